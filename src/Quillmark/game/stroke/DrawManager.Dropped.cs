using System.Numerics;
using BaseSystem;
using Quillmark.Engine;

namespace Quillmark;

// Strokes that are not taken (a banner is up, the king is down, the grace after a continue): the line greys
// and fades at once with a muted tick, so the player learns that drawing is off, and nothing is built or paid.
public sealed partial class DrawManager
{
    /// <summary>Seconds a dropped stroke's line takes to fade away.</summary>
    public const float DROP_FADE_TIME = 0.5f;
    static readonly Color s_droppedColor = new(0.78f, 0.78f, 0.8f, 0.95f);

    // Each dropped stroke fades on its own: a second press while the first still fades is shown and told too.
    int m_droppedShowing;

    /// <summary>The word at the pointer that says why a stroke was dropped and when drawing comes back.</summary>
    public DroppedHint? m_droppedHint;

    /// <summary>Whether a dropped stroke's line is still showing.</summary>
    public bool isShowingDropped => m_droppedShowing > 0;

    /// <summary>Called by the game sequence every frame while drawing is off and the arena is open to the pointer.</summary>
    public void CheckDroppedLine()
    {
        var t = InputManager.instance?.GetTouchInfo(0);
        // A press on a button, even a greyed one, is the button's and no stroke at all.
        if (t != null && t.state == TouchState.Began && EventSystem.current.ButtonAt(t.nativePosition) == null
            && EventSystem.current.hoveredObject?.GetComponentInParent<Button>() == null)
            StartTask(CoDroppedLine(t));
    }

    IEnumerator<Wait?> CoDroppedLine(TouchInfo t)
    {
        var lineObj = CreateLineRenderer();
        var line = lineObj.GetComponent<LineRenderer>();
        var points = new List<LinePointData>();
        m_droppedShowing++;
        try
        {
            // Off the arena (a bar beside the view) it was never a stroke: nothing to say.
            if (IsUGUIHit(line, points, t.nativePosition, true) == null) yield break;
            var lines = Grey(lineObj);
            Dropped(t.nativePosition);
            // The line follows the finger while it fades, so the gesture is seen to be refused, not lost.
            for (float a = 0f; a < DROP_FADE_TIME; a += Time.unscaledDeltaTime)
            {
                SetAlpha(lines, lineObj, 1f - a / DROP_FADE_TIME);
                yield return null;
                if (t.state is not (TouchState.Ended or TouchState.Illegal)) IsUGUIHit(line, points, t.nativePosition, false);
            }
        }
        finally
        {
            if (!lineObj.IsDestroyed) Destroy(lineObj);
            points.Clear();
            m_droppedShowing--;
        }
    }

    /// <summary>A stroke under way when drawing went off: its line greys and fades, and nothing is built.</summary>
    IEnumerator<Wait?> CoDropLine(GameObject lineObj, Vector2 at)
    {
        Grey(lineObj);
        Dropped(at);
        yield return StartTask(CoFadeLine(lineObj));
    }

    void Dropped(Vector2 at)
    {
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 0.35f, 0.55f);
        string why = GameManager.Instance?.drawOff ?? "off";
        GameEvents.Raise(GameEvents.DROPPED, why);
        m_droppedHint?.Show(why, at);
    }

    /// <summary>A stroke taken but building nothing says why where it was let go, as a dropped one does.</summary>
    void BuiltNothing(string why, List<LinePointData> points)
    {
        if (points.Count == 0) return;
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 0.35f, 0.55f);
        m_droppedHint?.Show(why, points[^1].m_localPos);
    }

    static LineRenderer[] Grey(GameObject lineObj)
    {
        var lines = lineObj.GetComponentsInChildren<LineRenderer>();
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].gameObject == lineObj) lines[i].material = s_droppedMaterial;
        SetAlpha(lines, lineObj, 1f);
        return lines;
    }

    static readonly Material s_droppedMaterial = new(s_droppedColor, "Sprites/Default");

    // The grey line at k of its strength; its dark edge at half that, so it reads lighter than a taken stroke's.
    static void SetAlpha(LineRenderer[] lines, GameObject lineObj, float k)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            var c = Color.white.WithAlpha(lines[i].gameObject == lineObj ? k : 0.5f * k);
            lines[i].startColor = lines[i].endColor = c;
        }
    }
}
