using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// Recolours a character's shown model with its stage's cast colours, by part name, so that on every stage
/// zombies, soldiers and the king stay apart from each other and from the ground, in both palettes. The
/// model's own materials are kept, so switching the colour-safe palette back and forth loses nothing.
/// </summary>
public sealed class CastPalette : MonoBehaviour
{
    MeshRenderer[] m_renderers = [];
    Material[] m_own = [];
    GameObject? m_model;

    /// <summary>Which slot a part's colour belongs to, and how much it is shaded (a vest is a darker shirt).</summary>
    static (string slot, float shade)? SlotOf(string part) => part switch
    {
        "Torso" or "Sleeve" => ("shirt", 1f),
        "Vest" => ("shirt", 0.75f),
        "Tear" => ("shirt", 0.6f),
        "Pelvis" or "Thigh" => ("pants", 1f),
        "Skull" or "Neck" or "Hand" => ("skin", 1f),
        "Hair" or "Beard" => ("hair", 1f),
        "Helmet" or "Beret" => ("helmet", 1f),
        "Brim" => ("helmet", 0.85f),
        "Cape" => ("cape", 1f),
        _ => null,
    };

    /// <summary>The stage's colours for a character, the colour-safe ones first while that palette is on.</summary>
    public static Color? ColourFor(CastData? cast, bool colorSafe, string kind, string slot)
    {
        if (cast == null) return null;
        string? text = null;
        if (colorSafe && cast.colorSafe != null) text = Pick(cast.colorSafe, kind, slot);
        text ??= Pick(cast, kind, slot);
        return text != null && ContentCheck.TryParseColour(text, out var c) ? c : null;
    }

    static string? Pick(CastData cast, string kind, string slot)
    {
        var colours = kind switch
        {
            "bigZombie" => cast.bigZombie ?? cast.zombie,
            "zombie" => cast.zombie,
            "soldier" => cast.soldier,
            "king" => cast.king,
            _ => null,
        };
        if (colours == null) return null;
        foreach (var (s, text) in colours.Slots()) if (s == slot) return text;
        return null;
    }

    static string? KindOf(CharObj c) => c switch
    {
        Enemy e => e.gameObject.layer == CommonDefines.OBJ_LAYER_BIG_ENEMY ? "bigZombie" : "zombie",
        Soldier => "soldier",
        Player => "king",
        _ => null,
    };

    /// <summary>Colours the character's shown model for the stage it stands on; nothing without stage colours.</summary>
    public static void Apply(CharObj c)
    {
        if (c.model == null || KindOf(c) is not { } kind) return;
        var cast = StageManager.Instance?.m_cast;
        var palette = c.GetComponent<CastPalette>();
        if (cast == null && palette == null) return;
        palette ??= c.gameObject.AddComponent<CastPalette>();
        palette.Recolour(c.model, cast, kind);
    }

    void Recolour(GameObject model, CastData? cast, string kind)
    {
        if (m_model != model)
        {
            m_model = model;
            m_renderers = model.GetComponentsInChildren<MeshRenderer>(true);
            m_own = new Material[m_renderers.Length];
            for (int i = 0; i < m_renderers.Length; i++) m_own[i] = m_renderers[i].material;
        }
        var flash = GetComponent<HitFlash>();
        flash?.EndFlash();
        bool safe = GameSettings.colorSafe;
        for (int i = 0; i < m_renderers.Length; i++)
        {
            var r = m_renderers[i];
            if (r.IsDestroyed) continue;
            var own = m_own[i];
            var material = own;
            if (SlotOf(r.gameObject.name) is { } s && ColourFor(cast, safe, kind, s.slot) is { } colour)
                material = ModelKit.Mat(ModelKit.Shade(colour, s.shade), own.emission);
            r.material = material;
        }
        // A flash restores what it found: let it find the new colours.
        flash?.Recollect();
    }

    /// <summary>Every character on the stage again, after the palette switch.</summary>
    public static void ApplyAll()
    {
        foreach (var c in GameObject.FindObjectsOfType<CharObj>()) Apply(c);
    }
}
