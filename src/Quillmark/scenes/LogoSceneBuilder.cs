using System.Numerics;
using BaseSystem;
using Quillmark.Engine;

namespace Logo;

/// <summary>
/// The logo scene: an ink-blue badge with a quill nib and an ink drop, the word "Quillmark" and a tapered
/// brush stroke beneath it, on a paper-white ground. Built from plain rectangles so it needs no picture files.
/// </summary>
public static class LogoSceneBuilder
{
    public const string SCENE_NAME = "Logo";

    static readonly Color Paper = new(0.97f, 0.95f, 0.90f);
    static readonly Color Ink = new(0.11f, 0.16f, 0.32f);
    static readonly Color Accent = new(0.86f, 0.27f, 0.22f);
    static readonly Color Gold = new(0.93f, 0.72f, 0.26f);

    public static void Build(Scene scene)
    {
        _ = scene;
        var canvasRt = RectTransform.Create("LogoCanvas");
        var canvas = canvasRt.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = 0;
        canvasRt.gameObject.AddComponent<CanvasScaler>().referenceResolution = new Vector2(720, 1280);

        var ground = Box("Ground", canvasRt, Vector2.Zero, Vector2.Zero, Paper);
        ground.rectTransform.Stretch();
        ground.raycastTarget = false;

        var logo = RectTransform.Create("Logo", canvasRt);
        logo.sizeDelta = new Vector2(600, 700);
        logo.anchoredPosition = new Vector2(0, 40);

        var parts = new List<Graphic>();
        // Badge with a gold rim.
        parts.Add(Box("BadgeRim", logo, new Vector2(0, 150), new Vector2(284, 284), Gold, 64));
        parts.Add(Box("Badge", logo, new Vector2(0, 150), new Vector2(264, 264), Ink, 56));
        // Quill nib: a rounded shoulder narrowing to a point, a breather hole and the slit.
        parts.Add(Box("NibShoulder", logo, new Vector2(0, 222), new Vector2(112, 60), Paper, 30));
        const int NIB_ROWS = 16;
        for (int i = 0; i < NIB_ROWS; i++)
        {
            float width = 112f - i * 6.6f;
            parts.Add(Box($"Nib{i}", logo, new Vector2(0, 196 - i * 8), new Vector2(width, 9), Paper, i == NIB_ROWS - 1 ? 4 : 0));
        }
        parts.Add(Box("NibHole", logo, new Vector2(0, 196), new Vector2(22, 22), Ink, 11));
        parts.Add(Box("NibSlit", logo, new Vector2(0, 150), new Vector2(5, 72), Ink));
        // The ink drop under the point.
        parts.Add(Box("InkDrop", logo, new Vector2(0, 48), new Vector2(30, 30), Accent, 15));

        // Word mark.
        var wordRt = RectTransform.Create("Word", logo);
        wordRt.sizeDelta = new Vector2(600, 130);
        wordRt.anchoredPosition = new Vector2(0, -80);
        var word = wordRt.gameObject.AddComponent<Text>();
        word.text = "Quillmark";
        word.fontSize = 112;
        word.bold = true;
        word.color = Ink;
        word.raycastTarget = false;
        parts.Add(word);

        // Tapered brush stroke: a thick middle and thinner ends.
        parts.Add(Box("StrokeMiddle", logo, new Vector2(10, -160), new Vector2(300, 14), Accent, 7));
        parts.Add(Box("StrokeLeft", logo, new Vector2(-190, -162), new Vector2(110, 9), Accent, 4.5f));
        parts.Add(Box("StrokeRight", logo, new Vector2(215, -157), new Vector2(90, 8), Accent, 4f));
        parts.Add(Box("StrokeTail", logo, new Vector2(272, -152), new Vector2(28, 5), Accent, 2.5f));

        // Tagline from the text table.
        var tagRt = RectTransform.Create("Tagline", logo);
        tagRt.sizeDelta = new Vector2(600, 60);
        tagRt.anchoredPosition = new Vector2(0, -225);
        var tag = tagRt.gameObject.AddComponent<Text>();
        tag.text = LocalizeTextManager.Instance?.Get("LOGO_TAGLINE") ?? "";
        tag.fontSize = 34;
        tag.color = new Color(0.35f, 0.38f, 0.47f);
        tag.raycastTarget = false;
        parts.Add(tag);

        var controller = new GameObject("LogoScene").AddComponent<LogoScene>();
        controller.m_images = parts.ToArray();
    }

    static Image Box(string name, RectTransform parent, Vector2 position, Vector2 size, Color color, float radius = 0f)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.raycastTarget = false;
        return image;
    }
}
