/*
 * Steps the engine frame by frame and checks when behaviours get their callbacks, how deferred
 * destruction works and what a template copies. Recorder stamps each callback with
 * Time.frameCount, so one expected list pins both the order and the frame. Spawner and Thrower
 * probe what happens inside Update: a behaviour made there, and an exception. Valued shows which
 * field values exist when Awake runs. Work done between two steps carries the number of the last
 * finished frame.
 */
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

public sealed class LifecycleTests : EngineTestBase
{
    sealed class Recorder : MonoBehaviour
    {
        public List<string> log = new();
        public string tag = "";
        /// <summary>
        /// The stamp is the frame count at the moment of the call: Awake logged after one Step
        /// reads "Awake@1", and before the first Step it reads "Awake@0".
        /// </summary>
        void Add(string s) => log.Add(tag + s + "@" + Time.frameCount);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void Awake_at_once_start_next_frame_then_update_and_destroy_at_end_of_frame()
    {
        Step(); // frame 1
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["Awake@1", "OnEnable@1"], r.log);

        Step(); // frame 2
        Assert.Equal(["Awake@1", "OnEnable@1", "Start@2", "Update@2", "LateUpdate@2"], r.log);

        var parent = new GameObject("parent");
        go.transform.SetParent(parent.transform);
        // Destroy only marks the object: until the next frame ends it still counts as a child and
        // IsDestroyed stays false. Code that walks children right after Destroy still meets it.
        GameObject.Destroy(go);
        Assert.Equal(1, parent.transform.childCount);
        Assert.False(go.IsDestroyed);
        r.log.Clear();
        Step(); // frame 3: still updates, then goes at the end of the frame
        Assert.Equal(["Update@3", "LateUpdate@3", "OnDisable@3", "OnDestroy@3"], r.log);
        Assert.True(go.IsDestroyed);
        Assert.Equal(0, parent.transform.childCount);
        r.log.Clear();
        // One more frame with an empty log shows that a destroyed behaviour has left the update
        // list.
        Step();
        Assert.Empty(r.log);
    }

    [Fact]
    public void Inactive_object_awakes_when_first_activated_and_disables_on_deactivation()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        // Adding a component to an inactive object runs no callback, not even Awake, so the log is
        // still empty after a full frame.
        var r = go.AddComponent<Recorder>();
        Step();
        Assert.Empty(r.log);
        go.SetActive(true);
        Step();
        // Deactivation calls OnDisable at once, between frames 2 and 3, hence "OnDisable@2"; the
        // Step after it adds nothing.
        go.SetActive(false);
        Step();
        Assert.Equal(["Awake@1", "OnEnable@1", "Start@2", "Update@2", "LateUpdate@2", "OnDisable@2"], r.log);
    }

    // A behaviour that never got its Start (pooled copies switched off at once) waits quietly however long, and
    // starts on the frame after whatever lets it run: its own object, a parent, or its own switch.
    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("enabled")]
    public void A_behaviour_switched_off_before_its_start_starts_the_frame_after_it_is_switched_on(string how)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("a");
        go.transform.SetParent(parent.transform);
        var r = go.AddComponent<Recorder>();
        // The control: it is never switched off, so its "Start@1" proves that the frames did run
        // Start while r was waiting.
        var other = new GameObject("other").AddComponent<Recorder>();
        switch (how)
        {
            case "self": go.SetActive(false); break;
            case "parent": parent.SetActive(false); break;
            default: r.enabled = false; break;
        }
        for (int i = 0; i < 30; i++) Step();
        // Awake and OnEnable ran inside AddComponent, before the switch-off, so they carry frame
        // 0. Take(2) leaves out whatever the switch-off logged after them.
        Assert.Equal(["Awake@0", "OnEnable@0"], r.log.Take(2).ToList());
        Assert.DoesNotContain(r.log, e => e.StartsWith("Start", StringComparison.Ordinal));
        Assert.Contains("Start@1", other.log);

        // Thirty steps have run, so this is 30 and the expected stamps are "Start@31" and
        // "Update@31".
        int frame = Time.frameCount;
        switch (how)
        {
            case "self": go.SetActive(true); break;
            case "parent": parent.SetActive(true); break;
            default: r.enabled = true; break;
        }
        r.log.Clear();
        Step();
        Assert.Contains($"Start@{frame + 1}", r.log);
        Assert.Contains($"Update@{frame + 1}", r.log);
    }

    [Fact]
    public void Behaviours_update_in_creation_order_and_one_made_during_update_starts_next_frame()
    {
        var order = new List<string>();
        var a = new GameObject("a").AddComponent<Spawner>();
        // Setting the list after AddComponent is early enough, because Update does not run before
        // the next Step.
        a.order = order;
        Step(); // a starts and spawns b during its update
        Step();
        // Frame 1 gives "a" and frame 2 gives "a", "b". If b updated in the frame that made it, a
        // fourth entry would appear.
        Assert.Equal(["a", "a", "b"], order);
    }

    sealed class Spawner : MonoBehaviour
    {
        public List<string> order = null!;
        bool m_spawned;
        protected override void Update()
        {
            order.Add(name);
            // The name check stops b from spawning in its turn; without it each new object would
            // make another one.
            if (m_spawned || name != "a") return;
            m_spawned = true;
            var b = new GameObject("b").AddComponent<Spawner>();
            b.order = order;
        }
    }

    [Fact]
    public void Template_instantiated_twice_gives_independent_copies_with_authored_values_before_awake()
    {
        var t = new Template("Unit", () =>
        {
            var root = new GameObject("Unit");
            var v = root.AddComponent<Valued>();
            v.price = 30;
            new GameObject("Model", root.transform);
            return root;
        });
        var parent = new GameObject("holder");
        var a = GameObject.Instantiate(t, parent.transform);
        var b = GameObject.Instantiate(t, parent.transform);
        // Both changes are made to the first copy after both exist, so a field or child shared
        // with b or the prototype would show up below.
        a.GetComponent<Valued>()!.price = 5;
        a.transform.Find("Model")!.gameObject.name = "changed";

        Assert.Equal(30, b.GetComponent<Valued>()!.price);
        // Awake saw 30, so the authored value was in place before it ran; the 5 written later does
        // not alter what it recorded.
        Assert.Equal(30, a.GetComponent<Valued>()!.seenInAwake);
        Assert.NotNull(b.transform.Find("Model"));
        Assert.Equal(2, parent.transform.childCount);
        // The prototype is readable and never part of a scene or awoken.
        Assert.Equal(30, t.GetComponent<Valued>()!.price);
        Assert.Equal(-1, t.GetComponent<Valued>()!.seenInAwake);
        Assert.Null(t.prototype.scene);
    }

    sealed class Valued : MonoBehaviour
    {
        public int price;
        /// <summary>
        /// -1 means Awake has not run, which a default of 0 could not tell apart from a price of 0.
        /// </summary>
        public int seenInAwake = -1;
        protected override void Awake() => seenInAwake = price;
    }

    [Fact]
    public void A_throwing_update_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        new GameObject("bad").AddComponent<Thrower>();
        var ok = new GameObject("ok").AddComponent<Recorder>();
        // Two frames are needed: "Update@2" on the second object shows that a throw in frame 1
        // stops neither that frame nor the next.
        Step(2);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'bad'", StringComparison.Ordinal));
        Assert.Contains("Update@2", ok.log);
    }

    sealed class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
