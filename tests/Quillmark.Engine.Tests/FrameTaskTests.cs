/*
 * Tests tasks written as iterators that yield a Wait, another task or null. A Runner component
 * owns them, and their logs record frame numbers, so the tests can pin down the exact frame in
 * which a task resumes. The host runs 60 frames per second, which makes a wait of 0.5 s equal to
 * 30 frames.
 */
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

public sealed class FrameTaskTests : EngineTestBase
{
    sealed class Runner : MonoBehaviour
    {
        public readonly List<string> log = new();
    }

    Runner NewRunner() => new GameObject("runner").AddComponent<Runner>();

    static IEnumerator<Wait?> Waiting(Runner r, Wait wait, string name)
    {
        r.log.Add(name + ":start@" + Time.frameCount);
        yield return wait;
        r.log.Add(name + ":end@" + Time.frameCount);
    }

    [Fact]
    public void Starting_runs_synchronously_up_to_the_first_wait()
    {
        var r = NewRunner();
        // The first log entry is written inside StartTask, still in frame 0; the rest waits for
        // the next frame.
        var task = r.StartTask(Waiting(r, Wait.Frame, "t"));
        Assert.Equal(["t:start@0"], r.log);
        Assert.True(task.IsRunning);
        Step();
        Assert.Equal(["t:start@0", "t:end@1"], r.log);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void With_time_scale_zero_scaled_waits_stand_still_and_unscaled_waits_go_on()
    {
        var r = NewRunner();
        var scaled = r.StartTask(Waiting(r, new WaitForSeconds(0.5f), "scaled"));
        var unscaled = r.StartTask(Waiting(r, new WaitForSecondsRealtime(0.5f), "unscaled"));
        Time.timeScale = 0f;
        Step(60);
        Assert.True(scaled.IsRunning);
        Assert.True(unscaled.IsDone);
        Assert.Contains("unscaled:end@30", r.log);
        Time.timeScale = 1f;
        // None of the 60 frames at scale 0 counted, so the scaled wait still needs its full 30: it
        // must hold through 29 and end on the next.
        Step(29);
        Assert.True(scaled.IsRunning);
        Step(1);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void A_task_that_starts_another_waits_for_its_end()
    {
        var r = NewRunner();
        IEnumerator<Wait?> Parent()
        {
            r.log.Add("parent:before");
            // The child runs to its first yield inside this StartTask call, before the parent
            // begins to wait. Its two null yields end it in frame 2, and the parent must go on in
            // that same frame.
            yield return r.StartTask(Child());
            r.log.Add("parent:after@" + Time.frameCount);
        }
        IEnumerator<Wait?> Child()
        {
            r.log.Add("child:start");
            yield return null;
            yield return null;
            r.log.Add("child:end@" + Time.frameCount);
        }
        r.StartTask(Parent());
        Step(3);
        Assert.Equal(["parent:before", "child:start", "child:end@2", "parent:after@2"], r.log);
    }

    [Fact]
    public void A_condition_is_tested_once_per_frame_from_the_next_frame()
    {
        var r = NewRunner();
        int tests = 0;
        bool open = false;
        var task = r.StartTask(Waiting(r, new WaitUntil(() => { tests++; return open; }), "until"));
        // Starting the task must not call the condition; after that the count grows by one per
        // frame, including the frame that finds it true.
        Assert.Equal(0, tests);
        Step(3);
        Assert.Equal(3, tests);
        open = true;
        Step();
        Assert.True(task.IsDone);
        Assert.Equal(4, tests);
    }

    public static TheoryData<string> Stoppers => new() { "handle", "destroy", "deactivate" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void A_task_stops_through_its_handle_or_with_its_owner_and_runs_its_finally(string how)
    {
        var r = NewRunner();
        bool cleaned = false;
        IEnumerator<Wait?> Forever()
        {
            try
            {
                // The loop never ends by itself, so the finally block can only run if stopping the
                // task disposes the iterator.
                while (true)
                {
                    r.log.Add("tick");
                    yield return null;
                }
            }
            finally { cleaned = true; }
        }
        var task = r.StartTask(Forever());
        Step(2);
        switch (how)
        {
            case "handle": task.Stop(); break;
            case "destroy": GameObject.DestroyImmediate(r.gameObject); break;
            default: r.gameObject.SetActive(false); break;
        }
        // Counted after the stop, so a single further resume in the next three frames would change
        // it.
        int ticks = r.log.Count;
        Step(3);
        Assert.True(task.IsDone);
        Assert.True(cleaned);
        Assert.Equal(ticks, r.log.Count);
        // A finished handle is not enough: the runtime must also have let go of the task.
        Assert.Equal(0, Runtime.TaskCount);
    }

    [Fact]
    public void A_steady_frame_with_waiting_tasks_allocates_nothing()
    {
        var r = NewRunner();
        // 1000 s far outlasts the 110 frames stepped, so these tasks stay waiting while the
        // null-yielding ones resume each frame.
        var wait = new WaitForSeconds(1000f);
        IEnumerator<Wait?> Loop()
        {
            while (true) yield return null;
        }
        for (int i = 0; i < 20; i++)
        {
            r.StartTask(Loop());
            r.StartTask(Waiting(r, wait, "w"));
        }
        // Warm-up frames, so that one-time allocations such as growing lists fall before the
        // measurement.
        Step(10);
        // This counter covers the calling thread only, which is the thread that steps the host.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(100);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
