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
    const float WIDTH = 420f, HEIGHT = 112f;

    public RectTransform? m_panel;
    public CanvasGroup? m_group;
    /// <summary>Whether the waves are being fought now, and the stage's enemy container: the flow tells them.</summary>
    public Func<bool>? m_playing;
    public Func<Transform?>? m_enemies;

    Enemy? m_target;
    float m_left;
    bool m_done;

    /// <summary>Whether the callout is on the screen.</summary>
    public bool isShown => m_target != null && !m_done;

    /// <summary>Builds the callout, hidden, on the game canvas; it looks only while <paramref name="playing"/>, among <paramref name="enemies"/>' children.</summary>
    public static BigZombieCallout Build(RectTransform canvas, Func<bool> playing, Func<Transform?> enemies)
    {
        var panel = ScreenKit.Node("BigZombieCallout", canvas, Vector2.Zero, new Vector2(WIDTH, HEIGHT));
        panel.anchorMin = panel.anchorMax = Vector2.Zero;
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        ScreenKit.Panel("Card", panel, Vector2.Zero, new Vector2(WIDTH, HEIGHT), ScreenKit.InkDeep.WithAlpha(0.94f), new Color(0.85f, 0.26f, 0.17f), 24);
        ScreenKit.Box("Mark", panel, new Vector2(-WIDTH / 2f + 26f, 0f), new Vector2(16, HEIGHT - 36f), new Color(0.85f, 0.26f, 0.17f), 8);
        var text = ScreenKit.Label("Text", panel, new Vector2(14, 0), new Vector2(WIDTH - 70f, HEIGHT - 16f),
            ScreenKit.T("TIP_BIG_ZOMBIE", "Big zombies walk through gas and water: soldiers and bombs stop them"), 24, ScreenKit.Paper, bold: true);
        text.alignment = TextAnchor.MiddleLeft;
        // Only its close button takes a press: a stroke begun over the card is still a stroke.
        var button = ScreenKit.Button(SKIP_BUTTON, panel, new Vector2(WIDTH / 2f - 6f, HEIGHT / 2f - 6f), new Vector2(52, 52), ScreenKit.Slate, "×", 34);
        var callout = canvas.gameObject.AddComponent<BigZombieCallout>();
        callout.m_panel = panel;
        callout.m_group = group;
        callout.m_playing = playing;
        callout.m_enemies = enemies;
        button.onClick.AddListener(callout.Skip);
        panel.gameObject.SetActive(false);
        return callout;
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

    // Beside the zombie, on whichever side has room, kept on the screen.
    void Follow(Enemy target)
    {
        if (Camera.main is not { } cam || m_panel == null) return;
        var canvas = m_panel.canvas;
        float k = canvas?.scaleFactor ?? 1f;
        var size = canvas?.size ?? new Vector2(CommonDefines.GAME_CANVAS_WIDTH, CommonDefines.GAME_CANVAS_HEIGHT);
        var s = cam.WorldToScreenPoint(target.transform.position + new Vector3(0f, 2.2f, 0f));
        var at = new Vector2(s.X, s.Y) / k;
        float side = at.X < size.X / 2f ? 1f : -1f;
        float x = at.X + side * (WIDTH / 2f + 40f);
        x = Mathf.Clamp(x, WIDTH / 2f + 8f, MathF.Max(WIDTH / 2f + 8f, size.X - WIDTH / 2f - 8f));
        float y = Mathf.Clamp(at.Y + 20f, HEIGHT / 2f + 8f, MathF.Max(HEIGHT / 2f + 8f, size.Y - HEIGHT / 2f - 220f));
        m_panel.anchoredPosition = new Vector2(x, y);
    }
}
