/*
 * Keeps the sampled state of one finger and measures flicks and swipes from it. A TouchInfo is one
 * sample in three coordinate spaces; a TouchInfoRecord owns the samples of its finger and reuses
 * them for every touch. Its update methods write currentInfo first and then call UpdateRecent to
 * shift it into the history, so with one update per frame a history index counts frames. App
 * positions use RenderManager's scale and margins as they stand at sampling time.
 */
using System.Numerics;
using Quillmark.Engine;

namespace BaseSystem;

public enum TouchState
{
    Began = 0,
    Ended = 1,
    Moved = 2,
    Illegal = 3,
}

/// <summary>One sampled touch. Only ever updated in place, so references stay valid.</summary>
public sealed class TouchInfo
{
    public int id;
    public TouchState state;
    public float time;
    /// <summary>Pixels, origin top-left, y down.</summary>
    public Vector2 position;
    /// <summary>Application coordinates (the base screen, y down).</summary>
    public Vector2 appPosition;
    /// <summary>Pixels as the platform reports them: origin bottom-left, y up.</summary>
    public Vector2 nativePosition;

    /// <summary>
    /// The zero value of TouchState is Began, so a fresh sample has to be initialised or it would
    /// pass for a touch.
    /// </summary>
    public TouchInfo() => Initialize();

    public float x => position.X;
    public float y => position.Y;
    public bool IsBegan => state == TouchState.Began;
    public bool IsMoved => state == TouchState.Moved;
    public bool IsEnded => state == TouchState.Ended;
    public bool IsIllegal => state == TouchState.Illegal;

    public void Initialize()
    {
        time = 0f;
        id = -1;
        state = TouchState.Illegal;
        position = Vector2.Zero;
        appPosition = Vector2.Zero;
        nativePosition = Vector2.Zero;
    }

    public void Copy(TouchInfo src)
    {
        id = src.id;
        state = src.state;
        time = src.time;
        position = src.position;
        appPosition = src.appPosition;
        nativePosition = src.nativePosition;
    }

    public void Setup(int id, TouchState state, Vector2 pos)
    {
        this.id = id;
        this.state = state;
        time = Time.time;
        nativePosition = pos;
        // Flips y: on a screen 1280 high, a native y of 200 becomes 1080. The app position below
        // is derived from this flipped one, so it must be set first.
        position = new Vector2(pos.X, SystemManager.ScreenSize.Y - pos.Y);
        var app = RenderManager.ScreenToAppPosition(new Vector3(position.X, position.Y, 0f));
        appPosition = new Vector2(app.X, app.Y);
    }
}

/// <summary>One finger slot: the current sample, the touch-down and lift samples, and a short history.</summary>
public sealed class TouchInfoRecord
{
    public readonly int id;
    public readonly int recentCapacity;
    public readonly TouchInfo currentInfo = new();
    public readonly TouchInfo beganInfo = new();
    public readonly TouchInfo endedInfo = new();
    /// <summary>Oldest first; the last entry equals <see cref="currentInfo"/> after every update.</summary>
    public readonly TouchInfo[] recentInfos;

    public TouchInfoRecord(int id, int recentCapacity)
    {
        this.id = id;
        this.recentCapacity = System.Math.Max(1, recentCapacity);
        recentInfos = new TouchInfo[this.recentCapacity];
        for (int i = 0; i < recentInfos.Length; i++) recentInfos[i] = new TouchInfo();
    }

    /// <summary>0 is the newest; values past the history give the oldest.</summary>
    public TouchInfo FindRecentInfo(int frameFromLatest) =>
        recentInfos[recentCapacity - 1 - System.Math.Min(System.Math.Max(frameFromLatest, 0), recentCapacity - 1)];

    public void Update(TouchPhase phase, Vector2 pos)
    {
        switch (phase)
        {
            case TouchPhase.Began: UpdateBegan(pos); break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary: UpdateStationary(pos); break;
            // Every phase other than the three above ends the touch.
            default: UpdateEnded(pos); break;
        }
    }

    public void UpdateBegan(Vector2 pos)
    {
        // Empties the history before the new sample goes in; otherwise a flick could be measured
        // from the previous touch's positions.
        foreach (var info in recentInfos) info.Initialize();
        currentInfo.Setup(id, TouchState.Began, pos);
        beganInfo.Setup(id, TouchState.Began, pos);
        endedInfo.Initialize();
        UpdateRecent();
    }

