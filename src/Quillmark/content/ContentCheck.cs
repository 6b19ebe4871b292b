using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>One fault in a content file, printed as "file: member.path: message".</summary>
public readonly record struct ContentProblem(string File, string Member, string Message)
{
    public override string ToString() => OneLine($"{File}: {Member}: {Message}");

    // A damaged file's own text (a member name with a line feed, the reader quoting the rest of the file) must
    // not break the one-line message.
    static string OneLine(string s)
    {
        var sb = new System.Text.StringBuilder(System.Math.Min(s.Length, 300));
        foreach (char c in s)
        {
            if (sb.Length >= 300) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }
}

/// <summary>What a check of the whole content folder found.</summary>
public sealed class ContentReport
{
    public List<ContentProblem> Problems { get; } = new();
    public int Stages { get; set; }
    public int Waves { get; set; }
    public bool Sound => Problems.Count == 0;

    public string Summary => Sound
        ? $"Content is sound: {Stages} stages and {Waves} waves checked."
        : $"{Problems.Count} problem{(Problems.Count == 1 ? "" : "s")} in {Stages} stages and {Waves} waves.";
}

/// <summary>
/// Reads and checks the stage and wave files. The stage builder reads through here too, so a file the game
/// accepts is a file the check passes, and a fault is described the same way in the log and on the console.
/// </summary>
public static class ContentCheck
{
    public const string STAGE_FOLDER = "Stage";
    public const string WAVE_FOLDER = "Wave";

    /// <summary>The templates a wave may create.</summary>
    public static readonly string[] ENEMY_TEMPLATES = [TemplateNames.ZOMBIE, TemplateNames.BIG_ZOMBIE];

    /// <summary>How far above or below the floor's top a spawn may be before it is a mistake.</summary>
    const float SPAWN_HEIGHT_BELOW = 0.5f, SPAWN_HEIGHT_ABOVE = 3f;

    public static string StageFile(int stage) => string.Format(CultureInfo.InvariantCulture, "{0}/Stage_{1:000}.json", STAGE_FOLDER, stage);
    public static string WaveFile(int stage, int wave) => string.Format(CultureInfo.InvariantCulture, "{0}/Wave{1}-{2}.json", WAVE_FOLDER, stage, wave);

    // ---- whole folder ----

    /// <summary>Checks every stage and every wave file under <paramref name="root"/> (a Resources folder).</summary>
    public static ContentReport CheckAll(string root)
    {
        var report = new ContentReport();
        var expectedWaves = new HashSet<string>(StringComparer.Ordinal);
        var unread = new List<string>();
        for (int s = 0; s < CommonDefines.STAGE_COUNT; s++)
        {
            string stageFile = StageFile(s);
            report.Stages++;
            var stage = ReadStage(stageFile, ReadText(root, stageFile, report.Problems), report.Problems);
            if (stage == null)
            {
                unread.Add(string.Format(CultureInfo.InvariantCulture, "{0}/Wave{1}-", WAVE_FOLDER, s));
                continue;
            }
            for (int w = 0; w < stage.m_waveNum; w++)
            {
                string waveFile = WaveFile(s, w);
                expectedWaves.Add(waveFile);
                if (!File.Exists(Path.Combine(root, waveFile)))
                {
                    report.Problems.Add(new(stageFile, "m_waveNum", $"the stage has {stage.m_waveNum} waves but {waveFile} is missing"));
                    continue;
                }
                report.Waves++;
                ReadWave(waveFile, ReadText(root, waveFile, report.Problems), stage, report.Problems);
            }
        }
        // A wave file no stage plays is an authoring slip: a count set too low, or a file misnamed.
        var waveDir = Path.Combine(root, WAVE_FOLDER);
        if (Directory.Exists(waveDir))
        {
            foreach (var path in Directory.GetFiles(waveDir, "*.json").Order(StringComparer.Ordinal))
            {
                string file = WAVE_FOLDER + "/" + Path.GetFileName(path);
                if (expectedWaves.Contains(file)) continue;
                report.Waves++;
                // A stage that could not be read has already been reported; its waves are only checked for form.
                if (!unread.Any(prefix => file.StartsWith(prefix, StringComparison.Ordinal)))
                    report.Problems.Add(new(file, "(file)", "no stage plays this wave (check the stage's m_waveNum and the file's name)"));
                ReadWave(file, ReadText(root, file, report.Problems), null, report.Problems);
            }
        }
        return report;
    }

    static string? ReadText(string root, string file, List<ContentProblem> problems)
    {
        var path = Path.Combine(root, file);
        try
        {
            if (File.Exists(path)) return File.ReadAllText(path);
            problems.Add(new(file, "(file)", "missing"));
        }
        catch (IOException e) { problems.Add(new(file, "(file)", "cannot be read: " + e.Message)); }
        catch (UnauthorizedAccessException e) { problems.Add(new(file, "(file)", "cannot be read: " + e.Message)); }
        return null;
    }

    // ---- one stage ----

    /// <summary>Reads and checks a stage file's text; null when it cannot be read at all.</summary>
    public static StageData? ReadStage(string file, string? json, List<ContentProblem> problems)
    {
        if (json == null) return null;
        var stage = Deserialize<StageData>(file, json, problems);
        if (stage != null) CheckStage(file, stage, problems);
        return stage;
    }

    static void CheckStage(string file, StageData s, List<ContentProblem> p)
    {
        void Add(string member, string message) => p.Add(new(file, member, message));

        if (!Enum.IsDefined(s.m_enumModelType)) Add("m_enumModelType", $"{(int)s.m_enumModelType} is not a model type ({string.Join(", ", Enum.GetNames<StageManager.EnumModelType>())})");
        if (s.m_startMoney < 0) Add("m_startMoney", $"{s.m_startMoney} is below 0");
        if (s.m_waveNum < 1) Add("m_waveNum", $"{s.m_waveNum}: a stage needs at least one wave");
        else if (s.m_waveNum > 99) Add("m_waveNum", $"{s.m_waveNum} waves is more than 99");

        s.floor = NotNull(s.floor, "floor", Add);
        s.drawAreas = NotNull(s.drawAreas, "drawAreas", Add);
        s.walls = NotNull(s.walls, "walls", Add);
        s.props = NotNull(s.props, "props", Add);
        s.veils = NotNull(s.veils, "veils", Add);

        if (s.backdrop is { } b)
        {
            Colour(b.skyTop, "backdrop.skyTop", Add);
            Colour(b.skyBottom, "backdrop.skyBottom", Add);
            Colour(b.hills, "backdrop.hills", Add);
            Colour(b.farHills, "backdrop.farHills", Add);
            Finite(b.distance, "backdrop.distance", Add);
        }
        for (int i = 0; i < s.floor.Length; i++)
        {
            var f = s.floor[i];
            string m = $"floor[{i}]";
            if (f == null) { Add(m, "is null"); continue; }
            Vector(f.position, m + ".position", Add);
            Size(f.size, m + ".size", Add);
            Colour(f.color, m + ".color", Add);
        }
        if (!s.floor.Any(f => f is { solid: true })) Add("floor", "no solid floor piece: zombies and the king would fall");
        if (s.drawAreas.Length == 0) Add("drawAreas", "no drawable area: no stroke could build anything");
        for (int i = 0; i < s.drawAreas.Length; i++)
        {
            var a = s.drawAreas[i];
            string m = $"drawAreas[{i}]";
            if (a == null) { Add(m, "is null"); continue; }
            Vector(a.position, m + ".position", Add);
            Size(a.size, m + ".size", Add);
        }
        for (int i = 0; i < s.walls.Length; i++)
        {
            var w = s.walls[i];
            string m = $"walls[{i}]";
            if (w == null) { Add(m, "is null"); continue; }
            if (!Enum.IsDefined(w.side)) Add(m + ".side", $"{(int)w.side} is not a wall side");
            if (!Enum.IsDefined(w.style)) Add(m + ".style", $"{(int)w.style} is not a wall style");
            Vector(w.position, m + ".position", Add);
            Size(w.size, m + ".size", Add);
            Colour(w.color, m + ".color", Add);
            if (!(w.shove > 0f) || w.shove > 2f) Add(m + ".shove", $"{Num(w.shove)} is outside (0, 2] metres");
        }
        for (int i = 0; i < s.props.Length; i++)
        {
            var pr = s.props[i];
            string m = $"props[{i}]";
            if (pr == null) { Add(m, "is null"); continue; }
            if (!Enum.IsDefined(pr.kind)) Add(m + ".kind", $"{(int)pr.kind} is not a prop kind");
            Vector(pr.position, m + ".position", Add);
            if (!(pr.scale > 0f) || pr.scale > 50f) Add(m + ".scale", $"{Num(pr.scale)} is outside (0, 50]");
            if (pr.color.Length > 0) Colour(pr.color, m + ".color", Add);
        }
        if (s.cast is { } cast)
        {
            CastCheck(cast, "cast", Add);
            if (cast.colorSafe is { } safe)
            {
                if (safe.colorSafe != null) Add("cast.colorSafe.colorSafe", "a colour-safe palette has no colour-safe palette of its own");
                CastCheck(safe, "cast.colorSafe", Add);
            }
        }
        for (int i = 0; i < s.veils.Length; i++)
        {
            var v = s.veils[i];
            string m = $"veils[{i}]";
            if (v == null) { Add(m, "is null"); continue; }
            Vector(v.position, m + ".position", Add);
            Size(v.size, m + ".size", Add);
            Colour(v.color, m + ".color", Add);
            if (!OnFloor(s, v.position, out _)) Add(m + ".position", $"{Vec(v.position)} is off the arena");
        }
        Finite(s.kingRotationY, "kingRotationY", Add);
        if (!OnFloor(s, s.king, out float top)) Add("king", $"{Vec(s.king)} is off the arena");
        else if (MathF.Abs(s.king.Y - top) > SPAWN_HEIGHT_ABOVE) Add("king.Y", $"{Num(s.king.Y)} is far from the floor's top at {Num(top)}");
    }

    // ---- one wave ----

    /// <summary>
    /// Reads and checks a wave file's text. With a stage, every enemy must stand on that stage's floor.
    /// </summary>
    public static WaveObjectData? ReadWave(string file, string? json, StageData? stage, List<ContentProblem> problems)
    {
        if (json == null) return null;
        var wave = Deserialize<WaveObjectData>(file, json, problems);
        if (wave == null) return null;
        void Add(string member, string message) => problems.Add(new(file, member, message));
        if (wave.m_eventData == null) Add("m_eventData", "is null");
        else
        {
            if (!Enum.IsDefined(wave.m_eventData.eventType)) Add("m_eventData.eventType", $"{(int)wave.m_eventData.eventType} is not an event type");
            if (!Enum.IsDefined(wave.m_eventData.statusType)) Add("m_eventData.statusType", $"{(int)wave.m_eventData.statusType} is not a status type");
            Finite(wave.m_eventData.value, "m_eventData.value", Add);
            if (wave.m_eventData.msg == null) Add("m_eventData.msg", "is null");
        }
        var enemies = NotNull(wave.m_enemyDatas, "m_enemyDatas", Add);
        wave.m_enemyDatas = enemies;
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            string m = $"m_enemyDatas[{i}]";
            if (e == null) { Add(m, "is null"); continue; }
            if (!ENEMY_TEMPLATES.Contains(e.m_template, StringComparer.Ordinal))
                Add(m + ".m_template", $"unknown template '{e.m_template}' (known: {string.Join(", ", ENEMY_TEMPLATES)})");
            Vector(e.m_position, m + ".m_position", Add);
            Vector(e.m_scale, m + ".m_scale", Add);
            Finite(e.m_rotationY, m + ".m_rotationY", Add);
            if (e.m_guid == null) Add(m + ".m_guid", "is null");
            if (stage != null)
            {
                if (!OnFloor(stage, e.m_position, out float top)) Add(m + ".m_position", $"{Vec(e.m_position)} is off the arena");
                else if (e.m_position.Y < top - SPAWN_HEIGHT_BELOW || e.m_position.Y > top + SPAWN_HEIGHT_ABOVE)
                    Add(m + ".m_position.Y", $"{Num(e.m_position.Y)} is not near the floor's top at {Num(top)}");
            }
        }
        return wave;
    }

    // ---- geometry ----

    /// <summary>Whether a point lies over a solid floor piece (seen from above); <paramref name="top"/> is its top.</summary>
    public static bool OnFloor(StageData stage, Vector3 point, out float top)
    {
        top = float.NegativeInfinity;
        bool found = false;
        foreach (var f in stage.floor ?? [])
        {
            if (f is not { solid: true } || !Inside(f.shape, f.position, f.size, f.rotationY, point)) continue;
            top = MathF.Max(top, f.position.Y);
            found = true;
        }
        return found;
    }

    public static bool OnDrawArea(StageData stage, Vector3 point) =>
        (stage.drawAreas ?? []).Any(a => a != null && Inside(FloorShape.Box, a.position, a.size, a.rotationY, point));

    static bool Inside(FloorShape shape, Vector3 centre, Vector3 size, float rotationY, Vector3 point)
    {
        // Into the piece's own frame: undo its turn about y.
        var d = point - centre;
        var local = Vector3.Transform(new Vector3(d.X, 0f, d.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -rotationY * MathF.PI / 180f));
        return shape == FloorShape.Box
            ? MathF.Abs(local.X) <= size.X * 0.5f && MathF.Abs(local.Z) <= size.Z * 0.5f
            : new Vector2(local.X, local.Z).Length() <= size.X * 0.5f;
    }

    // ---- colours ----

    /// <summary>Parses "#RRGGBB" (or "#RRGGBBAA").</summary>
    public static bool TryParseColour(string? text, out Color colour)
    {
        colour = Color.white;
        if (text is not { Length: 7 or 9 } || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        colour = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    // ---- member checks ----

    static T[] NotNull<T>(T[]? list, string member, Action<string, string> add)
    {
        if (list != null) return list;
        add(member, "is null; use [] for none");
        return [];
    }

    static void CastCheck(CastData c, string member, Action<string, string> add)
    {
        foreach (var (kind, colours) in new[] { ("zombie", c.zombie), ("bigZombie", c.bigZombie), ("soldier", c.soldier), ("king", c.king) })
            if (colours != null)
                foreach (var (slot, text) in colours.Slots())
                    if (text != null) Colour(text, $"{member}.{kind}.{slot}", add);
    }

    static void Colour(string? text, string member, Action<string, string> add)
    {
        if (!TryParseColour(text, out _)) add(member, $"'{text}' is not a colour (#RRGGBB)");
    }

    static void Finite(float v, string member, Action<string, string> add)
    {
        if (!float.IsFinite(v)) add(member, "is not a finite number");
    }

    static void Vector(Vector3 v, string member, Action<string, string> add)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) add(member, "is not a finite vector");
    }

    static void Size(Vector3 v, string member, Action<string, string> add)
    {
        if (!(v.X > 0f) || !(v.Y > 0f) || !(v.Z > 0f) || !float.IsFinite(v.X + v.Y + v.Z)) add(member, $"{Vec(v)} must be greater than 0 on every axis");
    }

    static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    static string Vec(Vector3 v) => $"({Num(v.X)}, {Num(v.Y)}, {Num(v.Z)})";

    // ---- JSON faults in words ----

    static T? Deserialize<T>(string file, string json, List<ContentProblem> problems) where T : class
    {
        // Syntax first, so a broken file is called malformed rather than of the wrong type.
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            string at = e.LineNumber is long l ? $" at line {l + 1}" : "";
            problems.Add(new(file, "(file)", $"malformed JSON{at}: {FirstSentence(e.Message)}"));
            return null;
        }
        try
        {
            // The engine's reading rules, so a wave the check passes also loads in game.
            if (ContentJson.TypeInfo(typeof(T), out var unknown) is not JsonTypeInfo<T> info)
            {
                problems.Add(new(file, "(file)", unknown));
                return null;
            }
            var value = JsonSerializer.Deserialize(json, info);
            if (value == null) problems.Add(new(file, "(file)", "is null, not an object"));
            return value;
        }
        catch (JsonException e)
        {
            problems.Add(Describe(file, typeof(T), e));
            return null;
        }
        catch (NotSupportedException e)
        {
            problems.Add(new(file, "(file)", e.Message));
            return null;
        }
    }

    static ContentProblem Describe(string file, Type root, JsonException e)
    {
        string where = e.LineNumber is long line ? $" (line {line + 1})" : "";
        string path = e.Path is { Length: > 1 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : e.Path == "$" ? "(file)" : e.Path ?? "(file)";
        string msg = e.Message;
        // Unknown members: the serializer names the member in its message.
        const string unmapped = "The JSON property '";
        int u = msg.IndexOf(unmapped, StringComparison.Ordinal);
        if (u >= 0)
        {
            int end = msg.IndexOf('\'', u + unmapped.Length);
            string name = end > 0 ? msg[(u + unmapped.Length)..end] : "?";
            string owner = path == "(file)" ? "" : path;
            // The path may already end in the unknown member; name the member either way.
            if (!owner.EndsWith(name, StringComparison.Ordinal)) owner = owner.Length == 0 ? name : owner + "." + name;
            return new(file, owner, $"unknown member '{name}'{where}");
        }
        var target = MemberType(root, path);
        if (target != null) return new(file, path, $"expected {Describe(target)}{where}");
        return new(file, path, $"malformed JSON{where}: {FirstSentence(msg)}");
    }

    static string FirstSentence(string msg)
    {
        int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? msg[..cut] : msg).TrimEnd('.', ' ');
    }

    /// <summary>The .NET type a JSON path such as "walls[2].size.X" lands on, or null.</summary>
    static Type? MemberType(Type root, string path)
    {
        if (path == "(file)") return root;
        Type? t = root;
        foreach (var raw in path.Split('.'))
        {
            string part = raw;
            int bracket = part.IndexOf('[', StringComparison.Ordinal);
            string name = bracket >= 0 ? part[..bracket] : part;
            if (name.Length > 0)
            {
                t = Member(t!, name);
                if (t == null) return null;
            }
            for (int i = part.IndexOf('['); i >= 0; i = part.IndexOf('[', i + 1))
            {
                t = t!.IsArray ? t.GetElementType() : null;
                if (t == null) return null;
            }
        }
        return t;
    }

    // The members as the reader sees them (its generated metadata), not as reflection would.
    static Type? Member(Type t, string name)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (ContentJson.TypeInfo(t, out _) is not { Kind: JsonTypeInfoKind.Object } info) return null;
        foreach (var p in info.Properties)
            if (p.Name == name) return p.PropertyType;
        return null;
    }

    static string Describe(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(int) || t == typeof(long)) return "a whole number";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a text in quotes";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t));
        if (t == typeof(Vector3)) return "an object {\"X\": .., \"Y\": .., \"Z\": ..}";
        if (t.IsArray) return "a list [ .. ]";
        return "an object { .. }";
    }
}
