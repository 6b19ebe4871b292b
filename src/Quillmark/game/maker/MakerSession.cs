using System.Numerics;

namespace Quillmark;

/// <summary>
/// The stage being made, as the maker edits it: a base arena, its gates, walls, props and the king's spot,
/// the waves as groups of zombies, and undo and redo over all of it. Pure data: the scene shows it, tests drive it.
/// </summary>
public sealed class MakerSession
{
    public enum Tool { Gate, Wall, Prop, King, Erase }
    public enum PieceKind { None, Gate, Wall, Prop, King }
    /// <summary>One placed thing of the stage: what it is and its index in the stage's list (0 for the king).</summary>
    public readonly record struct Piece(PieceKind Kind, int Index)
    {
        public static readonly Piece None = new(PieceKind.None, -1);
        public bool IsNone => Kind == PieceKind.None;
    }

    public const float GRID = 0.5f;
    /// <summary>How far inside the floor's edge a gate stands, as the shipped gates do.</summary>
    public const float GATE_INSET = 0.6f;
    /// <summary>How far off the ground a tap still puts a gate on its edge: a finger misses by that much.</summary>
    public const float GATE_REACH = 3f;
    public const float WALL_LENGTH = 2f, WALL_DEPTH = 0.5f;
    const float PICK_RADIUS = 1.2f;
    const int UNDO_DEPTH = 100;

    /// <summary>The props the maker offers, from the stages' kit; the first four block zombies.</summary>
    public static readonly PropKind[] PROP_KINDS = [PropKind.Rock, PropKind.Crate, PropKind.Pillar, PropKind.Grave, PropKind.Tree, PropKind.Bush, PropKind.Lamp, PropKind.Flowers];
    static bool Solid(PropKind k) => k is PropKind.Rock or PropKind.Crate or PropKind.Pillar or PropKind.Grave;

    public MadeStageFile File { get; private set; } = new();
    /// <summary>Where the stage was last saved or opened from; null until it is saved.</summary>
    public string? Path { get; set; }
    public Tool CurrentTool { get; set; } = Tool.Wall;
    public int PropIndex { get; set; }
    public bool WallAcross { get; set; } = true;
    /// <summary>Quarter turns of the next prop placed.</summary>
    public int PropTurn { get; set; }
    /// <summary>The piece the player last picked (by a click on it or on a problem naming it); the scene rings it.</summary>
    public Piece Selected { get; set; } = Piece.None;
    /// <summary>Which tab of the panel is up and which wave it shows: the maker comes back to them after a test play.</summary>
    public int Tab { get; set; }
    public int WaveShown { get; set; }

    readonly List<string> m_undo = new(), m_redo = new();

    public StageData Stage => File.stage!;
    public MakerData Maker => File.maker!;
    public bool CanUndo => m_undo.Count > 0;
    public bool CanRedo => m_redo.Count > 0;
    /// <summary>Counts every change: the scene rebuilds what it shows when this moves.</summary>
    public int Version { get; private set; }
    int m_saved = -1;
    /// <summary>Whether there are changes since the stage was last saved or opened.</summary>
    public bool Unsaved => m_saved != Version;

    /// <summary>A new stage on one of the six arenas: its floor, look and outer walls, one gate where its first gate is, and one wave.</summary>
    public static MakerSession New(int baseStage, StageData baseData, string name)
    {
        var s = new MakerSession();
        s.File = new MadeStageFile
        {
            name = name,
            stage = BaseOf(baseData),
            maker = new MakerData { baseStage = baseStage, waves = [new MakerWave { groups = [new MakerGroup { count = 6, gate = 0, spacing = 1f }] }] },
        };
        s.Stage.m_startMoney = Math.Clamp(baseData.m_startMoney, 0, MadeStages.MAX_START_MONEY);
        if (baseData.veils is { Length: > 0 } v && v[0] != null) s.Stage.veils = [Copy(v[0])];
        s.Rebuild();
        // Nothing to lose yet: leaving a stage nobody touched asks nothing.
        s.m_saved = s.Version;
        return s;
    }

