/*
 * Runs ContentCheck over two roots: the shipped files, which must pass, and a small temporary copy
 * that single tests damage. The constructor writes a sound stage and wave for each stage number,
 * Break changes one file, and CheckAll then has to report the expected line. Some tests also load
 * the same file through Resources, to show that the game and the check agree. Resources.Root and
 * its loaded assets are shared static state, so the tests that point it at the temporary copy
 * reset both in a finally block.
 */
using System.Text.Json.Nodes;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The content check on the shipped files and on small broken copies of a sound fixture.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each one its own folder
    /// and a broken file cannot reach another test.
    /// </summary>
    readonly string m_root = Path.Combine(Path.GetTempPath(), "quillmark-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A stage small enough to reason about. The floor is centred on z 5 and 20 long, so it runs
    /// from z -5 to 15, with x from -5 to 5. The king at z -4 and the gate at z 14 both stand on
    /// it, near opposite ends, and the wall lies along the left edge. Faults rely on these numbers,
    /// so a change here can turn one expected problem into several.
    /// </summary>
    const string STAGE = """
        {
          "m_enumModelType": "Normal", "m_startMoney": 1000, "m_waveNum": 1,
          "king": { "X": 0, "Y": 0, "Z": -4 },
          "floor": [ { "position": { "X": 0, "Y": 0, "Z": 5 }, "size": { "X": 10, "Y": 0.2, "Z": 20 }, "color": "#5FA048", "solid": true } ],
          "drawAreas": [ { "position": { "X": 0, "Y": 0, "Z": 5 }, "size": { "X": 10, "Y": 0.1, "Z": 20 } } ],
          "walls": [ { "side": "Left", "position": { "X": -5, "Y": 0, "Z": 5 }, "size": { "X": 0.5, "Y": 1, "Z": 20 } } ],
          "veils": [ { "position": { "X": 0, "Y": 0, "Z": 14 } } ]
        }
        """;

    /// <summary>
    /// One zombie on the same spot as the stage's gate, turned 180 degrees to face the king. Its
    /// position and scale pass the check, so a test can break one member at a time.
    /// </summary>
    const string WAVE = """
        {
          "m_eventData": { "isFootstep": false, "eventType": "EVENT_TYPE_NONE", "statusType": "STATUS_TYPE_NONE", "value": 0, "msg": "" },
          "m_enemyDatas": [ { "m_template": "Zombie", "m_position": { "X": 0, "Y": 0, "Z": 14 }, "m_scale": { "X": 1, "Y": 1, "Z": 1 }, "m_rotationY": 180, "m_guid": "" } ]
        }
        """;

    public ContentCheckTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Stage"));
        Directory.CreateDirectory(Path.Combine(m_root, "Wave"));
        // Each stage gets wave 0 and no other, which matches m_waveNum 1 in the fixture. Raising
        // that number, or adding a wave file beyond it, is therefore a fault in itself.
        for (int s = 0; s < CommonDefines.STAGE_COUNT; s++)
        {
            File.WriteAllText(Path.Combine(m_root, ContentCheck.StageFile(s)), STAGE);
            File.WriteAllText(Path.Combine(m_root, ContentCheck.WaveFile(s, 0)), WAVE);
        }
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing a test that has already passed.
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The shipped files are read from the content folder beside the test binaries, not from the
    /// source tree.
    /// </summary>
    static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    [Fact]
    public void Shipped_content_is_sound_and_the_option_exits_0()
    {
        var report = ContentCheck.CheckAll(ShippedRoot);
        Assert.True(report.Sound, string.Join("\n", report.Problems));
        Assert.Equal(CommonDefines.STAGE_COUNT, report.Stages);

        var output = new StringWriter();
        Assert.Equal(0, App.Program.CheckContent(output, ShippedRoot));
        // The stage count is written out in this text, here and in the fault theory, so a change
        // of STAGE_COUNT has to be followed in both.
        Assert.StartsWith("Content is sound: 6 stages and", output.ToString());
    }

    [Fact]
    public void Every_shipped_wave_loads_as_the_game_loads_it()
    {
        var report = ContentCheck.CheckAll(ShippedRoot);
        Resources.Root = ShippedRoot;
        int loaded = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedRoot, "Wave"), "*.json"))
        {
            var wave = Resources.Load<WaveObjectData>("Wave/" + Path.GetFileNameWithoutExtension(file));
            Assert.NotNull(wave);
            Assert.NotEmpty(wave.m_enemyDatas);
            loaded++;
        }
        // The check counts waves on its own while the loop counts files, so a wave that only one
        // of them sees shows up as a difference.
        Assert.Equal(report.Waves, loaded);
    }

    [Fact]
    public void Every_enum_in_every_content_type_is_read_by_name_only()
    {
        // A content type added to the game's context with an enum of its own must also list that enum's
        // names-only reader, or a number would slip through as a value the enum does not have.
        var roots = typeof(GameContentJson).GetCustomAttributesData()
            .Where(a => a.AttributeType == typeof(System.Text.Json.Serialization.JsonSerializableAttribute))
            .Select(a => (Type)a.ConstructorArguments[0].Value!).ToList();
        // Makes sure that the attribute lookup found the content types; with no roots the walk
        // would visit nothing.
        Assert.Contains(typeof(WaveObjectData), roots);
        var seen = new HashSet<Type>();
        var enums = new HashSet<Type>();
        // Collects the enums reachable from a type. It follows collection elements and member
        // types, and stops at enums, which have nothing below them.
        void Walk(Type t)
        {
            t = Nullable.GetUnderlyingType(t) ?? t;
            // Add returns false for a type already visited. Without this a type that holds itself,
            // as CastData does through colorSafe, would recurse without end.
            if (!seen.Add(t)) return;
            if (t.IsEnum) { enums.Add(t); return; }
            var info = ContentJson.TypeInfo(t, out var why);
            Assert.True(info != null, why);
            if (info.ElementType is { } element) Walk(element);
            foreach (var p in info.Properties) Walk(p.PropertyType);
        }
        roots.ForEach(Walk);
        // An empty set would let the loop below pass without testing anything.
        Assert.NotEmpty(enums);
        foreach (var e in enums)
        {
            var info = ContentJson.TypeInfo(e, out _)!;
            bool refused = false;
            // Only a JsonException counts as a refusal; another kind of exception ends the test as
            // a failure.
            try { System.Text.Json.JsonSerializer.Deserialize("0", info); }
            catch (System.Text.Json.JsonException) { refused = true; }
            Assert.True(refused, $"{e.Name} reads a number: add ContentJson.NamesOnly<{e.Name}>() to GameContentJson.Register");
            var name = Enum.GetNames(e)[0];
            // GetNames and GetValues both sort by the enum's value, so the first entries belong
            // together. This shows that the reader still accepts names, and does not simply refuse
            // everything.
            Assert.Equal(Enum.GetValues(e).GetValue(0), System.Text.Json.JsonSerializer.Deserialize($"\"{name}\"", info));
        }
    }

    [Fact]
    public void The_game_refuses_a_wave_the_check_refuses()
    {
        // The game's loader and the check read by one set of rules: a numbered enum fails both.
        Break("Wave/Wave2-0.json", "$.m_eventData.eventType=1");
        // The check must find the numbered enum and nothing else, so the refusal below has the
        // same single cause.
        Assert.Single(ContentCheck.CheckAll(m_root).Problems);
        Resources.Root = m_root;
        try
        {
            Resources.UnloadUnusedAssets();
            Assert.Equal(ResourceStatus.WrongType, Resources.TryLoad<WaveObjectData>("Wave/Wave2-0", out _));
            // An untouched wave from the same folder still loads, which shows that the refusal
            // comes from the enum and not from the root or the path.
            Assert.Equal(ResourceStatus.Loaded, Resources.TryLoad<WaveObjectData>("Wave/Wave3-0", out _));
        }
        finally
        {
            // The root is put back before unloading, so later tests neither read from this folder
            // nor keep what was loaded from it.
            Resources.Root = Resources.DefaultRoot;
            Resources.UnloadUnusedAssets();
        }
    }

    [Fact]
    public void The_sound_fixture_passes()
    {
        var report = ContentCheck.CheckAll(m_root);
        Assert.True(report.Sound, string.Join("\n", report.Problems));
    }

    /// <summary>
    /// Each row must cause exactly one problem, so its value breaks one rule and keeps to the
    /// others. The expected text is only a prefix, which lets the scale row stop at "(1, 1" before
    /// the printed form of 1e30. The 1e39 rows exceed the largest float, about 3.4e38, and so test
    /// the finite rule, while 5000 is finite and tests the distance rule. Setting m_waveNum to 2 on
    /// stage 5 fails because only Wave5-0 was written.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // file to break, how (a JSON edit or raw text), the line expected
        { "Stage/Stage_000.json", "raw:{ \"m_waveNum\": 1,", "Stage/Stage_000.json: (file): malformed JSON" },
        { "Stage/Stage_001.json", "$.m_startMoney=\"lots\"", "Stage/Stage_001.json: m_startMoney: expected a whole number" },
        { "Stage/Stage_002.json", "$.m_enumModelType=\"Chibi\"", "Stage/Stage_002.json: m_enumModelType: expected one of Normal, Cute, Normal2" },
        { "Stage/Stage_003.json", "$.walls[0].height=2", "Stage/Stage_003.json: walls[0].height: unknown member 'height'" },
        { "Stage/Stage_004.json", "$.floor[0].color=\"#12345\"", "Stage/Stage_004.json: floor[0].color: '#12345' is not a colour (#RRGGBB)" },
        { "Stage/Stage_005.json", "$.m_waveNum=2", "Stage/Stage_005.json: m_waveNum: the stage has 2 waves but Wave/Wave5-1.json is missing" },
        { "Stage/Stage_000.json", "$.king.Z=40", "Stage/Stage_000.json: king: (0, 0, 40) is off the arena" },
        { "Stage/Stage_000.json", "$.drawAreas[0].position.X=200", "Stage/Stage_000.json: drawAreas: none covers the floor within 3 m of the king" },
        { "Stage/Stage_001.json", "$.walls[0].side=\"Up\"", "Stage/Stage_001.json: walls[0].side: expected one of Top, Bottom, Left, Right" },
        { "Wave/Wave0-0.json", "$.m_enemyDatas[0].m_template=\"Skeleton\"", "Wave/Wave0-0.json: m_enemyDatas[0].m_template: unknown template 'Skeleton' (known: Zombie, BigZombie)" },
        { "Wave/Wave1-0.json", "$.m_enemyDatas[0].m_position.X=\"left\"", "Wave/Wave1-0.json: m_enemyDatas[0].m_position.X: expected a number" },
        { "Wave/Wave2-0.json", "$.m_enemyDatas[0].m_position.Z=60", "Wave/Wave2-0.json: m_enemyDatas[0].m_position: (0, 0, 60) is off the arena" },
        { "Wave/Wave3-0.json", "$.m_enemyDatas[0].m_position.Y=-9", "Wave/Wave3-0.json: m_enemyDatas[0].m_position.Y: -9 is not near the floor's top at 0" },
        { "Wave/Wave4-0.json", "$.m_enemyDatas[0].m_speed=3", "Wave/Wave4-0.json: m_enemyDatas[0].m_speed: unknown member 'm_speed'" },
        { "Wave/Wave5-0.json", "$.m_eventData.eventType=\"EVENT_TYPE_PARTY\"", "Wave/Wave5-0.json: m_eventData.eventType: expected one of EVENT_TYPE_NONE, EVENT_TYPE_ANGRY1" },
        // Enums are named, never numbered: a number would stand for values the enum does not have.
        { "Stage/Stage_002.json", "$.m_enumModelType=1", "Stage/Stage_002.json: m_enumModelType: expected one of Normal, Cute, Normal2" },
        { "Stage/Stage_003.json", "$.floor[0].shape=0", "Stage/Stage_003.json: floor[0].shape: expected one of Box, Disc, Octagon" },
        { "Wave/Wave1-0.json", "$.m_eventData.statusType=4", "Wave/Wave1-0.json: m_eventData.statusType: expected one of STATUS_TYPE_NONE, STATUS_TYPE_ATTACK" },
        { "Wave/Wave0-0.json", "$.m_enemyDatas=null", "Wave/Wave0-0.json: m_enemyDatas: is null; a wave lists its enemies" },
        // Bounds of what the game can play: each broke a run before the check named it.
        { "Stage/Stage_001.json", "$.m_waveNum=2000000000", "Stage/Stage_001.json: m_waveNum: 2000000000 waves is more than 99" },
        { "Stage/Stage_002.json", "$.m_startMoney=2000000000", "Stage/Stage_002.json: m_startMoney: 2000000000 is outside 0 to 1000000" },
        { "Stage/Stage_003.json", "$.king.X=1e39", "Stage/Stage_003.json: king: is not a finite vector" },
        { "Stage/Stage_004.json", "$.king.X=5000", "Stage/Stage_004.json: king: (5000, 0, -4) is more than 1000 metres out" },
        { "Wave/Wave1-0.json", "$.m_enemyDatas[0].m_position.X=1e39", "Wave/Wave1-0.json: m_enemyDatas[0].m_position: is not a finite vector" },
        { "Wave/Wave2-0.json", "$.m_enemyDatas[0].m_scale.X=0", "Wave/Wave2-0.json: m_enemyDatas[0].m_scale: (0, 1, 1) must be from 0.1 to 10" },
        { "Wave/Wave3-0.json", "$.m_enemyDatas[0].m_scale.Y=1e30", "Wave/Wave3-0.json: m_enemyDatas[0].m_scale: (1, 1" },
        { "Wave/Wave4-0.json", "raw:" + WAVE.Replace("\"m_enemyDatas\": [ ", "\"m_enemyDatas\": [ null, ", StringComparison.Ordinal), "Wave/Wave4-0.json: m_enemyDatas[0]: is null" },
        { "Wave/Wave5-0.json", "raw:{ \"m_eventData\": { \"eventType\": \"EVENT_TYPE_NONE\" } }", "Wave/Wave5-0.json: m_enemyDatas: no zombies: the wave would end as it starts" },
        { "Wave/Wave0-7.json", "raw:" + WAVE, "Wave/Wave0-7.json: (file): no stage plays this wave" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_gives_one_line_naming_file_member_and_problem(string file, string edit, string expected)
    {
        Break(file, edit);
        var report = ContentCheck.CheckAll(m_root);
        var lines = report.Problems.Select(p => p.ToString()).ToList();
        // A second line would mean that one fault also set off another rule, so the count is
        // checked before the text.
        Assert.Single(lines);
        Assert.StartsWith(expected, lines[0]);

        var output = new StringWriter();
        // The same folder goes through the command as well: exit code 2, the same line in the
        // output and a summary counting one problem.
        Assert.Equal(2, App.Program.CheckContent(output, m_root));
        Assert.Contains(expected, output.ToString());
        Assert.Contains("1 problem in 6 stages", output.ToString());
    }

    /// <summary>
    /// The wall is 20 long and centred at x -5, z 5. Turned by 90 degrees it reaches from x -15 to
    /// 5 at z 5, which covers the floor's whole width of -5 to 5. The king at z -4 is then on one
    /// side, with the gate and the zombie at z 14 on the other.
    /// </summary>
    [Fact]
    public void A_wall_across_the_arena_cuts_the_gate_and_its_zombies_off_from_the_king()
    {
        // The side wall turned across the floor, between the king and the gate.
        Break("Stage/Stage_000.json", "$.walls[0].rotationY=90");
        var lines = ContentCheck.CheckAll(m_root).Problems.Select(p => p.ToString()).ToList();
        Assert.Contains(lines, l => l.StartsWith("Stage/Stage_000.json: veils[0].position: (0, 0, 14): no floor joins this gate to the king", StringComparison.Ordinal));
        // The number of lines is left open, since the gate and the zombie can each be reported,
        // but no line may name a different kind of problem.
        Assert.All(lines, l => Assert.Contains("no floor joins", l));
    }

    [Fact]
    public void A_file_past_the_size_bound_is_refused_unread_by_the_check_and_the_game()
    {
        // A number a gigabyte long aborted the check; past the bound nothing of it is read.
        var path = Path.Combine(m_root, "Stage/Stage_002.json");
        // Create empties the sound file first, and the block closes it before the check opens it.
        // The opening text plus MaxFileBytes zero bytes puts the file just past the bound.
        using (var f = File.Create(path))
        {
            f.Write("{ \"m_startMoney\": 1"u8);
            f.Write(new byte[Resources.MaxFileBytes]);
        }
        var report = ContentCheck.CheckAll(m_root);
        // One line only: the refused stage must not also have its wave reported as one that no
        // stage plays.
        var line = Assert.Single(report.Problems).ToString();
        Assert.StartsWith("Stage/Stage_002.json: (file): too large", line);
        Resources.Root = m_root;
        // What an earlier test loaded from the shipped folder must not answer for this one.
        Resources.UnloadUnusedAssets();
        try
        {
            // The status is Unreadable here, while a file that is read but breaks a content rule
            // gives WrongType, as the numbered enum does.
            Assert.Equal(ResourceStatus.Unreadable, Resources.TryLoad<TextAsset>("Stage/Stage_002", out _));
        }
        finally { Resources.Root = ShippedRoot; Resources.UnloadUnusedAssets(); }
    }

    [Fact]
    public void A_missing_stage_file_is_named()
    {
        File.Delete(Path.Combine(m_root, "Stage/Stage_003.json"));
        var report = ContentCheck.CheckAll(m_root);
        // Looks for this one line among the problems and leaves open whether the missing stage
        // causes others.
        Assert.Contains("Stage/Stage_003.json: (file): missing", report.Problems.Select(p => p.ToString()));
    }

    /// <summary>
    /// Damages one fixture file in place. An edit starting with "raw:" replaces the whole text,
    /// which allows malformed JSON; otherwise the file is parsed, one member is set and the result
    /// is written back.
    /// </summary>
    void Break(string file, string edit)
    {
        var path = Path.Combine(m_root, file);
        if (edit.StartsWith("raw:", StringComparison.Ordinal))
        {
            File.WriteAllText(path, edit[4..]);
            return;
        }
        // "$.a.b[0].c=<json value>": set one member of the sound file.
        int eq = edit.IndexOf('=');
        // Drops the leading "$." and cuts the path into steps: "$.walls[0].height=2" gives
        // "walls", "0" and "height". The cut is made at the first equals sign, so the path cannot
        // contain one but the value can.
        var steps = edit[2..eq].Replace("]", "").Split('.', '[');
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        // The loop stops one step early, at the node that holds the member to set. A numeric step
        // indexes an array, another step names a member. With a single step, as in
        // "$.m_waveNum=2", it does not run and the root itself is changed.
        JsonNode node = root;
        for (int i = 0; i < steps.Length - 1; i++)
            node = int.TryParse(steps[i], out int k) ? node[k]! : node[steps[i]]!;
        // The right side is parsed as JSON, so text needs its own quotes, and "null" gives a null
        // node that is written back as a JSON null.
        var value = JsonNode.Parse(edit[(eq + 1)..]);
        // Setting a name that the object lacks adds it, which is how the unknown-member rows such
        // as "height" and "m_speed" work.
        node[steps[^1]] = value;
        File.WriteAllText(path, root.ToJsonString());
    }
}
