/*
 * Drives the InputManager with scripted touches, mouse and accelerometer values and checks the
 * states, lists and gestures it derives. Boot chooses touch or desktop mode and starts the game.
 * After that, each Step is one frame in which the manager samples the platform, so input has to be
 * queued before the step that should see it. Platform positions count y from the bottom, whereas
 * the manager reports them from the top on a screen 720 by 1280.
 */
using System.Numerics;
using BaseSystem;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public class InputManagerTests : GameTestBase
{
    InputManager Manager => InputManager.instance!;

    void Boot(bool touch)
    {
        // Set before the start, so that the game sees the mode from its first frame.
        Input.touchSupported = touch;
        QuillmarkGame.Start();
        Step();
    }

    /// <summary>One frame with exactly these platform touches.</summary>
    void Touches(params (int id, TouchPhase phase, float x, float y)[] touches)
    {
        // With no arguments the loop adds nothing, and the step is a frame with no finger on the
        // screen.
        foreach (var t in touches) Input.AddTouch(t.id, t.phase, new Vector2(t.x, t.y));
        Step();
    }

    public static TheoryData<TouchPhase?[], TouchState[]> PhaseSequences => new()
    {
        // A tap over several frames: Began and Ended each show for exactly one frame.
        { [TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended, null],
          [TouchState.Began, TouchState.Moved, TouchState.Moved, TouchState.Ended, TouchState.Illegal] },
        // Cancelled counts as lifted; a touch first seen moving goes straight to Moved.
        { [TouchPhase.Moved, TouchPhase.Canceled, null], [TouchState.Moved, TouchState.Ended, TouchState.Illegal] },
        // A touch that vanishes without an end is released.
        { [TouchPhase.Began, null, TouchPhase.Began], [TouchState.Began, TouchState.Illegal, TouchState.Began] },
    };

    [Theory]
    [MemberData(nameof(PhaseSequences))]
    public void Touch_states_follow_the_platform_phases_frame_by_frame(TouchPhase?[] phases, TouchState[] expected)
    {
        Boot(touch: true);
        for (int i = 0; i < phases.Length; i++)
        {
            // A null phase stands for a frame in which the platform does not report the finger at
            // all.
            if (phases[i] is TouchPhase p) Touches((0, p, 100, 200));
            else Touches();
            Assert.Equal(expected[i], Manager.GetCurrentTouchInfo(0)!.state);
            // Ended still counts as a touch for its one frame; only Illegal leaves the count at 0.
            Assert.Equal(expected[i] == TouchState.Illegal ? 0 : 1, Manager.touchCount);
            Assert.Same(Manager.GetTouchInfoRecord(0)!.FindRecentInfo(0), Manager.GetTouchInfoRecord(0)!.recentInfos[^1]);
        }
    }

    [Fact]
    public void A_touch_first_seen_moving_has_no_touch_down_sample()
    {
        Boot(touch: true);
        Touches((0, TouchPhase.Moved, 10, 10));
        // An id of -1 marks an empty sample. The swipe angle is measured from the touch-down, so
        // without one it is -1 as well.
        Assert.Equal(-1, Manager.GetBeganTouchInfo(0)!.id);
        Assert.Equal(-1, Manager.GetTouchInfoRecord(0)!.GetSwipeAngleType(4, true));
    }

    [Fact]
    public void A_reference_from_the_list_keeps_showing_the_fingers_newest_sample()
    {
        Boot(touch: true);
        Touches((0, TouchPhase.Began, 100, 100));
        // The reference is kept across frames on purpose: the manager updates this object in
        // place, so the checks below never fetch it again.
        var info = Manager.GetTouchInfo(0)!;
        Assert.Null(Manager.GetTouchInfo(1));
        Assert.Null(Manager.GetTouchInfo(-1));

        Touches((0, TouchPhase.Moved, 120, 100));
        Assert.Equal(TouchState.Moved, info.state);
        Assert.Equal(120f, info.x);
        Touches((0, TouchPhase.Ended, 130, 100));
        Assert.Equal(TouchState.Ended, info.state);
        Touches();
        // Once the finger is gone, the held object turns Illegal while the list no longer returns
        // an entry for index 0.
        Assert.Equal(TouchState.Illegal, info.state);
        Assert.Null(Manager.GetTouchInfo(0));
    }

    [Fact]
    public void The_list_holds_tracked_fingers_in_id_order_and_ignores_a_fifth()
    {
        Boot(touch: true);
        // Fingers are added in falling id order to show that the list sorts them. Ids 0 to 3 are
        // tracked, so id 4 is dropped and index 0 holds id 2.
        Touches((4, TouchPhase.Began, 1, 1), (3, TouchPhase.Began, 30, 30), (2, TouchPhase.Began, 20, 20));
        Assert.Equal(2, Manager.touchCount);
        Assert.Equal(2, Manager.GetTouchInfo(0)!.id);
        Assert.Equal(3, Manager.GetTouchInfo(1)!.id);
        Assert.Null(Manager.GetTouchInfoRecord(4));
        Assert.Same(Manager.GetTouchInfoRecord(2), Manager.GetFirstTouchInfoRecord());
    }

    [Fact]
    public void Positions_flip_to_a_top_left_origin_and_map_to_application_space()
    {
        Boot(touch: true);
        Touches((0, TouchPhase.Began, 0, 0));
        var info = Manager.GetTouchInfo(0)!;
        Assert.Equal(Vector2.Zero, info.nativePosition);
        // The y axis is flipped by 1280 - y, so the platform's bottom left corner becomes (0,
        // 1280). nativePosition keeps the unflipped value.
        Assert.Equal(new Vector2(0, 1280), info.position);
        var app = RenderManager.ScreenToAppPosition(new Vector3(0, 1280, 0));
        Assert.Equal(new Vector2(app.X, app.Y), info.appPosition);
    }

    [Fact]
    public void Pinch_measures_the_two_lowest_fingers_and_resets_when_one_lifts()
    {
        Boot(touch: true);
        Touches((0, TouchPhase.Began, 100, 500), (1, TouchPhase.Began, 200, 500));
        Assert.True(Manager.isPinch);
        Assert.Equal(1f, Manager.pinchRatio);
        Touches((0, TouchPhase.Moved, 100, 500), (1, TouchPhase.Moved, 250, 500));
        // The distance grows from 100 to 150, so the ratio is 150 / 100 = 1.5 and the delta 0.5.
        // pinchLength is start minus current, hence -50 when the fingers spread.
        Assert.Equal(1.5f, Manager.pinchRatio, 5);
        Assert.Equal(0.5f, Manager.pinchDelta, 5);
        Assert.Equal(-50f, Manager.pinchLength, 3);

        Touches((0, TouchPhase.Moved, 100, 500));
        Assert.False(Manager.isPinch);
        Assert.Equal(1f, Manager.pinchRatio);
        Assert.Equal(0f, Manager.pinchDelta);
        // Only the ratio and the delta are reset; the two lengths keep the values of the last
        // pinch.
        Assert.Equal(100f, Manager.pinchStartLength, 3);
        Assert.Equal(150f, Manager.pinchCurrentLength, 3);
    }

    // Screen 720 × 1280: 5 % of the diagonal is about 73 pixels.
    public static TheoryData<string, int, float, float, bool, int> Flicks => new()
    {
        // name, frames down before the lift, step per frame in x, in y (platform, y up), flick?, sector of 4 (half offset)
        { "fast to the right", 4, 30, 0, true, 0 },
        { "fast upward", 4, 0, 30, true, 3 },
        { "fast downward", 6, 0, -25, true, 1 },
        { "slow", 4, 10, 0, false, -1 },
        { "too short to measure", 2, 80, 0, false, -1 },
    };

    /// <summary>
    /// The lift adds one more step, so four frames down at 30 pixels make 120, above the limit of
    /// about 73, while 10 per frame makes only 40. Two frames at 80 cover 160 pixels but leave no
    /// sample four frames back, so nothing can be measured. Upward is sector 3 because y is flipped
    /// before the angle is taken.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flicks))]
    public void A_flick_is_a_fast_move_measured_four_frames_back_on_release(string name, int framesDown, float dx, float dy, bool flick, int sector)
    {
        _ = name;
        Boot(touch: true);
        var p = new Vector2(360, 640);
        Touches((0, TouchPhase.Began, p.X, p.Y));
        for (int i = 1; i < framesDown; i++)
        {
            p += new Vector2(dx, dy);
            Touches((0, TouchPhase.Moved, p.X, p.Y));
            Assert.False(Manager.IsFlick());
        }
        p += new Vector2(dx, dy);
        Touches((0, TouchPhase.Ended, p.X, p.Y));
        Assert.Equal(flick, Manager.IsFlick());
        Assert.Equal(sector, Manager.GetFlickAngleType(4, true));
        // The values of 9 show that the call writes its arguments: without a flick, start comes
        // back as zero.
        Vector2 start = new(9, 9), end = new(9, 9);
        Assert.Equal(flick, Manager.GetFlickPosition(ref start, ref end));
        if (flick) Assert.Equal(new Vector2(p.X, 1280 - p.Y), end);
        else Assert.Equal(Vector2.Zero, start);
    }

    [Theory]
    [InlineData(50, 50, true)]
    [InlineData(300, 50, false)]
    public void A_flick_on_an_element_must_start_inside_its_screen_rectangle(float x, float y, bool expected)
    {
        Boot(touch: true);
        var canvas = RectTransform.Create("Canvas");
        canvas.gameObject.AddComponent<Canvas>();
        var panel = RectTransform.Create("Panel", canvas);
        panel.anchorMin = panel.anchorMax = Vector2.Zero;
        panel.anchoredPosition = new Vector2(100, 100);
        panel.sizeDelta = new Vector2(200, 200);
        // The panel is 200 square and centred on (100, 100) from the bottom left, so from the top
        // its rectangle starts at y = 1280 - 200.
        Assert.Equal(new Rect(0, 1280 - 200, 200, 200), InputManager.RectTransformToScreenSpace(panel));

        Touches((0, TouchPhase.Began, x, y));
        // Four steps of 40 pixels make 160, enough for a flick in both rows. The first row ends at
        // x = 210, outside the panel, so only the starting point decides.
        for (int i = 1; i <= 4; i++) Touches((0, i == 4 ? TouchPhase.Ended : TouchPhase.Moved, x + 40 * i, y));
        Assert.True(Manager.IsFlick());
        Assert.Equal(expected, Manager.IsFlick(panel));
        Assert.Equal(expected ? 0 : -1, Manager.GetFlickAngleType(panel, 4, true));
    }

    [Fact]
    public void Gesture_queries_answer_nothing_with_no_finger_down()
    {
        Boot(touch: true);
        Touches();
        // The record exists even with no finger down; the queries on it answer -1 for a sector and
        // 0 for an angle.
        var record = Manager.GetTouchInfoRecord(0)!;
        Assert.Equal(-1, record.GetSwipeAngleType(4, true));
        Assert.Equal(-1, Manager.GetFlickAngleType(4, true));
        Assert.Equal(0f, record.GetSwipeRadian());
        Assert.Null(Manager.GetFirstTouchInfoRecord());
    }

    [Fact]
    public void A_click_inside_one_frame_begins_in_that_frame_and_ends_in_the_next()
    {
        Boot(touch: false);
        Input.MoveMouse(new Vector2(40, 30));
        // Press and release both fall before the next step, so the manager has to spread them over
        // two frames or the touch would never be seen to begin.
        Input.Click();
        Step();
        Assert.Equal(TouchState.Began, Manager.GetTouchInfo(0)!.state);
        Step();
        Assert.Equal(TouchState.Ended, Manager.GetTouchInfo(0)!.state);
        Assert.Equal(new Vector2(40, 1280 - 30), Manager.GetEndedTouchInfo(0)!.position);
        Step();
        Assert.Equal(0, Manager.touchCount);
    }

    [Fact]
    public void On_the_desktop_the_left_button_is_finger_zero_and_the_wheel_pinches()
    {
        Boot(touch: false);
        Input.MoveMouse(new Vector2(50, 60));
        Input.SetMouseButton(0, true);
        Step();
        Assert.Equal(TouchState.Began, Manager.GetTouchInfo(0)!.state);
        Assert.Equal(new Vector2(50, 1280 - 60), Manager.GetTouchInfo(0)!.position);
        // The held button alone counts as a pinch at ratio 1, which gives the wheel a value to
        // change.
        Assert.True(Manager.isPinch);
        Assert.Equal(1f, Manager.pinchRatio);

        Input.MoveMouse(new Vector2(70, 60));
        Input.Scroll(new Vector2(0, 2));
        Step();
        Assert.Equal(TouchState.Moved, Manager.GetTouchInfo(0)!.state);
        // Two wheel units lower the ratio by 0.1 each, from 1 to 0.8.
        Assert.Equal(0.8f, Manager.pinchRatio, 5);
        Assert.Equal(-0.2f, Manager.pinchDelta, 5);

        Input.SetMouseButton(0, false);
        Step();
        Assert.Equal(TouchState.Ended, Manager.GetTouchInfo(0)!.state);
        Assert.False(Manager.isPinch);
        Step();
        Assert.Equal(0, Manager.touchCount);
        // GetCurrentTouchInfo still returns an object for a lifted finger, marked Illegal, so
        // callers have to check its state.
        Assert.Equal(TouchState.Illegal, Manager.GetCurrentTouchInfo(0)!.state);
    }

    [Fact]
    public void Platform_touches_are_ignored_on_the_desktop()
    {
        Boot(touch: false);
        Touches((0, TouchPhase.Began, 10, 10));
        Assert.Equal(0, Manager.touchCount);
    }

    [Fact]
    public void The_accelerometer_is_low_pass_filtered_from_its_first_reading()
    {
        // Set before the boot, so that the first reading is already -1. The filter starts from
        // that value and does not climb from zero.
        Input.acceleration = new Vector3(0, -1, 0);
        Boot(touch: true);
        Assert.Equal(new Vector3(0, -1, 0), Manager.GetLowPassAcceleration());
        Input.acceleration = new Vector3(0, 1, 0);
        Step();
        // One frame moves the filtered value by 1/60 of the gap: from -1 towards 1 the gap is 2,
        // giving about -0.967.
        Assert.Equal(-1f + 2f / 60f, Manager.GetLowPassAcceleration().Y, 5);
        Assert.Equal(new Vector3(0, 1, 0), Manager.GetTrueAcceleration());
    }
}