    /// <summary>Opens a saved stage. A file without the maker's part opens with its arena and one wave of six from its first gate.</summary>
    /// <summary>
    /// What a test play handed to a fresh engine cannot carry in the stage's text: where the stage is saved and
    /// which tab and wave were up. The session opened from the carried text takes them back.
    /// </summary>
    internal static (string? path, int tab, int wave, string text)? Handed { get; set; }

    public static MakerSession Open(MadeStage made)
    {
        var s = new MakerSession { Path = System.IO.Path.IsPathRooted(made.Path) ? made.Path : null };
        var text = MadeStages.Serialize(made.File);
        var problems = new List<ContentProblem>();
        s.File = MadeStages.Parse(made.Path, text, problems) ?? made.File;
        s.File.maker ??= Regrouped(s.File);
        if (s.Path == null && Handed is { } h && h.text == MadeStages.Serialize(s.File))
        {
            s.Path = h.path;
            s.Tab = h.tab;
            s.WaveShown = h.wave;
        }
        s.m_saved = s.Version + 1;
        s.Rebuild();
        return s;
    }

    /// <summary>
    /// The groups of a stage written without the maker: each wave's zombies counted by kind and nearest gate,
    /// so its waves open much as they were rather than as one default wave.
    /// </summary>
    static MakerData Regrouped(MadeStageFile file)
    {
        var veils = file.stage?.veils ?? [];
        var waves = new List<MakerWave>();
        foreach (var w in file.waves ?? [])
        {
            var groups = new List<MakerGroup>();
            foreach (var e in w?.m_enemyDatas ?? [])
            {
                if (e == null) continue;
                bool big = e.m_template == TemplateNames.BIG_ZOMBIE;
                int gate = veils.Length == 0 ? 0 : Enumerable.Range(0, veils.Length).MinBy(i => Vector3.DistanceSquared(veils[i].position, e.m_position));
                var g = groups.FirstOrDefault(x => x.big == big && x.gate == gate);
                if (g == null) groups.Add(g = new MakerGroup { big = big, gate = gate, count = 0, spacing = 1f });
                g.count++;
            }
            if (groups.Count == 0) groups.Add(new MakerGroup { count = 4 });
            foreach (var g in groups) g.count = Math.Clamp(g.count, 1, 40);
            waves.Add(new MakerWave { groups = [.. groups.Take(MadeStages.MAX_GROUPS_PER_WAVE)] });
        }
        return new MakerData { waves = waves.Count > 0 ? [.. waves.Take(MadeStages.MAX_WAVES)] : [new MakerWave { groups = [new MakerGroup { count = 6 }] }] };
    }

    // Placed wall blocks carry a shove no arena's own wall uses: the eraser takes them and leaves the arena's walls.
    const float PLACED_SHOVE = 0.049f;

    static StageData BaseOf(StageData b) => new()
    {
        name = b.name,
        m_enumModelType = b.m_enumModelType,
        m_startMoney = b.m_startMoney,
        m_waveNum = 1,
        king = b.king,
        kingRotationY = b.kingRotationY,
        backdrop = b.backdrop,
        floor = [.. (b.floor ?? []).Where(f => f != null)],
        drawAreas = [.. (b.drawAreas ?? []).Where(a => a != null)],
        walls = [.. (b.walls ?? []).Where(w => w != null)],
        // Decor off the drawable ground stays; what stood on it would be in the way of the stage being made.
        props = [.. (b.props ?? []).Where(p => p != null && !ContentCheck.OnDrawArea(b, p.position))],
        veils = [],
    };

    static VeilData Copy(VeilData v) => new() { position = v.position, size = v.size, rotationY = v.rotationY, color = v.color };

    // ---- undo ----

    string Snapshot() => MadeStages.Serialize(File);

    int m_batch;
    bool m_batchSaved;

    /// <summary>
    /// Everything changed until <see cref="EndBatch"/> is one step of undo: a drag that paints a row of walls or
    /// moves a piece across the arena comes back in one press.
    /// </summary>
    public void BeginBatch() { m_batch++; }

    public void EndBatch()
    {
        if (m_batch > 0) m_batch--;
        if (m_batch == 0) m_batchSaved = false;
    }