    /// <summary>
    /// Serves moving and resting fingers alike, both recorded as Moved. beganInfo is not written,
    /// so a finger whose touch-down was not seen keeps it Illegal and gets no swipe answer.
    /// </summary>
    public void UpdateStationary(Vector2 pos)
    {
        currentInfo.Setup(id, TouchState.Moved, pos);
        UpdateRecent();
    }

    public void UpdateEnded(Vector2 pos)
    {
        currentInfo.Setup(id, TouchState.Ended, pos);
        endedInfo.Setup(id, TouchState.Ended, pos);
        UpdateRecent();
    }

    /// <summary>
    /// Pushes an Illegal sample: queries on the newest entry see no finger at once, while older
    /// positions leave the history one update at a time.
    /// </summary>
    public void UpdateReleased()
    {
        currentInfo.Initialize();
        beganInfo.Initialize();
        endedInfo.Initialize();
        UpdateRecent();
    }

    public void UpdateRecent()
    {
        // Ascending order reads each entry before overwriting it; descending would spread the
        // newest value through the array. Values are copied, so the objects keep their places.
        for (int k = 0; k < recentCapacity - 1; k++) recentInfos[k].Copy(recentInfos[k + 1]);
        recentInfos[recentCapacity - 1].Copy(currentInfo);
    }

    /// <summary>
    /// Straight-line distance, not path length. It is 0 when either end is Illegal, so with a
    /// history of five a look-back of four needs five samples of the same touch.
    /// </summary>
    public float GetRecentDeltaDistance(int frame)
    {
        var start = FindRecentInfo(frame);
        if (start.IsIllegal || currentInfo.IsIllegal) return 0f;
        return Vector2.Distance(start.position, currentInfo.position);
    }

    // Flicks and swipes: the game's screens use none of them, but the input service answers them for any screen that would.
    public bool IsFlick(int frame, float distanceRate)
    {
        int f = System.Math.Min(frame, recentCapacity - 1);
        float d = GetRecentDeltaDistance(f);
        float diagonal = new Vector2(Screen.width, Screen.height).Length();
        return diagonal > 0f && d / diagonal >= distanceRate;
    }

    /// <summary>
    /// Tests where the flick starts, not where it ends; the rectangle must be in the same
    /// top-left-origin pixels as position.
    /// </summary>
    public bool IsFlick(Rect rect, int frame, float distanceRate) =>
        IsFlick(frame, distanceRate) && Inside(rect, FindRecentInfo(System.Math.Min(frame, recentCapacity - 1)).position);

    /// <summary>
    /// Measured from the touch-down with no minimum distance, unlike the flick version; -1 means
    /// there is no direction to give.
    /// </summary>
    public int GetSwipeAngleType(int divCount, bool isHalfOffset)
    {
        if (beganInfo.IsIllegal || currentInfo.IsIllegal) return -1;
        return Math.CalcAngleType(divCount, beganInfo.position, currentInfo.position, isHalfOffset);
    }

    public int GetFlickAngleType(int divCount, int frame, float distanceRate, bool isHalfOffset)
    {
        var start = FindRecentInfo(frame);
        if (start.IsIllegal || currentInfo.IsIllegal || !IsFlick(frame, distanceRate)) return -1;
        return Math.CalcAngleType(divCount, start.position, currentInfo.position, isHalfOffset);
    }

    public int GetFlickAngleType(Rect rect, int divCount, int frame, float distanceRate, bool isHalfOffset)
    {
        // An Illegal start has position zero, which a rectangle covering that corner would accept;
        // the overload called next rejects it.
        if (!Inside(rect, FindRecentInfo(frame).position)) return -1;
        return GetFlickAngleType(divCount, frame, distanceRate, isHalfOffset);
    }

    public float GetSwipeRadian()
    {
        if (beganInfo.IsIllegal || currentInfo.IsIllegal) return 0f;
        return Math.CalcRadian(beganInfo.position, currentInfo.position);
    }

    public float GetFlickRadian(int frame, float distanceRate)
    {
        var start = FindRecentInfo(frame);
        // A missing current sample needs no test of its own: it makes the distance 0, which fails
        // any positive rate.
        if (start.IsIllegal || !IsFlick(frame, distanceRate)) return 0f;
        return Math.CalcRadian(start.position, currentInfo.position);
    }

    /// <summary>
    /// The factor is 180 / pi, so 1.5708 radians give 90 degrees, and the 0 returned without a
    /// touch stays 0.
    /// </summary>
    public float GetSwipeDegree() => GetSwipeRadian() * 57.29578f;
    public float GetFlickDegree(int frame, float distanceRate) => GetFlickRadian(frame, distanceRate) * 57.29578f;

    // All four edges count as inside.
    static bool Inside(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}
