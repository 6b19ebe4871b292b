/*
 * Drives a headless engine frame by frame and checks that it stays consistent when game callbacks
 * or scripts change the world in the middle of an engine operation. Tests build a small hierarchy,
 * hang delegates on Hook's lifecycle messages, trigger an operation such as SetActive, Destroy or
 * a scene unload, then call Step so that deferred work and Update can run. Order matters
 * throughout: handlers must be in place before the triggering call, and expected counts and frame
 * numbers depend on how many steps came before. A second class applies the same stepping to mouse
 * input, turning button state into one short string per frame.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

/// <summary>Hierarchy walks, activation, scene teardown and task timing when callbacks change the world under them.</summary>
public sealed class HierarchyFaultTests : EngineTestBase
{
    /// <summary>
    /// Lets a test inject behaviour into lifecycle messages after the component exists. A message
    /// that arrives while its delegate is still null does nothing, so a test that cares about Awake
    /// must keep the object inactive until the delegate is assigned.
    /// </summary>
    sealed class Hook : MonoBehaviour
    {
        public Action<Hook>? onAwake, onEnable, onDisable, onDestroy;
        public int updates;
        protected override void Awake() => onAwake?.Invoke(this);
        protected override void OnEnable() => onEnable?.Invoke(this);
        protected override void OnDisable() => onDisable?.Invoke(this);
        protected override void OnDestroy() => onDestroy?.Invoke(this);
        protected override void Update() => updates++;
    }

    sealed class Marker : MonoBehaviour { }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_follows_its_parent_after_the_parent_is_reparented_keeping_its_world_pose(bool viaProperty)
    {
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(5, 0, 0);
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(1, 0, 0);
        var child = new GameObject("child", parent.transform);
        child.transform.localPosition = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(1, 1, 0), child.transform.position); // cached before the move

        // Both routes have to drop the child's cached world position as well as the parent's own.
        // The child itself is not touched here, so only invalidation passed down the hierarchy can
        // reach it.
        if (viaProperty) parent.transform.parent = holder.transform;
        else parent.transform.SetParent(holder.transform, true);
        // The holder sits at x 5, so a world position of (2, 0, 3) is stored as local (-3, 0, 3).
        // The child keeps local (0, 1, 0) and must therefore read (2, 1, 3).
        parent.transform.position = new Vector3(2, 0, 3);

        Assert.Equal(new Vector3(2, 1, 3), child.transform.position);
        // Moves the grandparent, so the change has to travel two levels: parent to z 4, child to
        // (2, 1, 4).
        holder.transform.position += new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(2, 1, 4), child.transform.position);
    }

    [Fact]
    public void SetActive_survives_callbacks_that_reparent_destroy_or_create_siblings()
    {
        var parent = new GameObject("parent");
        var a = new GameObject("a", parent.transform).AddComponent<Hook>();
        var b = new GameObject("b", parent.transform).AddComponent<Hook>();
        var c = new GameObject("c", parent.transform).AddComponent<Hook>();
        var d = new GameObject("d", parent.transform).AddComponent<Hook>();
        var elsewhere = new GameObject("elsewhere");
        // Runs while the walk over the parent's children is under way and takes out the next one,
        // b, so a walk by plain index would skip or repeat a sibling.
        a.onDisable = _ => b.transform.SetParent(elsewhere.transform);
        // Removes a sibling the walk has not reached and adds one under a parent that is already
        // off. The new object must count as inactive without having been part of the walk's
        // starting set.
        c.onDisable = _ =>
        {
            GameObject.DestroyImmediate(d.gameObject);
            new GameObject("made", parent.transform).AddComponent<Hook>();
        };
        // Gives the four hooks one Update each before the switch-off; b's final count of 4 is this
        // one plus the three steps below.
        Step();

        parent.SetActive(false);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(b.gameObject.activeInHierarchy); // moved out before its turn: it stays active under its new parent
        Assert.True(d.gameObject.IsDestroyed);
        var made = parent.transform.Find("made")!.GetComponent<Hook>()!;
        Assert.False(made.gameObject.activeInHierarchy);
        int before = a.updates + c.updates + made.updates;
        Step(3);
        Assert.Equal(before, a.updates + c.updates + made.updates);
        Assert.Equal(4, b.updates);

        // And back on: a callback that deactivates a later sibling again keeps it from ever hearing OnEnable.
        int cEnables = 0;
        c.onEnable = _ => cEnables++;
        // The walk reaches a before c, so c's own active flag is already false when its turn
        // comes, and the parent being on is no longer enough to enable it.
        a.onEnable = _ => c.gameObject.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(0, cEnables);
        Assert.False(c.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_parent_switched_on_finds_its_children_active_in_its_own_Awake_and_OnEnable()
    {
        var parent = new GameObject("parent");
        // Switched off before the Hook is added, so Awake waits for SetActive(true) and the
        // handlers assigned below are in place when it runs.
        parent.SetActive(false);
        new GameObject("child", parent.transform).AddComponent<Marker>();
        var hook = parent.AddComponent<Hook>();
        Marker? inAwake = null, inEnable = null;
        // The lookup runs inside the parent's own message, so it finds the marker only if the
        // whole subtree was flagged active before the first callback was sent.
        hook.onAwake = h => inAwake = h.GetComponentInChildren<Marker>();
        hook.onEnable = h => inEnable = h.GetComponentInChildren<Marker>();

        parent.SetActive(true);

        Assert.NotNull(inAwake);
        Assert.NotNull(inEnable);
    }

    [Fact]
    public void Objects_made_while_a_scene_unloads_never_land_in_the_unloaded_scene()
    {
        SceneManager.Register("Keep", _ => new GameObject("keeper"));
        SceneManager.Register("Gone", _ =>
        {
            var h = new GameObject("dying").AddComponent<Hook>();
            // These two spawn objects at different moments of the teardown, one as the object is
            // disabled and one as it is destroyed, so each moment needs its own rule for which
            // scene receives the newcomer.
            h.onDisable = _ => new GameObject("from-disable").AddComponent<Hook>();
            h.onDestroy = _ => new GameObject("from-destroy").AddComponent<Hook>();
        });
        SceneManager.LoadScene("Gone");
        // Keep has to be loaded next to Gone, or there would be no remaining scene to take the
        // leftovers.
        SceneManager.LoadScene("Keep", LoadSceneMode.Additive);

        // Additive unload: the leftovers go to a scene that stays and can be found there.
        SceneManager.UnloadSceneAsync("Gone");
        Step(2);
        var keep = SceneManager.GetSceneByName("Keep")!;
        Assert.Equal("Keep", GameObject.Find("from-disable")!.scene!.name);
        Assert.Equal("Keep", GameObject.Find("from-destroy")!.scene!.name);

        // Single load: what the old world's teardown makes goes with it.
        SceneManager.LoadScene("Gone", LoadSceneMode.Additive);
        // Tears down the second Gone and the old Keep together. The leftovers that moved into Keep
        // earlier go too, which is why no name starting with "from-" may remain, and the Keep
        // found afterwards is a new scene object.
        SceneManager.LoadScene("Keep");
        Assert.DoesNotContain(GameObject.FindObjectsOfType<Hook>(), h => h.name.StartsWith("from-", StringComparison.Ordinal));
        foreach (var s in Runtime.AllScenes())
            Assert.True(s.isLoaded, $"objects live in the unloaded scene '{s.name}'");
        Assert.NotSame(keep, SceneManager.GetSceneByName("Keep"));
    }

    [Fact]
    public void A_scene_on_its_way_is_valid_before_it_is_loaded()
    {
        int builds = 0;
        SceneManager.Register("Stage_000", _ => builds++);
        // The builder does not run in this call. Until the steps below, the scene can be looked up
        // by name and is valid, but it is not loaded and is left out of sceneCount.
        var op = SceneManager.LoadSceneAsync("Stage_000", LoadSceneMode.Additive);

        var loading = SceneManager.GetSceneByName("Stage_000");
        Assert.NotNull(loading);
        Assert.True(loading.IsValid());
        Assert.False(loading.isLoaded);
        Assert.Equal(0, SceneManager.sceneCount);

        Step(2);
        Assert.True(op.isDone);
        // The pending scene object itself becomes the loaded one, so a reference taken during
        // loading stays usable. After the unload the same reference turns invalid and the name
        // finds nothing.
        Assert.Same(loading, SceneManager.GetSceneByName("Stage_000"));
        Assert.True(loading.isLoaded);
        Assert.Equal(1, builds);

        SceneManager.UnloadSceneAsync(loading);
        Step(2);
        Assert.False(loading.IsValid());
        Assert.Null(SceneManager.GetSceneByName("Stage_000"));
    }

    [Fact]
    public void Root_objects_reorder_within_their_scene()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        c.transform.SetAsFirstSibling();
        // Creation order a, b, c becomes c, a, b. The name filter leaves out any root with a
        // longer name that the scene may also hold.
        Assert.Equal([c, a, b], a.scene!.GetRootGameObjects().Where(g => g.name.Length == 1));
        // Moves a from the middle to the end: c, a, b becomes c, b, a.
        a.transform.SetSiblingIndex(2);
        Assert.Equal(2, a.transform.GetSiblingIndex());
    }

    sealed class Runner : MonoBehaviour
    {
        public readonly List<string> log = new();
    }

    /// <summary>
    /// Ends after the given number of one-frame waits and logs the frame in which it ended, so a
    /// resume that comes a frame late shows up as a different number.
    /// </summary>
    static IEnumerator<Wait?> Child(Runner r, int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
        r.log.Add("child-end@" + Time.frameCount);
    }

    static IEnumerator<Wait?> Parent(Runner r, FrameTask child)
    {
        yield return child;
        r.log.Add("parent@" + Time.frameCount);
    }

    [Fact]
    public void A_parent_task_resumes_in_the_frame_its_child_ends_whatever_their_order()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        // Child started first (earlier in the list) and child started after its parent's list place.
        var early = r.StartTask(Child(r, 2));
        r.StartTask(Parent(r, early));
        FrameTask? late = null;
        // The inner StartTask is evaluated first, so Wait2 is listed ahead of this parent, while
        // the child it starts a frame later lands behind both. That child's end must pass through
        // Wait2 to the parent within one frame.
        var parentFirst = r.StartTask(Parent(r, r.StartTask(Wait2())));
        IEnumerator<Wait?> Wait2() { yield return null; late = r.StartTask(Child(r, 1)); yield return late; }
        Step(4);
        // Child(r, 2) waits two frames and ends at 2. Wait2 waits one frame and then starts a
        // one-frame child, which also ends at 2. Each parent must log that same frame.
        Assert.Equal(["child-end@2", "parent@2", "child-end@2", "parent@2"], r.log);
        Assert.True(parentFirst.IsDone);
    }

    [Fact]
    public void A_task_started_in_OnDestroy_does_not_outlive_its_owner()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var hook = r.gameObject.AddComponent<Hook>();
        int ticks = 0;
        FrameTask? started = null;
        // Never finishes by itself, so IsDone can become true only if the engine stops the task
        // along with its owner.
        IEnumerator<Wait?> Tick() { while (true) { ticks++; yield return null; } }
        hook.onDestroy = _ => started = r.StartTask(Tick());
        Step();
        GameObject.Destroy(r.gameObject);
        Step(3);
        Assert.True(started!.IsDone);
        Assert.Equal(0, Runtime.TaskCount);
        // Allows for a first leg run as the task starts, but not for a resume in a later frame.
        Assert.True(ticks <= 1);
    }

    [Fact]
    public void A_layer_walk_asked_again_sees_every_change_since_the_last_one()
    {
        const int LAYER = 11;
        var found = new List<Marker>();
        // Joins names in the order the walk returns them, so the assertions check hierarchy order
        // as well as membership. The list is reused and cleared first, so earlier finds cannot
        // linger.
        string Names()
        {
            found.Clear();
            GameObject.FindObjectsOfType(LAYER, found);
            return string.Join(",", found.Select(m => m.gameObject.name));
        }
        var root = new GameObject("root");
        var a = new GameObject("a", root.transform) { layer = LAYER };
        a.AddComponent<Marker>();
        var b = new GameObject("b") { layer = LAYER };
        b.AddComponent<Marker>();
        Assert.Equal("a,b", Names());
        Assert.Equal("a,b", Names()); // asked twice, nothing between

        // Only the ancestor changes here, not a itself, so a remembered result for a must also
        // depend on the state of the objects above it.
        root.SetActive(false);
        Assert.Equal("b", Names());
        root.SetActive(true);
        b.layer = 0;
        Assert.Equal("a", Names());
        b.layer = LAYER;
        b.transform.SetAsFirstSibling(); // roots reordered
        Assert.Equal("b,a", Names());
        // Now b hangs below a, and a parent comes before its children, so the order turns back to
        // a, b although b was the first root.
        b.transform.SetParent(a.transform);
        Assert.Equal("a,b", Names());
        var c = new GameObject("c", root.transform) { layer = LAYER };
        Assert.Equal("a,b", Names()); // no marker yet
        c.AddComponent<Marker>();
        Assert.Equal("a,b,c", Names());
        // Deep in a subtree already walked and found empty: a part switched on, then one given a layer.
        var holder = new GameObject("holder", root.transform);
        var mid = new GameObject("mid", holder.transform);
        var deep = new GameObject("deep", mid.transform) { layer = LAYER };
        deep.AddComponent<Marker>();
        // The query after this walks the holder's subtree and finds nothing in it. Switching mid
        // on must undo that remembered emptiness from two levels down, or deep would stay hidden.
        mid.SetActive(false);
        Assert.Equal("a,b,c", Names());
        mid.SetActive(true);
        Assert.Equal("a,b,c,deep", Names());
        var other = new GameObject("other", mid.transform);
        other.AddComponent<Marker>();
        Assert.Equal("a,b,c,deep", Names());
        other.layer = LAYER;
        Assert.Equal("a,b,c,deep,other", Names());
        GameObject.DestroyImmediate(holder);
        Assert.Equal("a,b,c", Names());
        // A destroy's own callbacks see the subtree going.
        string seen = "";
        var hook = c.AddComponent<Hook>();
        hook.onDestroy = _ => seen = Names();
        // Takes only the component: a stays as an object, so the walk must still pass through it
        // to reach b, giving b, c.
        GameObject.Destroy(a.GetComponent<Marker>());
        Step();
        Assert.Equal("b,c", Names());
        GameObject.DestroyImmediate(root);
        Assert.Equal("", Names());
        Assert.DoesNotContain("c", seen);
    }
}

public sealed class InputEventTests : EngineTestBase
{
    /// <summary>
    /// Advances one frame and encodes the left button: D for pressed this frame, h or - for held or
    /// up, U for released this frame. A press therefore reads Dh and a release -U.
    /// </summary>
    string Frame()
    {
        Step();
        return (Input.GetMouseButtonDown(0) ? "D" : "") + (Input.GetMouseButton(0) ? "h" : "-") + (Input.GetMouseButtonUp(0) ? "U" : "");
    }

    [Fact]
    public void Presses_and_releases_between_two_samples_are_spread_over_frames()
    {
        var input = Host.Input;
        Assert.Equal("-", Frame());
        // Press and release both fall before the next sample, so the level alone would show
        // nothing. The press takes one frame and the release is held back for the following one.
        input.Click();
        Assert.Equal("Dh", Frame());
        Assert.Equal("-U", Frame());
        Assert.Equal("-", Frame());

        // Two quick clicks in a row each show whole; a held press after them too.
        input.Click();
        string a = Frame();
        // Queued while the first click's release is still waiting, so it must line up behind it:
        // -U comes next, and only then the second Dh.
        input.Click();
        string b = Frame(), c = Frame();
        Assert.Equal(["Dh", "-U", "Dh", "-U"], new[] { a, b, c, Frame() });

        // Let go and press again between two samples: up in one frame, down in the next.
        input.SetMouseButton(0, true);
        Assert.Equal("Dh", Frame());
        // The button is down both before and after this sample, so only the event counts reveal
        // the change. The release is shown first because the button was held, then the new press,
        // then plain holding.
        input.Enqueue(i => { i.SetMouseButton(0, true); i.AddButtonEvents(0, presses: 1, releases: 1); });
        Assert.Equal("-U", Frame());
        Assert.Equal("Dh", Frame());
        Assert.Equal("h", Frame());
    }
}