    void Change(Action edit)
    {
        if (m_batch == 0 || !m_batchSaved)
        {
            m_undo.Add(Snapshot());
            if (m_undo.Count > UNDO_DEPTH) m_undo.RemoveAt(0);
            m_redo.Clear();
            m_batchSaved = m_batch > 0;
        }
        edit();
        Rebuild();
    }

    public bool Undo() => Step(m_undo, m_redo);
    public bool Redo() => Step(m_redo, m_undo);

    bool Step(List<string> from, List<string> to)
    {
        if (from.Count == 0) return false;
        to.Add(Snapshot());
        var text = from[^1];
        from.RemoveAt(from.Count - 1);
        var problems = new List<ContentProblem>();
        // The snapshot was written by this session; read without the checks so a stage with problems comes back as it was.
        File = ContentCheck.Deserialize<MadeStageFile>("undo", text, problems) ?? File;
        Rebuild();
        return true;
    }

    // ---- the arena ----

    public static Vector3 Snap(Vector3 p) => new(MathF.Round(p.X / GRID) * GRID, 0f, MathF.Round(p.Z / GRID) * GRID);

    /// <summary>The pointer went down on the arena at <paramref name="p"/> (on the floor's plane): the tool acts there.</summary>
    public bool Apply(Vector3 p)
    {
        switch (CurrentTool)
        {
            case Tool.Gate: return ToggleGate(p);
            case Tool.Wall: return PlaceWall(p);
            case Tool.Prop: return PlaceProp(p);
            case Tool.King: return MoveKing(p);
            case Tool.Erase: return Erase(p);
        }
        return false;
    }

    /// <summary>Removes the gate under the point, else puts one on the nearest edge of the floor there.</summary>
    public bool ToggleGate(Vector3 p)
    {
        var veils = Stage.veils ?? [];
        int near = Nearest(veils.Select(v => v.position), p, 2f);
        if (near >= 0) return RemoveGate(near);
        if (GateSpot(p) is not var (at, turn)) return false;
        Change(() => Stage.veils = [.. veils, new VeilData { position = at, rotationY = turn, size = new Vector3(3.6f, 3f, 5f), color = veils.Length > 0 ? veils[0].color : "#3A4A7A" }]);
        return true;
    }

    bool RemoveGate(int index)
    {
        Change(() =>
        {
            Stage.veils = [.. Stage.veils!.Where((_, i) => i != index)];
            // Groups keep their gate: the ones after the removed one move down by one.
            foreach (var w in Maker.waves ?? [])
                foreach (var g in w.groups ?? [])
                    if (g.gate > index) g.gate--;
        });
        return true;
    }

    /// <summary>Where a gate goes for a point: on the nearest far or side edge of the solid floor piece under it.</summary>
    public (Vector3 at, float turn)? GateSpot(Vector3 p)
    {
        // The piece under the point, else the nearest within reach.
        FloorData? piece = null;
        float best = GATE_REACH;
        foreach (var f in Stage.floor ?? [])
        {
            if (f is not { solid: true, shape: FloorShape.Box }) continue;
            float off = MathF.Max(MathF.Max(MathF.Abs(p.X - f.position.X) - f.size.X / 2, MathF.Abs(p.Z - f.position.Z) - f.size.Z / 2), 0f);
            if (off < best || (off == 0f && best == 0f)) { best = off; piece = f; }
        }
        if (piece == null) return null;
        float left = piece.position.X - piece.size.X / 2, right = piece.position.X + piece.size.X / 2, far = piece.position.Z + piece.size.Z / 2;
        float dl = MathF.Abs(p.X - left), dr = MathF.Abs(p.X - right), df = MathF.Abs(p.Z - far);
        float along;
        if (df <= dl && df <= dr)
        {
            along = Math.Clamp(MathF.Round(p.X / GRID) * GRID, left + 1.8f, right - 1.8f);
            return (new Vector3(along, 0f, far - GATE_INSET), 0f);
        }
        along = Math.Clamp(MathF.Round(p.Z / GRID) * GRID, piece.position.Z - piece.size.Z / 2 + 1.8f, far - 1.8f);
        return dl < dr ? (new Vector3(left + GATE_INSET, 0f, along), 90f) : (new Vector3(right - GATE_INSET, 0f, along), -90f);
    }

