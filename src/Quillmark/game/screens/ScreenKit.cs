using System.Numerics;
using BaseSystem;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>The game screens' palette and the small builders every window is made of.</summary>
public static class ScreenKit
{
    public static readonly Color Ink = new(0.11f, 0.16f, 0.32f);
    public static readonly Color InkDeep = new(0.07f, 0.10f, 0.22f);
    public static readonly Color InkSoft = new(0.19f, 0.26f, 0.47f);
    public static readonly Color Paper = new(0.97f, 0.95f, 0.90f);
    public static readonly Color Gold = new(0.96f, 0.76f, 0.26f);
    public static readonly Color Accent = new(0.89f, 0.30f, 0.24f);
    public static readonly Color Leaf = new(0.30f, 0.72f, 0.42f);
    public static readonly Color Slate = new(0.42f, 0.46f, 0.56f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.28f);

    /// <summary>The text for a key, or the fallback while the tables are not loaded.</summary>
    public static string T(string key, string fallback) => LocalizeTextManager.Instance?.Get(key) ?? fallback;

    /// <summary>Fills a text table's format in the player's culture; table texts change with the language, so there is nothing to cache.</summary>
    public static string Format(string format, object? arg0, object? arg1 = null)
    {
#pragma warning disable CA1863
        return string.Format(System.Globalization.CultureInfo.CurrentCulture, format, arg0, arg1);
#pragma warning restore CA1863
    }

    public static RectTransform Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    public static Image Box(string name, Transform parent, Vector2 position, Vector2 size, Color color, float radius = 0f)
    {
        var image = Node(name, parent, position, size).gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A rounded panel with a soft drop shadow and a rim.</summary>
    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color fill, Color rim, float radius = 36f)
    {
        Box(name + "Shadow", parent, position + new Vector2(0, -10), size + new Vector2(8, 8), Shadow, radius + 4);
        Box(name + "Rim", parent, position, size + new Vector2(12, 12), rim, radius + 6);
        return Box(name, parent, position, size, fill, radius);
    }

    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, float fontSize, Color color, bool bold = false)
    {
        var label = Node(name, parent, position, size).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.bold = bold;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A pill button with a darker lip under it and a centred label.</summary>
    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, Color color, string text, float fontSize = 44f)
    {
        var rt = Node(name, parent, position, size);
        var lip = Box("Lip", rt, new Vector2(0, -8), size, color * 0.7f, size.Y / 2f);
        lip.color = new Color(lip.color.r, lip.color.g, lip.color.b, 1f);
        var face = Box("Face", rt, Vector2.Zero, size, color, size.Y / 2f);
        face.raycastTarget = true;
        Box("Shine", rt, new Vector2(0, size.Y * 0.34f), new Vector2(size.X - size.Y * 0.9f, size.Y * 0.1f), new Color(1f, 1f, 1f, 0.16f), size.Y * 0.05f);
        var label = Label("Label", rt, new Vector2(0, 2), size, text, fontSize, Paper, bold: true);
        label.outlineColor = color * 0.55f;
        label.outlineColor = new Color(label.outlineColor.r, label.outlineColor.g, label.outlineColor.b, 1f);
        label.outlineWidth = 2f;
        // The whole rectangle takes the press, so the button reacts wherever the label sits.
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        // Opaque, so a disabled face does not show its lip through.
        button.disabledColor = new Color(0.62f, 0.64f, 0.70f, 1f);
        var look = rt.gameObject.AddComponent<ButtonLook>();
        look.m_button = button;
        look.m_face = face.rectTransform;
        look.m_lip = lip;
        look.m_label = label;
        look.m_shine = rt.Find("Shine") as RectTransform;
        return button;
    }

    /// <summary>The white tint and the frosted glass behind a window.</summary>
    public static (Image tint, Image glass) Glass(Transform parent)
    {
        var glass = Stretch("FrostGlass", parent).gameObject.AddComponent<Image>();
        glass.material = new Material(UIShaders.FrostedGlass);
        glass.material.SetFloat("_Blur", 0f);
        glass.color = new Color(0.80f, 0.86f, 1f, 0.35f);
        // The glass swallows presses so nothing behind the window reacts.
        glass.raycastTarget = true;
        var tint = Stretch("BackGround", parent).gameObject.AddComponent<Image>();
        tint.color = new Color(1f, 1f, 1f, 0f);
        tint.raycastTarget = false;
        return (tint, glass);
    }

    public static Canvas OwnCanvas(GameObject go, int sortingOrder)
    {
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().referenceResolution = new Vector2(CommonDefines.GAME_CANVAS_WIDTH, CommonDefines.GAME_CANVAS_HEIGHT);
        return canvas;
    }

    public static void SetBlur(Image? glass, float blur) => glass?.material?.SetFloat("_Blur", blur);

    public static void SetAlpha(Image? image, float alpha)
    {
        if (image != null) image.color = image.color.WithAlpha(alpha);
    }

    /// <summary>
    /// The frosted-glass windows' opening: tint and blur step up over <paramref name="count"/> frames, then stand
    /// at exactly their final values. Callers run it inline (not as a nested task) so their frame counts hold.
    /// </summary>
    public static IEnumerator<Wait?> FadeGlassIn(Image? tint, Image? glass, int count, float alpha, float frost)
    {
        float a = 0f, blur = 0f;
        for (int i = 0; i < count; i++)
        {
            SetAlpha(tint, a);
            SetBlur(glass, blur);
            yield return null;
            a += alpha / count;
            blur += frost / count;
        }
        SetAlpha(tint, alpha);
        SetBlur(glass, frost);
    }

}

