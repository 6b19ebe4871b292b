/*
 * Samples touches or the mouse once per frame and answers queries about the result. Update smooths
 * the accelerometer, then runs one step: blocked, touch or mouse. That step feeds the
 * TouchInfoRecord of each finger it follows and packs the newest tracked samples into
 * touchInfoList; the touch and mouse steps also refresh the pinch values. The touch and flick
 * queries only read this state, so their answers hold until the next Update.
 */
using System.Numerics;
using Quillmark.Engine;

namespace BaseSystem;

/// <summary>
/// Turns the platform's touches (or the mouse, left button as finger 0) into per-finger records that the
/// game polls once per frame, with flick, swipe and pinch queries and a filtered accelerometer.
/// The game reads input only through this service.
/// </summary>
public sealed class InputManager : MonoBehaviour
{
    public static readonly int FINGER_COUNT = 4;
    public static readonly int RECORD_FRAME_SIZE = 5;
    /// <summary>
    /// A history of RECORD_FRAME_SIZE 5 reaches only four samples back from the newest, so a
    /// look-back of 5 is clamped to the oldest entry.
    /// </summary>
    public static readonly int FLICK_FRAME = 5;
    /// <summary>
    /// Share of the screen diagonal that a flick must cover: on 600 by 800 pixels the diagonal is
    /// 1000, so 50 pixels are enough.
    /// </summary>
    public static readonly float FLICK_DISTANCE_RATE = 0.05f;
    public static readonly float ACCELEROMETER_UPDATE_INTERVAL = 1f / 60f;
    public static readonly float LOW_PASS_KERNEL_WIDTH_IN_SECONDS = 1.0f;
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below the two it divides. At
    /// 1/60, each Update moves the filtered value about 1.7 percent of the way to the reading.
    /// </summary>
    public static readonly float LOW_PASS_FILTER_FACTOR = ACCELEROMETER_UPDATE_INTERVAL / LOW_PASS_KERNEL_WIDTH_IN_SECONDS;
    /// <summary>Pinch ratio change per notch of the mouse wheel.</summary>
    public const float MOUSE_WHEEL_AXIS_PER_NOTCH = 0.1f;

    static InputManager? s_instance;

    readonly TouchInfoRecord[] touchInfoRecords;
    /// <summary>
    /// Entries below touchCount are the tracked fingers in ascending finger id, without gaps; the
    /// rest are null. They refer to the records' own samples, which change in place on the next
    /// Update.
    /// </summary>
    readonly TouchInfo?[] touchInfoList;
    Vector3 lowPassAcceleration;
    bool m_accelerationStarted;

    public InputManager()
    {
        touchInfoRecords = new TouchInfoRecord[FINGER_COUNT];
        for (int k = 0; k < FINGER_COUNT; k++) touchInfoRecords[k] = new TouchInfoRecord(k, RECORD_FRAME_SIZE);
        touchInfoList = new TouchInfo?[FINGER_COUNT];
    }

    public static InputManager? instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    public int touchCount { get; private set; }
    public bool isPinch { get; private set; }
    public float pinchRatio { get; private set; } = 1f;
    public float pinchDelta { get; private set; }
    public float pinchStartLength { get; private set; }
    public float pinchCurrentLength { get; private set; }
    /// <summary>Positive when the fingers have moved together.</summary>
    public float pinchLength => pinchStartLength - pinchCurrentLength;

    public static InputManager Create()
    {
        if (instance != null) return instance;
        var go = new GameObject(nameof(InputManager));
        s_instance = go.AddComponent<InputManager>();
        DontDestroyOnLoad(go);
        return s_instance;
    }

