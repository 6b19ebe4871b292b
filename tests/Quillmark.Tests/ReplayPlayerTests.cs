/*
 * Plays replays into a headless game and records live input back into replays, comparing what a
 * component in the scene sees. Play parses the JSON, puts a ReplayInput in place as the input
 * system's source, adds a PointerLog and steps the frames. The recording tests first feed a
 * ScriptedInput through a ReplayInput that has an InputRecorder, keep what the log saw, call
 * Restart and play the recorded JSON. Frame numbers are part of those comparisons, so both runs
 * must start from the same frame count. Other tests cover the drawing area that arena coordinates
 * refer to and the pruning of saved recordings.
 */
using System.Numerics;
using Quillmark.App;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public sealed class ReplayPlayerTests : GameTestBase
{
    /// <summary>Writes down what the game sees of the pointer each frame.</summary>
    sealed class PointerLog : MonoBehaviour
    {
        /// <summary>
        /// One entry for each Update, whether or not anything changed; At looks frames up here.
        /// </summary>
        public readonly List<(int frame, bool down, Vector2 pos)> seen = new();
        /// <summary>
        /// Presses only, from GetKeyDown, and only of Space and Escape. Another key has to be added
        /// to the loop in Update before a test can expect it.
        /// </summary>
        public readonly List<(int frame, Key key)> keys = new();
        /// <summary>
        /// Each frame on which Escape is held, not just the one where it goes down, so the length
        /// of a hold can be compared.
        /// </summary>
        public readonly List<int> escapeHeld = new();
        /// <summary>Where a held left button went, between frames and at them, each place once in a row.</summary>
        public readonly List<Vector2> heldPath = new();
        public bool fullscreenKeySeen;
        protected override void Update()
        {
            // Time.frameCount is already one ahead during Update. Subtracting 1 gives the number a
            // replay event uses, so an event with frame 3 is found in the log under 3.
            if (Engine.Input.GetKey(Key.Escape)) escapeHeld.Add(Time.frameCount - 1);
            fullscreenKeySeen |= Engine.Input.GetKey(Key.F11);
            seen.Add((Time.frameCount - 1, Engine.Input.GetMouseButton(0), Engine.Input.mousePosition));
            // The trail holds the places passed since the last frame, so it is walked before the
            // current position is added. That keeps heldPath in the order of time.
            foreach (var p in Engine.Input.pointerTrail)
                if (p.IsHeld(0)) Held(p.position);
            if (Engine.Input.GetMouseButton(0)) Held(Engine.Input.mousePosition);
            foreach (var k in new[] { Key.Space, Key.Escape })
                if (Engine.Input.GetKeyDown(k)) keys.Add((Time.frameCount - 1, k));
        }

        /// <summary>
        /// Drops a place within 0.01 of the last one kept, such as a trail that ends where the
        /// pointer now stands. Only neighbours are compared, so a later return to an old place is
        /// listed again.
        /// </summary>
        void Held(Vector2 p)
        {
            if (heldPath.Count == 0 || Vector2.Distance(heldPath[^1], p) > 0.01f) heldPath.Add(p);
        }
    }

    /// <summary>
    /// Expects valid JSON and a runtime whose frame count suits the events. The source and the log
    /// are both in place before the first step, so no frame of the replay goes unseen.
    /// </summary>
    PointerLog Play(string json, int frames)
    {
        var replay = ReplayFile.Parse(json, out var error);
        Assert.Null(error);
        Host.Runtime.GetSystem<InputSystem>()!.Source = new ReplayInput(Input, null, new ReplayPlayer(replay!), null);
        var log = new GameObject("log").AddComponent<PointerLog>();
        Step(frames);
        return log;
    }

    /// <summary>
    /// Find gives a default tuple for a frame that was not logged, which reads as button up at (0,
    /// 0). Ask only for frames within the steps played, or an expected "up" can pass for the wrong
    /// reason.
    /// </summary>
    static (bool, Vector2) At(PointerLog log, int frame) { var s = log.seen.Find(x => x.frame == frame); return (s.down, s.pos); }

    /// <summary>
    /// With two frames per point, the points starting at frame 3 cover frames 3-4, 5-6 and 7-8, and
    /// the button is up at 9 with the pointer still on the last point.
    /// </summary>
    [Fact]
    public void A_stroke_goes_down_on_its_first_point_moves_per_point_and_lifts_after_the_last()
    {
        // Canvas units: origin top-left, y down; the headless screen is 720 x 1280, so pixels are y-flipped.
        var log = Play("""{ "space": "canvas", "events": [ { "frame": 3, "action": "stroke", "points": [[100, 200], [150, 250], [200, 300]], "framesPerPoint": 2 }, { "frame": 12, "action": "key", "key": "space" } ] }""", 16);
        Assert.Equal((false, Vector2.Zero), At(log, 2));
        // The y of 200 becomes 1280 - 200 = 1080.
        Assert.Equal((true, new Vector2(100, 1080)), At(log, 3));
        Assert.Equal((true, new Vector2(100, 1080)), At(log, 4));
        Assert.Equal((true, new Vector2(150, 1030)), At(log, 5));
        Assert.Equal((true, new Vector2(200, 980)), At(log, 7));
        Assert.Equal((true, new Vector2(200, 980)), At(log, 8));
        Assert.Equal((false, new Vector2(200, 980)), At(log, 9));
        Assert.Equal([(12, Key.Space)], log.keys);
    }

    /// <summary>
    /// A press event names a button instead of a place. Playback must find it, click at its
    /// position with the ordinary pointer, and log an error when nothing active has that name.
    /// </summary>
    [Fact]
    public void Press_clicks_the_active_button_of_that_name_through_the_pointer()
    {
        var canvasObj = GameObject.CreateWith<RectTransform>("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        Button MakeButton(string name, Vector2 at)
        {
            var rt = RectTransform.Create(name, canvasObj.transform);
            rt.sizeDelta = new Vector2(200, 100);
            rt.anchoredPosition = at;
            rt.gameObject.layer = 5;
            rt.gameObject.AddComponent<Image>();
            return rt.gameObject.AddComponent<Button>();
        }
        // This button has the same name and is made first, so taking the first match without
        // looking at its active state would pick the wrong one.
        var hidden = MakeButton("NextButton", new Vector2(0, 300));
        hidden.gameObject.SetActive(false);
        var next = MakeButton("NextButton", new Vector2(0, -300));
        int clicks = 0, hiddenClicks = 0;
        next.onClick.AddListener(() => clicks++);
        hidden.onClick.AddListener(() => hiddenClicks++);

        var log = Play("""{ "space": "canvas", "events": [ { "frame": 2, "action": "press", "button": "NextButton" }, { "frame": 6, "action": "press", "button": "Missing" } ] }""", 10);
        Assert.Equal(1, clicks);
        Assert.Equal(0, hiddenClicks);
        var (down, pos) = At(log, 2);
        Assert.True(down);
        // The screen's centre (360, 640) plus the button's offset (0, -300) gives (360, 340).
        Assert.Equal(new Vector2(360, 340), pos);
        // A press lasts one frame: down at 2, up again at 3.
        Assert.False(At(log, 3).Item1);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no active button named \"Missing\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// A camera straight above a box at the origin puts the area's centre at the screen's centre,
    /// (360, 640). The fractions (0, 0) and (1, 1) must then land on the area's top-left and
    /// bottom-right corners.
    /// </summary>
    [Fact]
    public void Arena_space_is_fractions_of_the_drawing_area_as_the_main_camera_shows_it()
    {
        var camObj = new GameObject("Main Camera");
        camObj.transform.position = new Vector3(0, 10, 0);
        camObj.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // looking down
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        var area = new GameObject("DrawArea") { layer = CommonDefines.OBJ_LAYER_DRAW_AREA };
        area.AddComponent<BoxCollider>().size = new Vector3(4, 0.1f, 4);
        Step();

        var rect = GameReadout.DrawArea();
        Assert.NotNull(rect);
        var r = rect.Value;
        Assert.Equal(360f, r.x + r.width / 2f, 1);
        Assert.Equal(640f, r.y + r.height / 2f, 1);
        Assert.InRange(r.width, 100f, 700f);

        var log = Play("""{ "space": "arena", "events": [ { "frame": 3, "action": "tap", "x": 0, "y": 0 }, { "frame": 5, "action": "tap", "x": 1, "y": 1 } ] }""", 8);
        // The area is in canvas units while the log holds screen pixels, so the corners are
        // converted before comparing.
        var topLeft = GameReadout.CanvasToScreen(r.x, r.y);
        var bottomRight = GameReadout.CanvasToScreen(r.x + r.width, r.y + r.height);
        Assert.Equal((true, topLeft), At(log, 3));
        // The lift one frame after the tap leaves the pointer where it was.
        Assert.Equal((false, topLeft), At(log, 4));
        Assert.Equal((true, bottomRight), At(log, 5));
        // Guards the direction of y: canvas y grows downwards and screen y upwards, so the smaller
        // canvas y must give the larger screen y.
        Assert.True(topLeft.Y > bottomRight.Y, "the top of the area is higher on the screen");
    }

    // Switching a collider of the drawing area off or on, moving it to another layer or adding one shows in the
    // very next ask.
    [Fact]
    public void The_drawing_area_follows_its_colliders_between_asks()
    {
        var camObj = new GameObject("Main Camera");
        camObj.transform.position = new Vector3(0, 10, 0);
        camObj.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        camObj.AddComponent<Camera>().fieldOfView = 60f;
        var small = new GameObject("Small") { layer = CommonDefines.OBJ_LAYER_DRAW_AREA };
        small.AddComponent<BoxCollider>().size = new Vector3(2, 0.1f, 2);
        // Starts outside the drawing-area layer, so the first measurement sees the small box
        // alone.
        var wide = new GameObject("Wide");
        var wideBox = wide.AddComponent<BoxCollider>();
        wideBox.size = new Vector3(6, 0.1f, 2);
        Step();

        // A missing area counts as width 0, which fails the checks below with a number instead of
        // an exception.
        float Width() => GameReadout.DrawArea() is { } r ? r.width : 0f;
        float smallWidth = Width();
        Assert.InRange(smallWidth, 20f, 700f);
        wide.layer = CommonDefines.OBJ_LAYER_DRAW_AREA;
        float wideWidth = Width();
        // The boxes are 6 and 2 units wide, a ratio of about 3, so asking for more than 2 leaves
        // room for perspective. No Step lies between the layer change and this ask.
        Assert.True(wideWidth > smallWidth * 2f, $"{wideWidth} against {smallWidth}");
        wideBox.enabled = false;
        Assert.Equal(smallWidth, Width());
        // The collider is enabled again first, so that only the inactive object can be what hides
        // it in the next check.
        wideBox.enabled = true;
        wide.SetActive(false);
        Assert.Equal(smallWidth, Width());
        small.SetActive(false);
        // With no active collider left the answer is null, not an empty rectangle.
        Assert.Null(GameReadout.DrawArea());
        var late = new GameObject("Late") { layer = CommonDefines.OBJ_LAYER_DRAW_AREA };
        late.AddComponent<BoxCollider>().size = new Vector3(2, 0.1f, 2);
        Assert.Equal(smallWidth, Width());
        wide.SetActive(true);
        // The late box lies within the wide one, so both together measure the same as the wide one
        // did before.
        Assert.Equal(wideWidth, Width());
    }

    /// <summary>
    /// Compares the log of the live run with the log of the playback, not with the script, so the
    /// result does not hang on the exact frame at which a queued step takes effect.
    /// </summary>
    [Fact]
    public void A_recorded_run_plays_back_the_same_pointer_and_keys()
    {
        // The "live" device is a script here; the recorder sees it as it would see the window.
        var live = new ScriptedInput();
        var recorder = new InputRecorder();
        Host.Runtime.GetSystem<InputSystem>()!.Source = new ReplayInput(new ScriptedInput(), live, null, recorder);
        var log = new GameObject("log").AddComponent<PointerLog>();
        var path = new (int frame, bool down, Vector2 pos)[] { (2, false, new(300, 300)), (3, true, new(301, 300)), (4, true, new(320.5f, 290)), (5, true, new(320.5f, 290)), (6, true, new(400, 250)), (7, false, new(410, 250)), (9, true, new(10, 10)), (10, false, new(10, 10)) };
        for (int f = 0; f < 12; f++)
        {
            foreach (var p in path)
                if (p.frame == f) live.Enqueue(s => { s.MoveMouse(p.pos); s.SetMouseButton(0, p.down); });
            // A frame without a listed place still queues a step, one that does nothing.
            if (!Array.Exists(path, p => p.frame == f)) live.Enqueue(_ => { });
            if (f == 8) live.Enqueue(s => s.SetKey(Key.Escape, true));
            Step();
            if (f == 8) live.SetKey(Key.Escape, false);
        }
        var recorded = recorder.ToReplay();
        // The header has one delta for each of the 12 steps.
        Assert.Equal(12, recorded.Header!.Deltas.Count);
        // Only samples with the button down are kept, so playback is not held to where the pointer
        // hovered. The lists are copied before the log is switched off and the game restarted.
        var original = log.seen.Where(s => s.down).ToList();
        var originalKeys = log.keys.ToList();
        log.gameObject.SetActive(false);

        Restart();
        var again = Play(recorded.ToJson(), 12);
        Assert.Equal(original, again.seen.Where(s => s.down).ToList());
        Assert.Equal(originalKeys, again.keys);
    }

    /// <summary>
    /// Checks the places a dragged pointer passes within a frame, which the position at each frame
    /// alone would lose.
    /// </summary>
    [Fact]
    public void The_way_a_held_button_went_between_frames_plays_back()
    {
        var live = new ScriptedInput();
        var recorder = new InputRecorder();
        Host.Runtime.GetSystem<InputSystem>()!.Source = new ReplayInput(new ScriptedInput(), live, null, recorder);
        var log = new GameObject("log").AddComponent<PointerLog>();
        // Pressed after the first place of frame 2, let go between the two places of frame 4.
        var frames = new (Vector2[] held, Vector2[] free, Vector2 at, bool down)[]
        {
            ([new(302, 300), new(310, 300)], [new(300, 300)], new(312, 300), true),
            ([new(320, 300), new(330, 305)], [], new(335, 305), true),
            ([new(340, 310)], [new(345, 310)], new(346, 310), false),
        };
        // Two idle steps come first, so the first entry above belongs to frame 2.
        live.Enqueue(_ => { });
        live.Enqueue(_ => { });
        foreach (var f in frames)
            live.Enqueue(s =>
            {
                // The x values only grow along the path, so comparing with the first held place
                // sorts the free ones: smaller x came before the press, larger x after the
                // release. New entries must keep moving to the right.
                foreach (var p in f.free.Where(p => p.X < f.held[0].X)) s.AddTrail(p, 0);
                // The 1 marks the left button as held, which IsHeld(0) reads back; the 0 in the
                // free places marks no button.
                foreach (var p in f.held) s.AddTrail(p, 1);
                foreach (var p in f.free.Where(p => p.X > f.held[0].X)) s.AddTrail(p, 0);
                s.MoveMouse(f.at);
                s.SetMouseButton(0, f.down);
            });
        Step(8);
        var original = log.heldPath.ToList();
        // Frame 2 gives 302, 310 and the final 312, frame 3 gives 320, 330 and 335, and frame 4
        // gives only 340, since the button is up by 346: 3 + 3 + 1 = 7.
        Assert.Equal(7, original.Count);
        log.gameObject.SetActive(false);

        Restart();
        var again = Play(recorder.ToReplay().ToJson(), 8);
        Assert.Equal(original.Count, again.heldPath.Count);
        for (int i = 0; i < original.Count; i++) Assert.True(Vector2.Distance(original[i], again.heldPath[i]) < 0.01f, $"{i}: {original[i]} then {again.heldPath[i]}");
    }

    /// <summary>
    /// Follows three inputs the recorder must treat differently: focus as changes of state, Escape
    /// as a press with a length, and F11 as a key for the window host.
    /// </summary>
    [Fact]
    public void Focus_a_held_key_and_the_fullscreen_key_are_recorded_and_played_back()
    {
        var live = new ScriptedInput();
        var recorder = new InputRecorder();
        Host.Runtime.GetSystem<InputSystem>()!.Source = new ReplayInput(new ScriptedInput(), live, null, recorder);
        // Expected frames are counted from here, so the test does not depend on how many frames
        // the setup has already run.
        int f0 = Host.Runtime.clock.frameCount;
        for (int f = 0; f < 20; f++)
        {
            // What the window host reads for itself before the frame: focus lost over frames 5 to 11, F11 at 15.
            recorder.BeforeFrame(f0 + f, focused: f < 5 || f >= 12, fullscreenKey: f == 15);
            if (f == 13) live.SetKey(Key.Escape, true);
            if (f == 17) live.SetKey(Key.Escape, false);
            Step();
        }
        var json = recorder.ToReplay().ToJson();
        var replay = ReplayFile.Parse(json, out var error)!;
        Assert.Null(error);
        // Only changes become events: one for the loss at 5 and one for the return at 12. The
        // focus held at the start is not recorded.
        Assert.Equal([(f0 + 5, false), (f0 + 12, true)], replay.Events.Where(e => e.Action == ReplayAction.Focus).Select(e => (e.Frame, e.Focused)));
        var escape = Assert.Single(replay.Events, e => e.Key == nameof(Key.Escape));
        // Down from 13 and released before 17 means held on 13, 14, 15 and 16, so the hold is 4.
        Assert.Equal((f0 + 13, (int?)4), (escape.Frame, escape.Hold));

        var player = new ReplayPlayer(replay);
        // Focus is a state that lasts until the next event and is true before the first one,
        // whereas the host key below answers only for its own frame.
        Assert.Equal([true, false, false, true, true], new[] { 4, 5, 11, 12, 19 }.Select(f => player.FocusAt(f0 + f)));
        Assert.True(player.HostKeyAt(f0 + 15));
        Assert.False(player.HostKeyAt(f0 + 16));

        // Played back: Esc is held as long as it was; F11 is the window's, the game never sees it.
        Restart();
        var again = Play(json, 20);
        Assert.Equal(Enumerable.Range(f0 + 13, 4), again.escapeHeld);
        Assert.False(again.fullscreenKeySeen);
    }

    /// <summary>
    /// Presses that begin and end between two frames would be missed by sampling key state. The
    /// live run fixes the expected frames, then playback must repeat them.
    /// </summary>
    [Fact]
    public void Taps_and_clicks_quicker_than_a_frame_are_recorded_as_the_game_saw_them()
    {
        var live = new ScriptedInput();
        var recorder = new InputRecorder();
        Host.Runtime.GetSystem<InputSystem>()!.Source = new ReplayInput(new ScriptedInput(), live, null, recorder);
        var log = new GameObject("log").AddComponent<PointerLog>();
        int f0 = Host.Runtime.clock.frameCount;
        live.MoveMouse(new Vector2(300, 300));
        for (int f = 0; f < 14; f++)
        {
            // Esc tapped between two frames, twice in a row (the second waits behind the first); Space tapped
            // twice before one frame; a click between two frames.
            if (f == 2 || f == 3) live.TapKey(Key.Escape);
            if (f == 8) live.AddKeyEvents(Key.Space, 2, 2);
            if (f == 11) live.Click();
            Step();
        }
        var originalKeys = log.keys.ToList();
        var originalEscape = log.escapeHeld.ToList();
        var originalDown = log.seen.Where(s => s.down).Select(s => s.frame).ToList();
        // A second press needs a frame with the key up in between. Escape tapped at 2 and 3
        // therefore goes down at 2 and 4, and the double tap of Space before 8 goes down at 8 and
        // 10.
        Assert.Equal([(f0 + 2, Key.Escape), (f0 + 4, Key.Escape), (f0 + 8, Key.Space), (f0 + 10, Key.Space)], originalKeys);
        Assert.Equal([f0 + 11], originalDown);
        log.gameObject.SetActive(false);

        var json = recorder.ToReplay().ToJson();
        Restart();
        var again = Play(json, 14);
        Assert.Equal(originalKeys, again.keys);
        Assert.Equal(originalEscape, again.escapeHeld);
        Assert.Equal(originalDown, again.seen.Where(s => s.down).Select(s => s.frame).ToList());
    }

    /// <summary>
    /// Saves 23 recordings one second apart. The first three, at seconds 05 to 07, must go, which
    /// leaves second 08 as the oldest.
    /// </summary>
    [Fact]
    public void Recordings_beyond_the_newest_twenty_are_removed()
    {
        // This recorder has seen no frames; saving it must still produce a file that loads.
        var recorder = new InputRecorder();
        var start = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local);
        for (int i = 0; i < 23; i++) Assert.NotNull(recorder.Save(DataDir, start.AddSeconds(i)));
        File.WriteAllText(Path.Combine(DataDir, InputRecorder.FOLDER, "notes.txt"), "mine");
        // The names carry date, time and milliseconds at fixed width, so ordinal order is also
        // order of time.
        var kept = Directory.GetFiles(Path.Combine(DataDir, InputRecorder.FOLDER), "replay-*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(20, kept.Count);
        Assert.Equal("replay-20260102-030408-000.json", kept[0]);
        Assert.True(File.Exists(Path.Combine(DataDir, InputRecorder.FOLDER, "notes.txt")));
        Assert.NotNull(ReplayFile.Load(Path.Combine(DataDir, InputRecorder.FOLDER, kept[^1]!), out _));
    }
}
