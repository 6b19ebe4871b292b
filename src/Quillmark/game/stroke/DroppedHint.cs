using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// A short word at the pointer when a stroke is dropped: why it was not taken and when drawing comes back
/// ("Wave coming" / "Draw when it starts"). The grey fade alone was missed; this is read where the eye already is.
/// </summary>
public sealed class DroppedHint : MonoBehaviour
{
    public const float SHOW_TIME = 1.1f, FADE_TIME = 0.4f;
    /// <summary>Why a taken stroke built nothing: no ground under it, or no shape in it.</summary>
    public const string OFF_GROUND = "offGround", NO_SHAPE = "noShape";
    public const string NAME = "DroppedHint";
    const float WIDTH = 460f, HEIGHT = 104f, POINTER_OFFSET = 110f;
    static readonly Color s_plate = new(0.07f, 0.10f, 0.22f, 0.9f);
    static readonly Color s_when = new(0.96f, 0.76f, 0.26f);

    RectTransform? m_panel;
    CanvasGroup? m_group;
    Text? m_why, m_when;
    float m_age = float.MaxValue;
    string m_reason = "";

    /// <summary>The reason shown last (a dropped event's word), for tests and the report's readers.</summary>
    public string reason => m_reason;
    public bool isShowing => m_age < SHOW_TIME + FADE_TIME;
    public string whyText => m_why?.text ?? "";
    public string whenText => m_when?.text ?? "";

    public static DroppedHint Build(Transform gameCanvas)
    {
        var panel = RectTransform.Create(NAME, gameCanvas);
        panel.anchorMin = panel.anchorMax = Vector2.Zero;
        panel.sizeDelta = new Vector2(WIDTH, HEIGHT);
        var bg = panel.gameObject.AddComponent<Image>();
        bg.color = s_plate;
        bg.cornerRadius = 24f;
        bg.raycastTarget = false;
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        group.interactable = false;
        var hint = panel.gameObject.AddComponent<DroppedHint>();
        hint.m_panel = panel;
        hint.m_group = group;
        hint.m_why = ScreenKit.Label("Why", panel, new Vector2(0f, 22f), new Vector2(WIDTH - 32f, 44f), "", 34f, Color.white, bold: true);
        hint.m_when = ScreenKit.Label("When", panel, new Vector2(0f, -24f), new Vector2(WIDTH - 32f, 38f), "", 28f, s_when);
        return hint;
    }

    /// <summary>Shows the hint for a stroke dropped for <paramref name="reason"/> at a screen position (pixels, y up).</summary>
    public void Show(string reason, Vector2 screenPosition)
    {
        m_reason = reason;
        var (why, when) = Words(reason);
        if (m_why != null) m_why.text = why;
        if (m_when != null) m_when.text = when;
        m_age = 0f;
        m_graceShownLength = -1;
        if (m_panel != null) StrokePreview.PlaceBesidePointer(m_panel, screenPosition, new Vector2(WIDTH, HEIGHT), POINTER_OFFSET);
        if (m_group != null) m_group.alpha = 1f;
    }

    /// <summary>The two lines for a reason: why the stroke was not taken, and when drawing comes back.</summary>
    public static (string why, string when) Words(string reason) => reason switch
    {
        GameManager.DRAW_OFF_BANNER => (ScreenKit.T("DROP_BANNER", "Wave coming"), ScreenKit.T("DROP_BANNER_WHEN", "Draw when it starts")),
        GameManager.DRAW_OFF_KING_DOWN => (ScreenKit.T("DROP_KING_DOWN", "The king is down"), ScreenKit.T("DROP_KING_DOWN_WHEN", "Draw again after a continue")),
        GameManager.DRAW_OFF_GRACE => (ScreenKit.T("DROP_GRACE", "The king is getting up"),
            ScreenKit.Format(ScreenKit.T("DROP_GRACE_WHEN", "Draw again in {0} s"),
                (GameManager.Instance?.graceLeft ?? 0f).ToString("0.0", CultureInfo.CurrentCulture))),
        OFF_GROUND => (ScreenKit.T("NOTHING_OFF_GROUND", "Nothing built: no ground there"), ScreenKit.T("NOTHING_OFF_GROUND_WHEN", "Draw over the arena's ground")),
        NO_SHAPE => (ScreenKit.T("NOTHING_NO_SHAPE", "Not a shape"), ScreenKit.T("NOTHING_NO_SHAPE_WHEN", "Try a line, curve, zig-zag, circle or spiral")),
        _ => (ScreenKit.T("DROP_OFF", "Drawing is off"), ScreenKit.T("DROP_OFF_WHEN", "Draw again in a moment")),
    };

    // The grace count as last written: its line is built again only when the number shown changes.
    readonly char[] m_graceShown = new char[16];
    int m_graceShownLength = -1;

    bool GraceNumberChanged()
    {
        Span<char> now = stackalloc char[16];
        float left = GameManager.Instance?.graceLeft ?? 0f;
        if (!left.TryFormat(now, out int n, "0.0", CultureInfo.CurrentCulture)) return true;
        if (n == m_graceShownLength && now[..n].SequenceEqual(m_graceShown.AsSpan(0, n))) return false;
        now[..n].CopyTo(m_graceShown);
        m_graceShownLength = n;
        return true;
    }

    protected override void Update()
    {
        if (!isShowing) return;
        // Real time: the hint must go even while game time stands still.
        m_age += Time.unscaledDeltaTime;
        if (m_reason == GameManager.DRAW_OFF_GRACE && m_when != null && GraceNumberChanged()) m_when.text = Words(m_reason).when;
        if (m_group != null) m_group.alpha = m_age <= SHOW_TIME ? 1f : Mathf.Clamp01(1f - (m_age - SHOW_TIME) / FADE_TIME);
    }
}
