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

    // What the game can play, the same for the check and the game's own loading (docs/GAME.md lists them).
    public const int MAX_WAVES = 99;
    public const int MAX_ENEMIES_PER_WAVE = 150;
    public const int MAX_START_MONEY = 1_000_000;
    public const int MAX_FLOOR_PIECES = 64, MAX_DRAW_AREAS = 16, MAX_WALLS = 64, MAX_PROPS = 256, MAX_VEILS = 16;
    /// <summary>Metres from the origin on any axis; also the largest size of a piece.</summary>
    public const float MAX_COORDINATE = 1000f;
    public const float MAX_ANGLE = 3600f;
    public const float MIN_ENEMY_SCALE = 0.1f, MAX_ENEMY_SCALE = 10f;
    public const int MAX_TEXT = 500;

    /// <summary>How far above or below the floor's top a spawn may be before it is a mistake.</summary>
    const float SPAWN_HEIGHT_BELOW = 0.5f, SPAWN_HEIGHT_ABOVE = 3f;

    // Writing takes the reading rules, so what the game writes it reads back alike (enums by name, vectors as X, Y, Z).
    static JsonSerializerOptions? s_write;

    /// <summary>A content object as indented JSON that the reader takes back.</summary>
    internal static string Write<T>(T value)
    {
        s_write ??= new JsonSerializerOptions(ContentJson.Options) { WriteIndented = true };
        if (ContentJson.TypeInfo(typeof(T), out var why) is null) throw new NotSupportedException(why);
        return JsonSerializer.Serialize(value, (JsonTypeInfo<T>)s_write.GetTypeInfo(typeof(T)));
    }

    /// <summary>The type of a type's member as the reader sees it; null when it has none of that name.</summary>
    internal static Type? MemberOf(Type t, string name) => Member(t, name);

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
            for (int w = 0; w < Math.Min(stage.m_waveNum, MAX_WAVES); w++)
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
        var bytes = SafeFile.TryRead(path, Resources.MaxFileBytes, out var error);
        if (bytes != null) return new TextAsset(file, bytes).text;
        problems.Add(new(file, "(file)", error == "no such file" ? "missing" : error ?? "cannot be read"));
        return null;
    }

    // ---- one stage ----

    /// <summary>Reads and checks a stage file's text; null when it cannot be read or played at all.</summary>
    public static StageData? ReadStage(string file, string? json, List<ContentProblem> problems)
    {
        if (json == null) return null;
        var stage = Deserialize<StageData>(file, json, problems);
        return stage != null && CheckStage(file, stage, problems, leaveOut: true) ? stage : null;
    }

    /// <summary>
    /// Checks a stage already read; null lists become empty ones. With <paramref name="leaveOut"/> (the game's
    /// loading) it also leaves in the stage only what the game can build: a faulty floor piece, wall, prop or veil
    /// is taken out, counts and numbers are cut to their bounds. False when the stage cannot be played (no solid
    /// floor, nowhere to draw, the king off the arena, a wave count out of bounds): the game then stands a plain
    /// arena in.
    /// </summary>
    public static bool CheckStage(string file, StageData s, List<ContentProblem> p, bool leaveOut = false)
    {
        void Add(string member, string message) => p.Add(new(file, member, message));

        if (!Enum.IsDefined(s.m_enumModelType))
        {
            Add("m_enumModelType", $"{(int)s.m_enumModelType} is not a model type ({string.Join(", ", Enum.GetNames<StageManager.EnumModelType>())})");
            if (leaveOut) s.m_enumModelType = StageManager.EnumModelType.Normal;
        }
        if (s.m_startMoney < 0 || s.m_startMoney > MAX_START_MONEY)
        {
            Add("m_startMoney", $"{s.m_startMoney} is outside 0 to {MAX_START_MONEY}");
            if (leaveOut) s.m_startMoney = Math.Clamp(s.m_startMoney, 0, MAX_START_MONEY);
        }
        // A count out of bounds says nothing of how many waves were meant: the stage is not played.
        bool playable = true;
        if (s.m_waveNum < 1) { Add("m_waveNum", $"{s.m_waveNum}: a stage needs at least one wave"); playable = false; }
        else if (s.m_waveNum > MAX_WAVES) { Add("m_waveNum", $"{s.m_waveNum} waves is more than {MAX_WAVES}"); playable = false; }
        if (leaveOut) s.m_waveNum = Math.Clamp(s.m_waveNum, 1, MAX_WAVES);

        if (s.backdrop is { } b)
        {
            Colour(b.skyTop, "backdrop.skyTop", Add);
            Colour(b.skyBottom, "backdrop.skyBottom", Add);
            Colour(b.hills, "backdrop.hills", Add);
            Colour(b.farHills, "backdrop.farHills", Add);
            bool sound = true;
            if (!(b.distance > 0f && b.distance <= MAX_COORDINATE))
            {
                Add("backdrop.distance", $"{Num(b.distance)} is outside (0, {MAX_COORDINATE}] metres");
                sound = false;
            }
            if (!sound && leaveOut) s.backdrop = null;
        }
        s.floor = Keep(s.floor, "floor", MAX_FLOOR_PIECES, leaveOut, Add, (f, m) =>
            Position(f.position, m + ".position", Add) & Size(f.size, m + ".size", Add) & Cosmetic(Colour(f.color, m + ".color", Add))
            & Angle(f.rotationY, m + ".rotationY", Add) & Known(f.shape, m + ".shape", Add));
        s.drawAreas = Keep(s.drawAreas, "drawAreas", MAX_DRAW_AREAS, leaveOut, Add, (a, m) =>
            Position(a.position, m + ".position", Add) & Size(a.size, m + ".size", Add) & Angle(a.rotationY, m + ".rotationY", Add));
        s.walls = Keep(s.walls, "walls", MAX_WALLS, leaveOut, Add, (w, m) =>
        {
            bool ok = Known(w.side, m + ".side", Add) & Known(w.style, m + ".style", Add)
                & Position(w.position, m + ".position", Add) & Size(w.size, m + ".size", Add) & Cosmetic(Colour(w.color, m + ".color", Add))
                & Angle(w.rotationY, m + ".rotationY", Add);
            if (!(w.shove > 0f) || w.shove > 2f) { Add(m + ".shove", $"{Num(w.shove)} is outside (0, 2] metres"); ok = false; }
            return ok;
        });
        s.props = Keep(s.props, "props", MAX_PROPS, leaveOut, Add, (pr, m) =>
        {
            bool ok = Known(pr.kind, m + ".kind", Add) & Position(pr.position, m + ".position", Add) & Angle(pr.rotationY, m + ".rotationY", Add);
            if (!(pr.scale > 0f) || pr.scale > 50f) { Add(m + ".scale", $"{Num(pr.scale)} is outside (0, 50]"); ok = false; }
            if (pr.color is not { Length: 0 }) Colour(pr.color, m + ".color", Add);
            pr.color ??= "";
            return ok;
        });
        s.veils = Keep(s.veils, "veils", MAX_VEILS, leaveOut, Add, (v, m) =>
        {
            bool ok = Position(v.position, m + ".position", Add) & Size(v.size, m + ".size", Add) & Cosmetic(Colour(v.color, m + ".color", Add))
                & Angle(v.rotationY, m + ".rotationY", Add);
            if (ok && !OnFloor(s, v.position, out _)) { Add(m + ".position", $"{Vec(v.position)} is off the arena"); ok = false; }
            return ok;
        });
        // A wrong cast colour is named; the part keeps its model's colour.
        if (s.cast is { } cast)
        {
            CastCheck(cast, "cast", Add);
            if (cast.colorSafe is { } safe)
            {
                if (safe.colorSafe != null) Add("cast.colorSafe.colorSafe", "a colour-safe palette has no colour-safe palette of its own");
                CastCheck(safe, "cast.colorSafe", Add);
            }
        }
        if (!s.floor.Any(f => f is { solid: true })) { Add("floor", "no solid floor piece: zombies and the king would fall"); playable = false; }
        if (s.drawAreas.Length == 0) { Add("drawAreas", "no drawable area: no stroke could build anything"); playable = false; }
        if (!Angle(s.kingRotationY, "kingRotationY", Add) && leaveOut) s.kingRotationY = 0f;
        if (!Position(s.king, "king", Add)) playable = false;
        else if (!OnFloor(s, s.king, out float top)) { if (playable) Add("king", $"{Vec(s.king)} is off the arena"); playable = false; }
        else if (MathF.Abs(s.king.Y - top) > SPAWN_HEIGHT_ABOVE) { Add("king.Y", $"{Num(s.king.Y)} is far from the floor's top at {Num(top)}"); playable = false; }
        // Zombies could never reach a king walled in; his body would be pushed out of it at the start.
        if (BlockedBy(s, s.king) is { } blocker) Add("king", $"{Vec(s.king)} is inside {blocker}");
        else if (playable)
        {
            // A gate whose zombies cannot walk to the king makes a wave that never ends.
            var paths = FloorPaths.For(s);
            for (int i = 0; i < s.veils.Length; i++)
                if (s.veils[i] is { } v && !paths.Reaches(v.position, 0.5f * MathF.Max(v.size.X, v.size.Z)))
                {
                    Add($"veils[{i}].position", $"{Vec(v.position)}: no floor joins this gate to the king; its zombies could never reach him");
                    playable = false;
                }
            // Strokes build where they land on a drawable area: one must lie over the floor round the king.
            if (!DrawableNearKing(s))
            {
                Add("drawAreas", $"none covers the floor within {Num(DRAW_NEAR_KING)} m of the king at {Vec(s.king)}: nothing could be drawn where the zombies come");
                playable = false;
            }
        }
        // Pieces stacked where the player builds are a fault of the file; the stage still plays.
        Stacked(s, Add);
        return playable;
    }

    /// <summary>The wall or solid prop whose footprint holds the point, as a member path; null when none does.</summary>
    public static string? BlockedBy(StageData s, Vector3 point)
    {
        var walls = s.walls ?? [];
        for (int i = 0; i < walls.Length; i++)
            if (walls[i] is { } w && Inside(FloorShape.Box, w.position, w.size, w.rotationY, point)) return $"walls[{i}]";
        var props = s.props ?? [];
        for (int i = 0; i < props.Length; i++)
            if (props[i] is { solid: true } pr && Vector2.Distance(new(pr.position.X, pr.position.Z), new(point.X, point.Z)) < SOLID_PROP_RADIUS * pr.scale) return $"props[{i}]";
        return null;
    }

    /// <summary>A piece's footprint on the ground, seen from above: its least and most corner (x, z), in metres.</summary>
    public static (Vector2 min, Vector2 max) Footprint(WallData w)
    {
        // A wall turned a quarter lies the other way; other turns take the box round it.
        float turn = ((w.rotationY % 180f) + 180f) % 180f;
        float x = w.size.X, z = w.size.Z;
        if (MathF.Abs(turn - 90f) < 1f) (x, z) = (z, x);
        else if (turn > 1f && turn < 179f) x = z = MathF.Sqrt(x * x + z * z);
        return (new(w.position.X - x / 2, w.position.Z - z / 2), new(w.position.X + x / 2, w.position.Z + z / 2));
    }

    /// <summary>How far from its middle a prop of scale 1 takes ground, seen from above.</summary>
    public const float PROP_HALF = 0.5f;

    public static (Vector2 min, Vector2 max) Footprint(PropData p)
    {
        float h = PROP_HALF * Math.Clamp(p.scale, 0.2f, 4f);
        return (new(p.position.X - h, p.position.Z - h), new(p.position.X + h, p.position.Z + h));
    }

    /// <summary>Whether two footprints share ground (a touch along an edge is no overlap).</summary>
    public static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X - 0.01f && b.min.X < a.max.X - 0.01f && a.min.Y < b.max.Y - 0.01f && b.min.Y < a.max.Y - 0.01f;

    /// <summary>
    /// Pieces stacked on one another where the player builds: a wall block or prop on the drawable ground that
    /// shares ground with an earlier one is named, by the later piece. Where neither blocks (flowers, mushrooms),
    /// a cluster is decor and only two on one spot are stacked. The arena's own walls and decor round the ground
    /// may meet as the arena was built.
    /// </summary>
    static void Stacked(StageData s, Action<string, string> add)
    {
        var placed = new List<(string member, Vector3 at, (Vector2, Vector2) box, bool solid)>();
        var walls = s.walls ?? [];
        for (int i = 0; i < walls.Length; i++)
            if (walls[i] is { } w && float.IsFinite(w.position.X) && OnDrawArea(s, w.position)) Place($"walls[{i}]", w.position, Footprint(w), true);
        var props = s.props ?? [];
        for (int i = 0; i < props.Length; i++)
            if (props[i] is { } pr && float.IsFinite(pr.position.X) && OnDrawArea(s, pr.position)) Place($"props[{i}]", pr.position, Footprint(pr), pr.solid);

        void Place(string member, Vector3 at, (Vector2, Vector2) box, bool solid)
        {
            foreach (var other in placed)
            {
                bool stacked = solid || other.solid ? Overlap(box, other.box)
                    : Vector2.Distance(new(at.X, at.Z), new(other.at.X, other.at.Z)) < SAME_SPOT;
                if (stacked) { add(member + ".position", $"{Vec(at)} stands on {other.member}"); break; }
            }
            placed.Add((member, at, box, solid));
        }
    }

    /// <summary>How near two pieces that block nothing may stand before they are one on the other.</summary>
    public const float SAME_SPOT = 0.25f;

    /// <summary>How near the king some drawable floor must be.</summary>
    public const float DRAW_NEAR_KING = 3f;
    /// <summary>How far above or below the floor's top a drawable area may lie and still be drawn on over it.</summary>
    const float DRAW_AREA_HEIGHT = 2f;

    static bool DrawableNearKing(StageData s)
    {
        for (float r = 0f; r <= DRAW_NEAR_KING + 0.01f; r += DRAW_NEAR_KING / 4f)
            for (int a = 0; a < (r == 0f ? 1 : 16); a++)
            {
                float t = a * MathF.PI / 8f;
                var p = s.king + new Vector3(MathF.Cos(t) * r, 0f, MathF.Sin(t) * r);
                if (!OnFloor(s, p, out float top)) continue;
                foreach (var area in s.drawAreas ?? [])
                    if (area != null && MathF.Abs(area.position.Y - top) <= DRAW_AREA_HEIGHT && Inside(FloorShape.Box, area.position, area.size, area.rotationY, p)) return true;
            }
        return false;
    }

    /// <summary>How far from its middle a solid prop of scale 1 blocks, seen from above.</summary>
    public const float SOLID_PROP_RADIUS = 0.5f;

    // ---- one wave ----

    /// <summary>
    /// Reads and checks a wave file's text. With a stage, every enemy must stand on that stage's floor.
    /// </summary>
    public static WaveObjectData? ReadWave(string file, string? json, StageData? stage, List<ContentProblem> problems)
    {
        if (json == null) return null;
        var wave = Deserialize<WaveObjectData>(file, json, problems);
        if (wave != null) CheckWave(file, wave, stage, problems, leaveOut: true);
        return wave;
    }

    /// <summary>
    /// Checks a wave, however it was read; with a stage, every enemy must stand on that stage's floor. With
    /// <paramref name="leaveOut"/> (the game's loading) it also leaves in it only the enemies the game can play:
    /// a null entry, an unknown template, a place off the arena or a scale out of bounds is taken out, and the
    /// list is cut at <see cref="MAX_ENEMIES_PER_WAVE"/>. The game loads every wave through here.
    /// </summary>
    public static void CheckWave(string file, WaveObjectData wave, StageData? stage, List<ContentProblem> problems, bool leaveOut = false)
    {
        void Add(string member, string message) => problems.Add(new(file, member, message));
        if (wave.m_eventData == null)
        {
            Add("m_eventData", "is null");
            wave.m_eventData = new EventData();
        }
        else
        {
            var ev = wave.m_eventData;
            if (!Known(ev.eventType, "m_eventData.eventType", Add) && leaveOut) ev.eventType = EventType.EVENT_TYPE_NONE;
            if (!Known(ev.statusType, "m_eventData.statusType", Add) && leaveOut) ev.statusType = StatusType.STATUS_TYPE_NONE;
            if (!float.IsFinite(ev.value)) { Add("m_eventData.value", "is not a finite number"); if (leaveOut) ev.value = 0f; }
            if (ev.msg == null) { Add("m_eventData.msg", "is null"); ev.msg = ""; }
            else if (ev.msg.Length > MAX_TEXT) { Add("m_eventData.msg", $"is longer than {MAX_TEXT} characters"); if (leaveOut) ev.msg = ev.msg[..MAX_TEXT]; }
        }
        if (wave.m_enemyDatas == null)
        {
            Add("m_enemyDatas", "is null; a wave lists its enemies");
            wave.m_enemyDatas = [];
            return;
        }
        // A wave with nobody in it ends the moment it starts: always a slip.
        if (wave.m_enemyDatas.Length == 0) Add("m_enemyDatas", "no zombies: the wave would end as it starts");
        wave.m_enemyDatas = Keep(wave.m_enemyDatas, "m_enemyDatas", MAX_ENEMIES_PER_WAVE, leaveOut, Add, (e, m) =>
        {
            bool ok = true;
            if (!ENEMY_TEMPLATES.Contains(e.m_template, StringComparer.Ordinal))
            {
                Add(m + ".m_template", $"unknown template '{e.m_template}' (known: {string.Join(", ", ENEMY_TEMPLATES)})");
                ok = false;
            }
            ok &= Position(e.m_position, m + ".m_position", Add) & Angle(e.m_rotationY, m + ".m_rotationY", Add);
            var sc = e.m_scale;
            if (!(sc.X >= MIN_ENEMY_SCALE && sc.X <= MAX_ENEMY_SCALE && sc.Y >= MIN_ENEMY_SCALE && sc.Y <= MAX_ENEMY_SCALE && sc.Z >= MIN_ENEMY_SCALE && sc.Z <= MAX_ENEMY_SCALE))
            {
                Add(m + ".m_scale", $"{Vec(sc)} must be from {Num(MIN_ENEMY_SCALE)} to {Num(MAX_ENEMY_SCALE)} on every axis");
                ok = false;
            }
            if (e.m_guid == null) { Add(m + ".m_guid", "is null"); e.m_guid = ""; }
            if (ok && stage != null)
            {
                if (!OnFloor(stage, e.m_position, out float top)) { Add(m + ".m_position", $"{Vec(e.m_position)} is off the arena"); ok = false; }
                else if (e.m_position.Y < top - SPAWN_HEIGHT_BELOW || e.m_position.Y > top + SPAWN_HEIGHT_ABOVE)
                {
                    Add(m + ".m_position.Y", $"{Num(e.m_position.Y)} is not near the floor's top at {Num(top)}");
                    ok = false;
                }
                // A zombie on ground no path joins to the king would keep its wave from ever ending.
                else if (!FloorPaths.For(stage).Reaches(e.m_position, 0.5f))
                {
                    Add(m + ".m_position", $"{Vec(e.m_position)}: no floor joins this place to the king; the zombie could never reach him");
                    ok = false;
                }
            }
            return ok;
        });
    }

    /// <summary>
    /// Names a list's null and faulty entries (a null list becomes empty); with <paramref name="leaveOut"/> only its
    /// sound entries are kept, at most <paramref name="max"/> of them.
    /// </summary>
    static T[] Keep<T>(T[]? list, string member, int max, bool leaveOut, Action<string, string> add, Func<T, string, bool> sound) where T : class
    {
        if (list == null)
        {
            add(member, "is null; use [] for none");
            return [];
        }
        if (list.Length > max) add(member, $"{list.Length} entries is more than {max}" + (leaveOut ? $"; the first {max} are used" : ""));
        var kept = new List<T>(Math.Min(list.Length, max));
        for (int i = 0; i < list.Length && i < max; i++)
        {
            string m = string.Format(CultureInfo.InvariantCulture, "{0}[{1}]", member, i);
            if (list[i] is not { } item) add(m, "is null");
            else if (sound(item, m)) kept.Add(item);
        }
        return !leaveOut || kept.Count == list.Length ? list : kept.ToArray();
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

    public static bool OnDrawArea(StageData stage, Vector3 point)
    {
        // A loop, not Any with a closure: the maker's pointer asks this for each prop every frame.
        foreach (var a in stage.drawAreas ?? [])
            if (a != null && Inside(FloorShape.Box, a.position, a.size, a.rotationY, point)) return true;
        return false;
    }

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

    static bool Colour(string? text, string member, Action<string, string> add)
    {
        if (TryParseColour(text, out _)) return true;
        add(member, $"'{text}' is not a colour (#RRGGBB)");
        return false;
    }

    static void CastCheck(CastData c, string member, Action<string, string> add)
    {
        foreach (var (kind, colours) in new[] { ("zombie", c.zombie), ("bigZombie", c.bigZombie), ("soldier", c.soldier), ("king", c.king) })
            if (colours != null)
                foreach (var (slot, text) in colours.Slots())
                    if (text != null) Colour(text, $"{member}.{kind}.{slot}", add);
    }

    /// <summary>A wrong colour is named but drawn grey: no reason to leave a piece out.</summary>
    static bool Cosmetic(bool _) => true;

    static bool Known<TEnum>(TEnum value, string member, Action<string, string> add) where TEnum : struct, Enum
    {
        if (Enum.IsDefined(value)) return true;
        add(member, $"{Convert.ToInt64(value, CultureInfo.InvariantCulture)} is not one of {string.Join(", ", Enum.GetNames<TEnum>())}");
        return false;
    }

    static bool Angle(float degrees, string member, Action<string, string> add)
    {
        if (float.IsFinite(degrees) && MathF.Abs(degrees) <= MAX_ANGLE) return true;
        add(member, $"is not an angle from -{MAX_ANGLE} to {MAX_ANGLE} degrees");
        return false;
    }

    static bool Position(Vector3 v, string member, Action<string, string> add)
    {
        if (MathF.Abs(v.X) <= MAX_COORDINATE && MathF.Abs(v.Y) <= MAX_COORDINATE && MathF.Abs(v.Z) <= MAX_COORDINATE) return true;
        add(member, float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
            ? $"{Vec(v)} is more than {MAX_COORDINATE} metres out"
            : "is not a finite vector");
        return false;
    }

    static bool Size(Vector3 v, string member, Action<string, string> add)
    {
        if (v.X > 0f && v.Y > 0f && v.Z > 0f && v.X <= MAX_COORDINATE && v.Y <= MAX_COORDINATE && v.Z <= MAX_COORDINATE) return true;
        add(member, $"{Vec(v)} must be greater than 0 and at most {MAX_COORDINATE} on every axis");
        return false;
    }

    internal static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    internal static string Vec(Vector3 v) => $"({Num(v.X)}, {Num(v.Y)}, {Num(v.Z)})";

    // ---- JSON faults in words ----

    internal static T? Deserialize<T>(string file, string json, List<ContentProblem> problems) where T : class
    {
        // Syntax first, so a broken file is called malformed rather than of the wrong type.
        if (!ContentJson.Check(json, ContentJson.Lenient, out var fault))
        {
            problems.Add(new(file, "(file)", $"malformed JSON at line {fault.Line}: {fault.Reason}"));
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

    static string FirstSentence(string msg) => ContentJson.FirstSentence(msg);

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
