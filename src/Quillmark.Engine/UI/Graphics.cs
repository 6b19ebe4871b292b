using System.Numerics;

namespace Quillmark.Engine;

/// <summary>A region of a texture to draw as a picture.</summary>
public sealed class Sprite(Texture texture, Rect rect, string name = "Sprite")
{
    public Texture texture { get; } = texture;
    /// <summary>Pixels of the texture, origin bottom-left.</summary>
    public Rect rect { get; } = rect;
    public string name { get; } = name;

    public static Sprite Create(Texture texture, string name = "Sprite") => new(texture, new Rect(0, 0, texture.width, texture.height), name);
}

/// <summary>Something the UI draws and can hit-test.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether the UI event system's ray cast can hit it.</summary>
    public bool raycastTarget = true;
    /// <summary>Optional material (shader by name and float parameters, e.g. the frosted glass's "_Blur").</summary>
    public Material? material;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The renderer's cached layout (text runs and the like).</summary>
    internal object? renderCache;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Shader names the UI renderer knows.</summary>
public static class UIShaders
{
    /// <summary>Blurs what is drawn behind the image; strength from the material's float "_Blur".</summary>
    public const string FrostedGlass = "UI/FrostedGlass";

    public static bool IsFrosted(Material? m) => m != null && (m.shader == FrostedGlass || m.HasFloat("_Blur"));
}

/// <summary>A coloured rectangle, optionally with a sprite and a fill amount.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 to 1, for filled images: the part shown, clipped (never faded).</summary>
    public float fillAmount = 1f;
    /// <summary>Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    /// <summary>Radial fills sweep clockwise unless cleared.</summary>
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>Corner radius in canvas units, for rounded panels.</summary>
    public float cornerRadius;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label in the bundled font; rich text tags when <see cref="richText"/> is set.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>In canvas units.</summary>
    public float fontSize = 36f;
    public bool bold;
    public bool richText = true;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public Color outlineColor = Color.clear;
    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float outlineWidth;
    public float lineSpacing = 1f;

    /// <summary>Every label's size is multiplied by this when drawn (a player's "large text" setting).</summary>
    public static float sizeScale { get; set; } = 1f;
}

/// <summary>Fades and blocks a UI subtree as one.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>A pressable UI element; its handlers run on click, and it shows hover and pressed looks.</summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.93f, 0.93f, 0.93f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    public float pressedScale = 0.95f;
    /// <summary>The graphic tinted by the looks; the image on the same object by default.</summary>
    public Graphic? targetGraphic;

    public readonly ButtonClickedEvent onClick = new();

    /// <summary>Set by the UI event system each frame.</summary>
    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }

    /// <summary>The tint of the current look: disabled, pressed, hovered or normal.</summary>
    public Color currentTint => !interactable ? disabledColor : isPressed ? pressedColor : isHovered ? highlightedColor : normalColor;

    /// <summary>Runs the handlers as a click would (the event system calls it; tests may too).</summary>
    public void Press()
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}

/// <summary>Handlers bound to a button; each one's exception is logged and the rest still run.</summary>
public sealed class ButtonClickedEvent
{
    readonly List<Action> m_handlers = new();
    public void AddListener(Action a) => m_handlers.Add(a);

    public void Invoke()
    {
        foreach (var h in m_handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"A button handler failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