    public bool PlaceWall(Vector3 p)
    {
        var wall = NewWall(p);
        if (Blocked(Footprint(wall), Piece.None)) return false;
        Change(() => Stage.walls = [.. Stage.walls ?? [], wall]);
        return true;
    }

    /// <summary>The wall block a click at <paramref name="p"/> would build, turned as the tool is.</summary>
    public WallData NewWall(Vector3 p)
    {
        var at = Snap(p);
        var style = Stage.walls?.FirstOrDefault(w => w != null) is { } first ? (first.style, first.color, first.size.Y) : (WallStyle.Stone, "#C9C0B0", 1.1f);
        var wall = new WallData
        {
            side = WallAcross ? Wall.WALL_POSITION.Top : Wall.WALL_POSITION.Left,
            style = style.Item1,
            color = style.Item2,
            position = at,
            size = WallAcross ? new Vector3(WALL_LENGTH, style.Item3, WALL_DEPTH) : new Vector3(WALL_DEPTH, style.Item3, WALL_LENGTH),
            shove = PLACED_SHOVE,
        };
        return wall;
    }

    public bool PlaceProp(Vector3 p)
    {
        var prop = NewProp(p);
        if (Blocked(Footprint(prop), Piece.None)) return false;
        Change(() => Stage.props = [.. Stage.props ?? [], prop]);
        return true;
    }

    /// <summary>The prop a click at <paramref name="p"/> would place.</summary>
    public PropData NewProp(Vector3 p)
    {
        var kind = PROP_KINDS[Math.Clamp(PropIndex, 0, PROP_KINDS.Length - 1)];
        return new PropData { kind = kind, position = Snap(p), rotationY = ((PropTurn % 4) + 4) % 4 * 90f, solid = Solid(kind), scale = 1f };
    }

    public bool MoveKing(Vector3 p)
    {
        var at = Snap(p) with { Y = Stage.king.Y };
        if (at == Stage.king || Blocked(KingBox(at), new Piece(PieceKind.King, 0))) return false;
        Change(() => Stage.king = at);
        return true;
    }

    // ---- picking, moving and turning what is placed ----

