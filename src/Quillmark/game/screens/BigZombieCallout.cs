using System.Numerics;
using Quillmark.Engine;
using TarnLib;

namespace Quillmark;

/// <summary>
/// The first time a big zombie walks onto the arena, a short callout beside it says how big ones are stopped.
/// It follows the zombie for a few seconds, goes at a click on its close button, and once seen (to its end or skipped) the
/// save keeps it from showing again. It stops nothing: play goes on under it.
/// </summary>
public sealed class BigZombieCallout : MonoBehaviour
{
    public const string SAVE_NAME_SEEN = "BigZombieTipSeen";
    public const string SKIP_BUTTON = "BigZombieTipClose";
    /// <summary>Seconds of game time the callout stays unless clicked away.</summary>
    public const float SHOW_TIME = 5f;
    /// <summary>The card's width; its height grows with the text size (<see cref="SizeFor"/>).</summary>
    public const float WIDTH = 440f;
    /// <summary>Canvas units kept clear at the top for the HUD's money, wave counter and cog.</summary>
    public const float TOP_RESERVE = 210f;
    /// <summary>Canvas units between the card's rim and the screen's edge or the zombie.</summary>
    public const float MARGIN = 14f;
    const float FONT_SIZE = 24f, TEXT_LEFT = 40f, TEXT_RIGHT = 62f, PAD = 16f;
    /// <summary>The card's plate: opaque, so the paper-white text keeps its contrast over any ground.</summary>
    public static readonly Color PLATE = ScreenKit.InkDeep;
    public static readonly Color TEXT_COLOR = ScreenKit.Paper;
    static readonly Color s_red = new(0.85f, 0.26f, 0.17f);

    public RectTransform? m_panel;
    public CanvasGroup? m_group;
    public Text? m_text;
    public RectTransform? m_close;
    RectTransform? m_card, m_rim, m_shadow, m_mark;
    float m_builtScale = -1f;
    /// <summary>Whether the waves are being fought now, and the stage's enemy container: the flow tells them.</summary>
    public Func<bool>? m_playing;
    public Func<Transform?>? m_enemies;

    Enemy? m_target;
    float m_left;
    bool m_done;

    /// <summary>Whether the callout is on the screen.</summary>
    public bool isShown => m_target != null && !m_done;

    /// <summary>Lines of text the card holds at any size (the tip takes two or three in either language).</summary>
    const int LINES = 3;

    /// <summary>The card's size at a text scale: room for its lines at that size, so the words grow with it.</summary>
    public static Vector2 SizeFor(float textScale) => new(WIDTH, MathF.Ceiling(LINES * FONT_SIZE * TextLayout.LINE_FACTOR * textScale) + PAD + 6f);

    /// <summary>Builds the callout, hidden, on the game canvas; it looks only while <paramref name="playing"/>, among <paramref name="enemies"/>' children.</summary>
    public static BigZombieCallout Build(RectTransform canvas, Func<bool> playing, Func<Transform?> enemies)
    {
        var size = SizeFor(1f);
        var panel = ScreenKit.Node("BigZombieCallout", canvas, Vector2.Zero, size);
        panel.anchorMin = panel.anchorMax = Vector2.Zero;
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        ScreenKit.Panel("Card", panel, Vector2.Zero, size, PLATE, s_red, 24);
        var mark = ScreenKit.Box("Mark", panel, Vector2.Zero, Vector2.One, s_red, 6);
        var text = ScreenKit.Label("Text", panel, Vector2.Zero, Vector2.One,
            ScreenKit.T("TIP_BIG_ZOMBIE", "Big zombies walk through gas and water: soldiers and bombs stop them"), FONT_SIZE, TEXT_COLOR, bold: true);
        text.alignment = TextAnchor.MiddleLeft;
        // Only its close button takes a press: a stroke begun over the card is still a stroke. It sits inside the
        // card's corner, so wherever the card is kept on the screen the button is too.
        var button = ScreenKit.Button(SKIP_BUTTON, panel, Vector2.Zero, new Vector2(44, 44), ScreenKit.Slate, "×", 30);
        var callout = canvas.gameObject.AddComponent<BigZombieCallout>();
        callout.m_panel = panel;
        callout.m_group = group;
        callout.m_text = text;
        callout.m_close = button.GetComponent<RectTransform>();
        callout.m_card = panel.Find("Card") as RectTransform;
        callout.m_rim = panel.Find("CardRim") as RectTransform;
        callout.m_shadow = panel.Find("CardShadow") as RectTransform;
        callout.m_mark = mark.rectTransform;
        callout.Layout();
        callout.m_playing = playing;
        callout.m_enemies = enemies;
        button.onClick.AddListener(callout.Skip);
        panel.gameObject.SetActive(false);
        return callout;
    }

    /// <summary>Sizes the card and its parts for the text size now set (done as it follows its zombie).</summary>
    public void Layout()
    {
        float scale = Text.sizeScale;
        if (scale == m_builtScale || m_panel == null) return;
        m_builtScale = scale;
        var size = SizeFor(scale);
        m_panel.sizeDelta = size;
        if (m_card != null) m_card.sizeDelta = size;
        if (m_rim != null) m_rim.sizeDelta = size + new Vector2(12, 12);
        if (m_shadow != null) m_shadow.sizeDelta = size + new Vector2(8, 8);
        if (m_mark != null)
        {
            m_mark.anchoredPosition = new Vector2(-size.X / 2f + 22f, 0f);
            m_mark.sizeDelta = new Vector2(12f, size.Y - 32f);
        }
        if (m_text != null)
        {
            m_text.rectTransform.anchoredPosition = new Vector2((TEXT_LEFT - TEXT_RIGHT) / 2f, 0f);
            m_text.rectTransform.sizeDelta = new Vector2(size.X - TEXT_LEFT - TEXT_RIGHT, size.Y - PAD);
        }
        if (m_close != null) m_close.anchoredPosition = new Vector2(size.X / 2f - 32f, size.Y / 2f - 32f);
    }