    protected override void OnDestroy()
    {
        // Clears the field only for its own object, so destroying an older instance leaves a newer
        // one registered.
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Touch screens run the touch step; everything else the mouse step.</summary>
    static bool UsesTouches => Application.isMobilePlatform || Input.touchSupported;

    protected override void Update()
    {
        var accel = Input.acceleration;
        if (!m_accelerationStarted)
        {
            // The first reading primes the filter; from zero it would take seconds to climb to the
            // real value.
            lowPassAcceleration = accel;
            m_accelerationStarted = true;
        }
        lowPassAcceleration = Vector3.Lerp(lowPassAcceleration, accel, LOW_PASS_FILTER_FACTOR);

        if (blocked) UpdateBlocked();
        else if (UsesTouches) UpdateTouches();
        else UpdateMouse();
    }

    /// <summary>
    /// While set, the game sees no finger at all (the desktop pause: the press that ends it must not draw or tap).
    /// </summary>
    public static bool blocked => Quillmark.Holds.Current.Stopping(Quillmark.Stops.Input);

    /// <summary>
    /// Empties each record without an Ended sample, so the flick queries find no lift to answer
    /// for. Clearing isPinch makes a two-finger pinch still held afterwards start again from its
    /// length at that moment.
    /// </summary>
    void UpdateBlocked()
    {
        touchCount = 0;
        for (int k = 0; k < FINGER_COUNT; k++)
        {
            touchInfoRecords[k].UpdateReleased();
            touchInfoList[k] = null;
        }
        isPinch = false;
    }

    void UpdateTouches()
    {
        touchCount = 0;
        int platformCount = Input.touchCount;
        // Walks finger ids rather than platform touches, so the list is in id order whatever order
        // the platform reports. A touch with an id of FINGER_COUNT or more matches no slot and is
        // dropped.
        for (int k = 0; k < FINGER_COUNT; k++)
        {
            var record = touchInfoRecords[k];
            bool found = false;
            for (int i = 0; i < platformCount; i++)
            {
                var touch = Input.GetTouch(i);
                if (touch.fingerId != k) continue;
                record.Update(touch.phase, touch.position);
                touchInfoList[touchCount++] = record.FindRecentInfo(0);
                found = true;
                break;
            }
            if (!found) record.UpdateReleased();
        }
        for (int i = touchCount; i < FINGER_COUNT; i++) touchInfoList[i] = null;
        UpdateTouchPinch();
    }

    void UpdateMouse()
    {
        touchCount = 0;
        var record = touchInfoRecords[0];
        var pos = Input.mousePosition;
        bool tracked = true;
        // Down and up are tested before held, so the press frame is recorded as Began and not as a
        // plain move. Once none of the three matches, the slot is emptied.
        if (Input.GetMouseButtonDown(0)) record.UpdateBegan(pos);
        else if (Input.GetMouseButtonUp(0)) record.UpdateEnded(pos);
        else if (Input.GetMouseButton(0)) record.UpdateStationary(pos);
        else
        {
            record.UpdateReleased();
            tracked = false;
        }
        if (tracked)
        {
            touchInfoList[0] = record.FindRecentInfo(0);
            touchCount = 1;
        }
        for (int i = touchCount; i < FINGER_COUNT; i++) touchInfoList[i] = null;
        UpdateMousePinch();
    }

    void UpdateTouchPinch()
    {
        if (touchCount < 2)
        {
            isPinch = false;
            pinchRatio = 1f;
            pinchDelta = 0f;
            return;
        }
        float length = Vector2.Distance(touchInfoList[0]!.position, touchInfoList[1]!.position);
        pinchCurrentLength = length;
        float previous = pinchRatio;
        // On the first frame of a pinch its length becomes the reference, so the ratio is 1 and
        // the delta 0. From a start of 200 pixels, 300 gives ratio 1.5, and 320 on the next frame
        // gives 1.6 with delta 0.1.
        if (!isPinch)
        {
            pinchStartLength = length;
            previous = 1f;
        }
        isPinch = true;
        // Both fingers starting on one pixel: no ratio to measure yet.
        float ratio = pinchStartLength > 0f ? length / pinchStartLength : 1f;
        pinchRatio = ratio;
        pinchDelta = ratio - previous;
    }

    /// <summary>
    /// Holding either button turns the wheel into a pinch. A scroll of +1 takes the ratio from 1 to
    /// 0.9 with delta -0.1, and the ratio accumulates until both buttons are up. The start and
    /// current lengths are left to the touch step.
    /// </summary>
    void UpdateMousePinch()
    {
        if (Input.GetMouseButton(0) || Input.GetMouseButton(1))
        {
            if (!isPinch)
            {
                pinchRatio = 1f;
                pinchDelta = 0f;
            }
            isPinch = true;
            float w = Input.mouseScrollDelta.Y * MOUSE_WHEEL_AXIS_PER_NOTCH;
            pinchRatio -= w;
            pinchDelta = -w;
            return;
        }
        isPinch = false;
        pinchRatio = 1f;
        pinchDelta = 0f;
    }

    // ---- queries ----

    public TouchInfo? GetTouchInfo(int order) => order >= 0 && order < touchCount ? touchInfoList[order] : null;

    public TouchInfoRecord? GetTouchInfoRecord(int fingerId) =>
        fingerId >= 0 && fingerId < FINGER_COUNT ? touchInfoRecords[fingerId] : null;

    /// <summary>
    /// Null only for an id out of range; an idle finger gives a sample in state Illegal, so check
    /// that before using its position.
    /// </summary>
    public TouchInfo? GetCurrentTouchInfo(int fingerId) => GetTouchInfoRecord(fingerId)?.currentInfo;
    public TouchInfo? GetBeganTouchInfo(int fingerId) => GetTouchInfoRecord(fingerId)?.beganInfo;
    public TouchInfo? GetEndedTouchInfo(int fingerId) => GetTouchInfoRecord(fingerId)?.endedInfo;
    public TouchInfo? FindRecentTouchInfo(int fingerId, int frameFromLatest) => GetTouchInfoRecord(fingerId)?.FindRecentInfo(frameFromLatest);

    /// <summary>Among the tracked records, the one whose touch-down id is smallest; ties go to the lower slot.</summary>
    public TouchInfoRecord? GetFirstTouchInfoRecord()
    {
        TouchInfoRecord? best = null;
        foreach (var record in touchInfoRecords)
        {
            if (record.FindRecentInfo(0).IsIllegal) continue;
            // beganInfo.id is the slot number once a touch-down was seen, and -1 for a finger
            // first met already held, which sorts it in front.
            if (best == null || record.beganInfo.id < best.beganInfo.id) best = record;
        }
        return best;
    }

    /// <summary>
    /// Gate for the flick queries: they answer only in the frame where the first tracked finger
    /// lifts. With finger 0 still down, lifting finger 1 yields null.
    /// </summary>
    TouchInfoRecord? EndedFirstRecord()
    {
        var record = GetFirstTouchInfoRecord();
        return record != null && record.FindRecentInfo(0).IsEnded ? record : null;
    }

    public bool IsFlick() => EndedFirstRecord()?.IsFlick(FLICK_FRAME, FLICK_DISTANCE_RATE) ?? false;

    public bool IsFlick(RectTransform rt) =>
        EndedFirstRecord()?.IsFlick(RectTransformToScreenSpace(rt), FLICK_FRAME, FLICK_DISTANCE_RATE) ?? false;

    public int GetFlickAngleType(int divCount, bool isHalfOffset) =>
        EndedFirstRecord()?.GetFlickAngleType(divCount, FLICK_FRAME, FLICK_DISTANCE_RATE, isHalfOffset) ?? -1;

    public int GetFlickAngleType(RectTransform rt, int divCount, bool isHalfOffset) =>
        EndedFirstRecord()?.GetFlickAngleType(RectTransformToScreenSpace(rt), divCount, FLICK_FRAME, FLICK_DISTANCE_RATE, isHalfOffset) ?? -1;

    public bool GetFlickPosition(ref Vector2 start, ref Vector2 end)
    {
        start = Vector2.Zero;
        end = Vector2.Zero;
        var record = EndedFirstRecord();
        if (record == null || !record.IsFlick(FLICK_FRAME, FLICK_DISTANCE_RATE)) return false;
        start = record.FindRecentInfo(System.Math.Min(FLICK_FRAME, record.recentCapacity - 1)).position;
        end = record.FindRecentInfo(0).position;
        return true;
    }

    /// <summary>The element's screen rectangle in the top-left-origin pixel space of <see cref="TouchInfo.position"/>.</summary>
    public static Rect RectTransformToScreenSpace(RectTransform rt)
    {
        // The engine lays UI out from anchors rather than world positions, so take its pixel rectangle
        // (bottom-left origin) and flip it.
        var r = rt.GetScreenRect();
        var s = rt.lossyScale;
        float w = r.width * s.X, h = r.height * s.Y;
        // Scaling happens about the pivot, which stays in place: x 100, width 200, scale 2 and
        // pivot 0.5 keep it at 200 and give x 0, width 400.
        float cx = r.x + r.width * rt.pivot.X, cy = r.y + r.height * rt.pivot.Y;
        float x = cx - w * rt.pivot.X;
        float yBottom = cy - h * rt.pivot.Y;
        return new Rect(x, Screen.height - (yBottom + h), w, h);
    }

    public Vector3 GetTrueAcceleration() => Input.acceleration;
    public Vector3 GetLowPassAcceleration() => lowPassAcceleration;
}
