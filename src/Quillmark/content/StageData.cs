using System.Numerics;

namespace Quillmark;

/// <summary>
/// One stage file (Resources/Stage/Stage_NNN.json): the arena, its props and entries, the king's place and the
/// stage manager's settings. Read by <see cref="StageScenes"/> through <see cref="ContentCheck"/>, so the game
/// and <c>--check-content</c> see a file the same way. Colours are "#RRGGBB" texts.
/// </summary>
public sealed class StageData
{
    /// <summary>A name for maintainers; players never see it.</summary>
    public string name { get; set; } = "";
    public StageManager.EnumModelType m_enumModelType { get; set; } = StageManager.EnumModelType.Normal;
    public int m_startMoney { get; set; } = 30000;
    public int m_waveNum { get; set; } = 1;

    /// <summary>Where the king stands (on the floor) and which way he faces.</summary>
    public Vector3 king { get; set; }
    public float kingRotationY { get; set; }

    public BackdropData? backdrop { get; set; }
    public FloorData[]? floor { get; set; } = [];
    /// <summary>Where strokes build: flat boxes the placement ray hits.</summary>
    public AreaData[]? drawAreas { get; set; } = [];
    public WallData[]? walls { get; set; } = [];
    public PropData[]? props { get; set; } = [];
    public VeilData[]? veils { get; set; } = [];

    /// <summary>The cast's colours on this stage, so zombies, soldiers and the king stand apart from each other and the ground.</summary>
    public CastData? cast { get; set; }
}

/// <summary>The far view: a sky that fades to the horizon and a row of low hills before it.</summary>
public sealed class BackdropData
{
    public string skyTop { get; set; } = "#7FB8E6";
    public string skyBottom { get; set; } = "#F4E9D0";
    public string hills { get; set; } = "#6FA35A";
    public string farHills { get; set; } = "#9CC08A";
    /// <summary>World z of the sky; the hills stand a little before it.</summary>
    public float distance { get; set; } = 30f;
}

public enum FloorShape { Box, Disc, Octagon }

/// <summary>A floor piece; <see cref="position"/> is the middle of its top face.</summary>
public sealed class FloorData
{
    public FloorShape shape { get; set; } = FloorShape.Box;
    public Vector3 position { get; set; }
    /// <summary>Width (x), thickness (y), depth (z); a disc or octagon uses x as its diameter.</summary>
    public Vector3 size { get; set; } = new(1f, 0.1f, 1f);
    public float rotationY { get; set; }
    public string color { get; set; } = "#7DB661";
    /// <summary>Solid pieces carry a collider that zombies and the king stand on.</summary>
    public bool solid { get; set; }
}

/// <summary>A drawable area; <see cref="position"/> is the middle of its top face.</summary>
public sealed class AreaData
{
    public Vector3 position { get; set; }
    public Vector3 size { get; set; } = new(1f, 0.1f, 1f);
    public float rotationY { get; set; }
}

public enum WallStyle { Stone, Hedge, Picket, Brick }

/// <summary>
/// An arena wall; <see cref="position"/> is the middle of its base. <see cref="shove"/> is how far it pushes a
/// zombie pressed against it back inside, per contact point and physics step.
/// </summary>
public sealed class WallData
{
    public Wall.WALL_POSITION side { get; set; } = Wall.WALL_POSITION.Left;
    public WallStyle style { get; set; } = WallStyle.Stone;
    public Vector3 position { get; set; }
    public Vector3 size { get; set; } = new(1f, 1f, 1f);
    public float rotationY { get; set; }
    public string color { get; set; } = "#C9C0B0";
    public float shove { get; set; } = 0.05f;
}

public enum PropKind { Tree, Pine, Bush, Rock, Flowers, Lamp, Crate, Pillar, Tower, Grave, Mushroom, Banner, Crystal, Cart }

/// <summary>Decor. A solid prop blocks zombies like a wall but pushes nothing.</summary>
public sealed class PropData
{
    public PropKind kind { get; set; }
    public Vector3 position { get; set; }
    public float rotationY { get; set; }
    public float scale { get; set; } = 1f;
    /// <summary>Main colour; empty takes the kind's own.</summary>
    public string color { get; set; } = "";
    public bool solid { get; set; }
}

/// <summary>An entry gate: a trigger volume that shows the portal as zombies pass, framed by an arch.</summary>
public sealed class VeilData
{
    public Vector3 position { get; set; }
    public Vector3 size { get; set; } = new(3f, 3f, 2f);
    public float rotationY { get; set; }
    public string color { get; set; } = "#3A4A7A";
}

/// <summary>
/// A stage's colours for its characters: per kind, the parts to recolour; <see cref="colorSafe"/> overrides
/// them while the colour-safe palette is on. A slot left out keeps the model's own colour.
/// </summary>
public sealed class CastData
{
    public CastColours? zombie { get; set; }
    public CastColours? bigZombie { get; set; }
    public CastColours? soldier { get; set; }
    public CastColours? king { get; set; }
    public CastData? colorSafe { get; set; }
}

/// <summary>"#RRGGBB" per part slot; null keeps the model's colour.</summary>
public sealed class CastColours
{
    public string? shirt { get; set; }
    public string? pants { get; set; }
    public string? skin { get; set; }
    public string? hair { get; set; }
    public string? helmet { get; set; }
    public string? cape { get; set; }

    public IEnumerable<(string slot, string? colour)> Slots()
    {
        yield return (nameof(shirt), shirt);
        yield return (nameof(pants), pants);
        yield return (nameof(skin), skin);
        yield return (nameof(hair), hair);
        yield return (nameof(helmet), helmet);
        yield return (nameof(cape), cape);
    }
}