    protected override void Start() => m_done = LocalSaveData.instance?.GetInt(SAVE_NAME_SEEN, 0) == 1;

    /// <summary>A click on the callout: it goes at once, and is not shown again.</summary>
    public void Skip()
    {
        if (!isShown) return;
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 1f, 1f);
        Finish();
    }

    void Finish()
    {
        m_done = true;
        LocalSaveData.instance?.SetInt(SAVE_NAME_SEEN, 1);
        if (m_panel != null) m_panel.gameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (m_done || m_panel == null) return;
        if (m_target == null)
        {
            if (m_playing?.Invoke() != true || FindBig(m_enemies?.Invoke()) is not { } big) return;
            m_target = big;
            m_left = SHOW_TIME;
            m_panel.gameObject.SetActive(true);
            if (m_group != null) m_group.blocksRaycasts = true;
            GameEvents.Raise(GameEvents.TIP, "bigZombie");
        }
        m_left -= Time.deltaTime;
        if (m_left <= 0f || m_target.IsDestroyed || m_target.hp <= 0)
        {
            Finish();
            return;
        }
        if (m_group != null) m_group.alpha = Mathf.Clamp01(MathF.Min(SHOW_TIME - m_left, m_left) * 4f);
        Follow(m_target);
    }

    // The first big zombie of the stage's wave that the camera sees.
    static Enemy? FindBig(Transform? enemies)
    {
        if (enemies == null || Camera.main is not { } cam) return null;
        foreach (var e in Enemy.s_all)
        {
            if (e.gameObject.layer != CommonDefines.OBJ_LAYER_BIG_ENEMY || e.hp <= 0 || e.transform.parent != enemies) continue;
            var s = cam.WorldToScreenPoint(e.transform.position);
            if (s.Z > 0f && s.X >= 0f && s.X <= Screen.width && s.Y >= 0f && s.Y <= Screen.height) return e;
        }
        return null;
    }

    // Beside the zombie, clear of him, kept on the screen.
    void Follow(Enemy target)
    {
        if (Camera.main is not { } cam || m_panel == null) return;
        Layout();
        var canvas = m_panel.canvas;
        float k = canvas?.scaleFactor ?? 1f;
        var view = canvas?.size ?? new Vector2(CommonDefines.GAME_CANVAS_WIDTH, CommonDefines.GAME_CANVAS_HEIGHT);
        var feet = cam.WorldToScreenPoint(target.transform.position);
        var head = cam.WorldToScreenPoint(target.transform.position + new Vector3(0f, BIG_HEIGHT, 0f));
        m_panel.anchoredPosition = Place(ZombieBox(new Vector2(feet.X, feet.Y) / k, new Vector2(head.X, head.Y) / k), view, m_panel.sizeDelta);
    }

    /// <summary>Metres from a big zombie's feet to the top of his head, with room for his raised arms.</summary>
    public const float BIG_HEIGHT = 2.6f;

    /// <summary>The zombie's box on the canvas from his feet and head points: as wide as half his height.</summary>
    public static Rect ZombieBox(Vector2 feet, Vector2 head)
    {
        float h = MathF.Max(20f, MathF.Abs(head.Y - feet.Y));
        float cx = (feet.X + head.X) / 2f, w = h * 0.5f;
        return new Rect(cx - w / 2f, MathF.Min(feet.Y, head.Y), w, h);
    }

    /// <summary>
    /// Where the card's centre goes, in canvas units from the bottom-left: beside the zombie where that side has
    /// room, else above or below him, inside the view (below the HUD's top row) and clear of his box; when no
    /// place is clear of him, the one that covers least of him.
    /// </summary>
    public static Vector2 Place(Rect zombie, Vector2 view, Vector2 card)
    {
        var half = card / 2f + new Vector2(MARGIN, MARGIN);
        float minX = half.X, maxX = MathF.Max(half.X, view.X - half.X);
        float minY = half.Y, maxY = MathF.Max(half.Y, view.Y - TOP_RESERVE - card.Y / 2f);
        float midY = zombie.y + zombie.height / 2f, midX = zombie.x + zombie.width / 2f;
        Span<Vector2> tries =
        [
            new(zombie.xMax + half.X, midY),
            new(zombie.x - half.X, midY),
            new(midX, zombie.yMax + half.Y),
            new(midX, zombie.y - half.Y),
        ];
        // The side with more room first.
        if (midX > view.X / 2f) (tries[0], tries[1]) = (tries[1], tries[0]);
        var best = Vector2.Zero;
        float bestCover = float.MaxValue;
        foreach (var t in tries)
        {
            var c = new Vector2(Mathf.Clamp(t.X, minX, maxX), Mathf.Clamp(t.Y, minY, maxY));
            float cover = Overlap(new Rect(c.X - half.X, c.Y - half.Y, half.X * 2f, half.Y * 2f), zombie);
            if (cover <= 0f) return c;
            if (cover < bestCover) (best, bestCover) = (c, cover);
        }
        return best;
    }

    static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x), h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y);
        return w > 0f && h > 0f ? w * h : 0f;
    }
}