/// <summary>A button's pressed and disabled looks: the face sinks onto its lip, a disabled one dims its lip and label.</summary>
public sealed class ButtonLook : MonoBehaviour
{
    public const float PRESS_DEPTH = 5f;

    public Button? m_button;
    public RectTransform? m_face, m_shine;
    public Image? m_lip;
    public Text? m_label;

    int m_state = -1;
    Vector2 m_face0, m_shine0, m_label0;
    // The colours before disabling: toggles recolour their buttons, so only the disabled look is undone.
    Color m_lipColor, m_labelColor, m_outlineColor;

    protected override void LateUpdate()
    {
        if (m_button == null) return;
        int state = !m_button.interactable ? 2 : m_button.isPressed ? 1 : 0;
        if (state == m_state) return;
        // The layout is read on the first look: callers may move the label after building the button.
        if (m_state < 0)
        {
            m_face0 = m_face?.anchoredPosition ?? Vector2.Zero;
            m_shine0 = m_shine?.anchoredPosition ?? Vector2.Zero;
            m_label0 = m_label?.rectTransform.anchoredPosition ?? Vector2.Zero;
        }
        if (state == 2) Dim();
        else if (m_state == 2) Restore();
        m_state = state;
        var down = new Vector2(0f, state == 1 ? -PRESS_DEPTH : 0f);
        if (m_face != null) m_face.anchoredPosition = m_face0 + down;
        if (m_shine != null) m_shine.anchoredPosition = m_shine0 + down;
        if (m_label != null) m_label.rectTransform.anchoredPosition = m_label0 + down;
    }

    void Dim()
    {
        if (m_lip != null)
        {
            m_lipColor = m_lip.color;
            m_lip.color = new Color(m_lipColor.r * 0.6f, m_lipColor.g * 0.6f, m_lipColor.b * 0.65f, 1f);
        }
        if (m_label != null)
        {
            m_labelColor = m_label.color;
            m_outlineColor = m_label.outlineColor;
            m_label.color = m_labelColor.WithAlpha(m_labelColor.a * 0.55f);
            m_label.outlineColor = Color.clear;
        }
    }

    void Restore()
    {
        if (m_lip != null) m_lip.color = m_lipColor;
        if (m_label != null)
        {
            m_label.color = m_labelColor;
            m_label.outlineColor = m_outlineColor;
        }
    }
}