    /// <summary>A footprint on the ground: the least and most corner, in metres.</summary>
    public readonly record struct Box2(Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Box2 o) => Min.X < o.Max.X - 0.01f && o.Min.X < Max.X - 0.01f && Min.Y < o.Max.Y - 0.01f && o.Min.Y < Max.Y - 0.01f;
        public bool Contains(Vector2 p, float margin) => p.X >= Min.X - margin && p.X <= Max.X + margin && p.Y >= Min.Y - margin && p.Y <= Max.Y + margin;
        public Vector2 Centre => (Min + Max) * 0.5f;
    }

    const float KING_HALF = 0.5f;

    public static Box2 Footprint(WallData w) => Box(ContentCheck.Footprint(w));

    public static Box2 Footprint(PropData p) => Box(ContentCheck.Footprint(p));

    static Box2 Box((Vector2 min, Vector2 max) b) => new(b.min, b.max);

    static Box2 KingBox(Vector3 at) => new(new(at.X - KING_HALF, at.Z - KING_HALF), new(at.X + KING_HALF, at.Z + KING_HALF));

    /// <summary>What a footprint would stand on: the first wall, prop or the king under it, but for <paramref name="except"/>.</summary>
    public Piece Overlapping(Box2 box, Piece except)
    {
        var walls = Stage.walls ?? [];
        for (int i = 0; i < walls.Length; i++)
            if (walls[i] != null && except != new Piece(PieceKind.Wall, i) && Footprint(walls[i]).Overlaps(box)) return new Piece(PieceKind.Wall, i);
        var props = Stage.props ?? [];
        for (int i = 0; i < props.Length; i++)
            if (props[i] != null && except != new Piece(PieceKind.Prop, i) && Footprint(props[i]).Overlaps(box)) return new Piece(PieceKind.Prop, i);
        if (except.Kind != PieceKind.King && KingBox(Stage.king).Overlaps(box)) return new Piece(PieceKind.King, 0);
        return Piece.None;
    }

    bool Blocked(Box2 box, Piece except) => !Overlapping(box, except).IsNone;

    /// <summary>Whether a click of the tool at <paramref name="p"/> would be taken (the pointer's copy shows it).</summary>
    public bool CanPlace(Vector3 p) => CurrentTool switch
    {
        Tool.Wall => !Blocked(Footprint(NewWall(p)), Piece.None),
        Tool.Prop => !Blocked(Footprint(NewProp(p)), Piece.None),
        Tool.King => !Blocked(KingBox(Snap(p)), new Piece(PieceKind.King, 0)),
        Tool.Gate => GateSpot(p) != null,
        _ => !PieceAt(p, erasable: true).IsNone,
    };

    /// <summary>
    /// The piece under a point: the king, a prop, a placed wall block, then a gate. The arena's own walls are
    /// not pieces: they stay as the arena made them.
    /// </summary>
    public Piece PieceAt(Vector3 p, bool erasable = false)
    {
        var at = new Vector2(p.X, p.Z);
        if (!erasable && KingBox(Stage.king).Contains(at, 0.2f)) return new Piece(PieceKind.King, 0);
        // The arena's decor stands off the drawable ground and stays as the arena made it, like its own walls.
        // Plain loops, not Nearest over a Select: the pointer's ghost asks this every frame.
        var props = Stage.props ?? [];
        int pr = -1;
        float near = 0.9f;
        for (int i = 0; i < props.Length; i++)
            if (props[i] is { } x && ContentCheck.OnDrawArea(Stage, x.position)) Nearer(x.position, p, i, ref pr, ref near);
        if (pr >= 0) return new Piece(PieceKind.Prop, pr);
        var walls = Stage.walls ?? [];
        for (int i = walls.Length - 1; i >= 0; i--)
            if (walls[i] is { shove: PLACED_SHOVE } w && Footprint(w).Contains(at, 0.25f)) return new Piece(PieceKind.Wall, i);
        var veils = Stage.veils ?? [];
        int g = -1;
        near = 2f;
        for (int i = 0; i < veils.Length; i++)
            if (veils[i] is { } v) Nearer(v.position, p, i, ref g, ref near);
        return g >= 0 ? new Piece(PieceKind.Gate, g) : Piece.None;
    }

    /// <summary>Where a piece stands now.</summary>
    public Vector3? PositionOf(Piece piece) => piece.Kind switch
    {
        PieceKind.King => Stage.king,
        PieceKind.Gate when piece.Index < (Stage.veils?.Length ?? 0) => Stage.veils![piece.Index].position,
        PieceKind.Wall when piece.Index < (Stage.walls?.Length ?? 0) => Stage.walls![piece.Index].position,
        PieceKind.Prop when piece.Index < (Stage.props?.Length ?? 0) => Stage.props![piece.Index].position,
        _ => null,
    };

    /// <summary>Moves a piece to the snapped spot under <paramref name="p"/>; refused (false) where it would stand on another.</summary>
    public bool Move(Piece piece, Vector3 p)
    {
        switch (piece.Kind)
        {
            case PieceKind.King: return MoveKing(p);
            case PieceKind.Gate:
            {
                var veils = Stage.veils ?? [];
                if (piece.Index >= veils.Length || GateSpot(p) is not var (at, turn)) return false;
                if (veils[piece.Index].position == at) return false;
                for (int i = 0; i < veils.Length; i++)
                    if (i != piece.Index && Vector3.Distance(veils[i].position, at) < 2.5f) return false;
                Change(() => { Stage.veils![piece.Index].position = at; Stage.veils[piece.Index].rotationY = turn; });
                return true;
            }
            case PieceKind.Wall:
            {
                var walls = Stage.walls ?? [];
                if (piece.Index >= walls.Length) return false;
                var at = Snap(p) with { Y = walls[piece.Index].position.Y };
                var moved = new WallData { position = at, size = walls[piece.Index].size, rotationY = walls[piece.Index].rotationY };
                if (at == walls[piece.Index].position || Blocked(Footprint(moved), piece)) return false;
                Change(() => Stage.walls![piece.Index].position = at);
                return true;
            }
            case PieceKind.Prop:
            {
                var props = Stage.props ?? [];
                if (piece.Index >= props.Length) return false;
                var at = Snap(p) with { Y = props[piece.Index].position.Y };
                var moved = new PropData { position = at, scale = props[piece.Index].scale };
                if (at == props[piece.Index].position || Blocked(Footprint(moved), piece)) return false;
                Change(() => Stage.props![piece.Index].position = at);
                return true;
            }
        }
        return false;
    }

    /// <summary>Turns a prop or a wall block a quarter; refused where the turned wall would stand on another piece.</summary>
    public bool Turn(Piece piece)
    {
        if (piece.Kind == PieceKind.Prop && piece.Index < (Stage.props?.Length ?? 0))
        {
            Change(() => Stage.props![piece.Index].rotationY = (Stage.props[piece.Index].rotationY + 90f) % 360f);
            return true;
        }
        if (piece.Kind != PieceKind.Wall || piece.Index >= (Stage.walls?.Length ?? 0)) return false;
        var w = Stage.walls![piece.Index];
        var turned = new WallData { position = w.position, size = new Vector3(w.size.Z, w.size.Y, w.size.X), rotationY = w.rotationY };
        if (Blocked(Footprint(turned), piece)) return false;
        Change(() =>
        {
            var wall = Stage.walls![piece.Index];
            wall.size = turned.size;
            wall.side = wall.side == Wall.WALL_POSITION.Top ? Wall.WALL_POSITION.Left : Wall.WALL_POSITION.Top;
        });
        return true;
    }

    /// <summary>Removes a piece; the king and the arena's own walls stay.</summary>
    public bool Remove(Piece piece)
    {
        switch (piece.Kind)
        {
            case PieceKind.Gate: return piece.Index < (Stage.veils?.Length ?? 0) && RemoveGate(piece.Index);
            case PieceKind.Wall:
                if (piece.Index >= (Stage.walls?.Length ?? 0) || Stage.walls![piece.Index].shove != PLACED_SHOVE) return false;
                Change(() => Stage.walls = [.. Stage.walls!.Where((_, i) => i != piece.Index)]);
                return true;
            case PieceKind.Prop:
                if (piece.Index >= (Stage.props?.Length ?? 0)) return false;
                Change(() => Stage.props = [.. Stage.props!.Where((_, i) => i != piece.Index)]);
                return true;
        }
        return false;
    }

    /// <summary>Removes the placed wall, the prop or the gate nearest the point; the arena's own walls stay.</summary>
    public bool Erase(Vector3 p)
    {
        var walls = Stage.walls ?? [];
        int w = Nearest(walls.Select(x => x.shove == PLACED_SHOVE ? x.position : new Vector3(float.MaxValue)), p, PICK_RADIUS);
        if (w >= 0) return Remove(new Piece(PieceKind.Wall, w));
        var hit = PieceAt(p, erasable: true);
        return hit.Kind != PieceKind.None && Remove(hit);
    }

    static int Nearest(IEnumerable<Vector3> points, Vector3 p, float radius)
    {
        int best = -1, i = 0;
        float bestD = radius;
        foreach (var q in points) Nearer(q, p, i++, ref best, ref bestD);
        return best;
    }

    // A later point as near as the best so far wins, as Nearest has it.
    static void Nearer(Vector3 q, Vector3 p, int i, ref int best, ref float bestD)
    {
        float d = Vector2.Distance(new(q.X, q.Z), new(p.X, p.Z));
        if (d <= bestD) { bestD = d; best = i; }
    }

    // ---- the waves ----

    public bool SetStartMoney(int money)
    {
        money = Math.Clamp(money, 0, MadeStages.MAX_START_MONEY);
        if (money == Stage.m_startMoney) return false;
        Change(() => Stage.m_startMoney = money);
        return true;
    }

    public void SetName(string name) { if (name != File.name) Change(() => File.name = name.Length > MadeStages.MAX_NAME_LENGTH ? name[..MadeStages.MAX_NAME_LENGTH] : name); }
    public void SetAuthor(string author) { if (author != File.author) Change(() => File.author = author.Length > MadeStages.MAX_NAME_LENGTH ? author[..MadeStages.MAX_NAME_LENGTH] : author); }

    public void AddWave()
    {
        if ((Maker.waves?.Length ?? 0) >= MadeStages.MAX_WAVES) return;
        // A new wave starts as the last one was: the usual next step is "the same, a little more".
        var last = Maker.waves is { Length: > 0 } ws ? ws[^1] : null;
        var groups = (last?.groups ?? [new MakerGroup()]).Select(g => new MakerGroup { big = g.big, count = g.count, gate = g.gate, spacing = g.spacing }).ToArray();
        Change(() => Maker.waves = [.. Maker.waves ?? [], new MakerWave { groups = groups }]);
    }

    public void RemoveWave(int i)
    {
        if (Maker.waves is not { Length: > 1 } ws || i < 0 || i >= ws.Length) return;
        Change(() => Maker.waves = [.. ws.Where((_, k) => k != i)]);
    }

    public void MoveWave(int i, int by)
    {
        var ws = Maker.waves ?? [];
        int j = i + by;
        if (i < 0 || i >= ws.Length || j < 0 || j >= ws.Length) return;
        Change(() =>
        {
            var list = ws.ToArray();
            (list[i], list[j]) = (list[j], list[i]);
            Maker.waves = list;
        });
    }

    public void AddGroup(int wave)
    {
        if (Group(wave) is not { } groups || groups.Length >= MadeStages.MAX_GROUPS_PER_WAVE) return;
        Change(() => Maker.waves![wave].groups = [.. groups, new MakerGroup { count = 4, gate = groups.Length % Math.Max(1, Stage.veils?.Length ?? 1) }]);
    }

    public void RemoveGroup(int wave, int group)
    {
        if (Group(wave) is not { } groups || group < 0 || group >= groups.Length) return;
        Change(() => Maker.waves![wave].groups = [.. groups.Where((_, k) => k != group)]);
    }

    /// <summary>Changes one group: the edit runs on it, bounded after.</summary>
    public bool EditGroup(int wave, int group, Action<MakerGroup> edit)
    {
        if (Group(wave) is not { } groups || group < 0 || group >= groups.Length) return false;
        var old = groups[group];
        var g = new MakerGroup { big = old.big, count = old.count, gate = old.gate, spacing = old.spacing };
        edit(g);
        g.count = Math.Clamp(g.count, MIN_COUNT, MAX_COUNT);
        g.spacing = Math.Clamp(MathF.Round(g.spacing * 4f) / 4f, MIN_SPACING, MAX_SPACING);
        int gates = Math.Max(1, Stage.veils?.Length ?? 1);
        g.gate = ((g.gate % gates) + gates) % gates;
        // At a limit nothing changes, and nothing goes on the undo list.
        if (g.big == old.big && g.count == old.count && g.gate == old.gate && g.spacing == old.spacing) return false;
        Change(() => Maker.waves![wave].groups![group] = g);
        return true;
    }

    /// <summary>A group's bounds, which the panel shows where a number stops.</summary>
    public const int MIN_COUNT = 1, MAX_COUNT = 40;
    public const float MIN_SPACING = 0.25f, MAX_SPACING = 5f;

    MakerGroup[]? Group(int wave) => Maker.waves is { } ws && wave >= 0 && wave < ws.Length ? ws[wave].groups ??= [] : null;

    // ---- the stage as played ----

    /// <summary>Turns the groups into the waves' zombies, in the shipped wave files' schema.</summary>
    void Rebuild()
    {
        Version++;
        var ws = Maker.waves ?? [];
        Stage.m_waveNum = Math.Max(1, ws.Length);
        File.waves = [.. ws.Select(w => new WaveObjectData { m_enemyDatas = [.. (w.groups ?? []).SelectMany(Zombies)] })];
        File.gameVersion = CommonDefines.GAME_VERSION;
        File.format = MadeStages.FORMAT;
    }

    /// <summary>
    /// A group lines up at its gate and walks in: the one nearest the king first, each next one further back by
    /// its spacing in seconds at the zombie's walking speed, in up to three files side by side when a file
    /// would not fit the ground before the gate.
    /// </summary>
    IEnumerable<EnemyData> Zombies(MakerGroup g)
    {
        var veils = Stage.veils ?? [];
        if (veils.Length == 0 || g.count <= 0) yield break;
        var gate = veils[Math.Clamp(g.gate, 0, veils.Length - 1)];
        float turn = gate.rotationY * MathF.PI / 180f;
        // Inward: toward the king's end for a gate on the far edge (turn 0), toward the middle for a side gate.
        var inward = new Vector3(MathF.Sin(turn), 0f, -MathF.Cos(turn));
        var across = new Vector3(MathF.Cos(turn), 0f, MathF.Sin(turn));
        float speed = g.big ? CharacterTemplates.Tuning.BIG_ZOMBIE_SPEED : CharacterTemplates.Tuning.ZOMBIE_SPEED;
        const float ROOM = 6f, FILE_GAP = 1.15f;
        float step = Math.Max(0.6f, g.spacing * speed);
        int files = Math.Clamp((int)MathF.Ceiling((g.count - 1) * step / ROOM), 1, 3);
        int rows = (g.count + files - 1) / files;
        if (rows > 1) step = Math.Min(step, ROOM / (rows - 1));
        string template = g.big ? TemplateNames.BIG_ZOMBIE : TemplateNames.ZOMBIE;
        for (int i = 0; i < g.count; i++)
        {
            int row = i / files, file = i % files;
            float side = (file - (files - 1) * 0.5f) * FILE_GAP;
            // The last row stands just inside the gate, the first furthest in: they arrive one row per step.
            var at = gate.position + inward * (0.3f + (rows - 1 - row) * step) + across * side;
            var toKing = Stage.king - at;
            float yaw = MathF.Atan2(toKing.X, toKing.Z) * 180f / MathF.PI;
            yield return new EnemyData { m_template = template, m_position = new Vector3(MathF.Round(at.X * 100f) / 100f, gate.position.Y, MathF.Round(at.Z * 100f) / 100f), m_rotationY = MathF.Round(yaw), m_scale = Vector3.One };
        }
    }

    // ---- checking and saving ----

    /// <summary>Every problem the content checker and the made-stage rules find, as they would on the saved file.</summary>
    public List<ContentProblem> Problems()
    {
        var problems = new List<ContentProblem>();
        string name = System.IO.Path.GetFileName(Path ?? MadeStages.FileNameFor(File.name));
        MadeStages.Parse(name, MadeStages.Serialize(File), problems);
        return problems;
    }

    /// <summary>
    /// Saves into the stages folder; refused (with the first problem) while the stage has any, so a saved stage
    /// always passes the check. Returns null on success.
    /// </summary>
    public string? Save(string folder)
    {
        var problems = Problems();
        if (problems.Count > 0) return problems[0].ToString();
        if (string.IsNullOrEmpty(Path) || !System.IO.Path.IsPathRooted(Path)) Path = UniquePath(folder, MadeStages.FileNameFor(File.name));
        var error = MadeStages.Write(Path, File);
        if (error == null) m_saved = Version;
        return error;
    }

    internal static string UniquePath(string folder, string fileName)
    {
        string stem = System.IO.Path.GetFileNameWithoutExtension(fileName);
        string path = System.IO.Path.Combine(folder, fileName);
        for (int n = 2; System.IO.File.Exists(path) && n < 1000; n++)
            path = System.IO.Path.Combine(folder, $"{stem}-{n}{MadeStages.EXTENSION}");
        return path;
    }

    /// <summary>The stage as it stands, to test-play: read back through the same rules as a file.</summary>
    public MadeStage? ForPlay(out string? problem)
    {
        var problems = new List<ContentProblem>();
        string text = MadeStages.Serialize(File);
        var file = MadeStages.Parse("(test play)", text, problems);
        problem = problems.Count > 0 ? problems[0].ToString() : null;
        return file == null || problems.Count > 0 ? null : new MadeStage(Path ?? "(test play)", file, MadeStages.Id(text));
    }
}
