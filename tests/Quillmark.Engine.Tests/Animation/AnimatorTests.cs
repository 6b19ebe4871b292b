/*
 * Drives an Animator frame by frame through small hand-built controllers and checks what it does
 * to transforms, parameters and listener methods. Most tests build a model, add the Animator and
 * any listener, step the host, then read the state or the pose, since changes to parameters and
 * clips show only after a step. ZombieLike and Model supply the shared state machine and object
 * tree, while the looping, rebinding and held-turn tests build their own. The key-sampling test
 * needs no host time and compares two ways of reading one AnimationTrack.
 */
using System.Numerics;
using Xunit;

namespace Quillmark.Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTestBase
{
    /// <summary>
    /// Clip events find these methods by name, so renaming one means changing the matching event
    /// strings in the clips.
    /// </summary>
    sealed class StrikeListener : Behaviour
    {
        public readonly List<string> heard = new();
        public void AttackStart() => heard.Add("start");
        /// <summary>
        /// The event's intParameter arrives as the argument, which is how "end 7" proves that it
        /// was passed on.
        /// </summary>
        public void AttackEnd(int power)
        {
            heard.Add("end " + power);
            // As a zombie does: back to idle, or the any-state transition would strike again.
            GetComponent<Animator>()?.SetInteger("State", 0);
        }
    }

    /// <summary>
    /// State 5 leads to Attack, State 1 to Walk and the Hit trigger to Stagger, from any state.
    /// Idle holds the arm at height 0 and Attack at 2, so the arm's Y shows how far a fade between
    /// them has gone.
    /// </summary>
    static AnimatorController ZombieLike()
    {
        var c = new AnimatorController("Zombie");
        c.AddParameter("State", AnimatorControllerParameterType.Int);
        c.AddParameter("Hit", AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 1f)
            .AddTrack("Arm", AnimatedProperty.LocalPosition, [0f], [Vector3.Zero]));
        var walk = layer.AddState("Walk", new AnimationClip("Walk", 0.8f));
        var attackClip = new AnimationClip("Attack", 1f, loop: false)
            .AddTrack("Arm", AnimatedProperty.LocalPosition, [0f], [new Vector3(0, 2, 0)])
            .AddEvent(0.3f, "AttackStart");
        // Added through the list because this event also carries an int, unlike the time-and-name
        // form above.
        attackClip.events.Add(new AnimationEvent { time = 0.9f, functionName = "AttackEnd", intParameter = 7 });
        var attack = layer.AddState("Attack", attackClip);
        var stagger = layer.AddState("Stagger", new AnimationClip("Stagger", 0.5f, loop: false));
        layer.AddAnyStateTransition(attack, 0.2f).When(AnimatorConditionMode.Equals, "State", 5);
        layer.AddAnyStateTransition(walk, 0.2f).When(AnimatorConditionMode.Equals, "State", 1);
        // With a fade of zero length, Stagger is already the current state after a single step.
        layer.AddAnyStateTransition(stagger, 0f).When(AnimatorConditionMode.If, "Hit");
        var back = attack.AddTransition(idle, 0.1f);
        // This transition has no condition, only an exit time. The clip lasts 1 s, so exit time 1
        // falls at its end.
        back.hasExitTime = true;
        back.exitTime = 1f;
        return c;
    }

    (Animator anim, Transform arm, StrikeListener listener) Model()
    {
        var model = new GameObject("Model");
        // The child's name must match the "Arm" given to the tracks, or the clips have nothing to
        // move.
        var arm = new GameObject("Arm", model.transform).transform;
        var anim = model.AddComponent<Animator>();
        anim.runtimeAnimatorController = ZombieLike();
        var listener = model.AddComponent<StrikeListener>();
        return (anim, arm, listener);
    }

    [Fact]
    public void A_parameter_starts_a_cross_fade_and_both_states_can_be_asked_for_during_it()
    {
        var (anim, arm, _) = Model();
        Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(anim.IsInTransition(0));

        anim.SetInteger("State", 5);
        Step(3);
        Assert.True(anim.IsInTransition(0));
        // During a fade the state being left still counts as current, and the one being entered is
        // the next state.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(Animator.StringToHash("Attack"), anim.GetNextAnimatorStateInfo(0).shortNameHash);
        // Halfway through the fade the arm is on its way up.
        Assert.InRange(arm.localPosition.Y, 0.2f, 1.8f);

        Host.StepSeconds(0.2f);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        // A hash of 0 means that there is no next state once the fade is over.
        Assert.Equal(0, anim.GetNextAnimatorStateInfo(0).shortNameHash);
        Assert.Equal(2f, arm.localPosition.Y, 3);

        // The any-state transition does not restart the state it leads to while the value holds; the clip's
        // exit time takes it back to Idle.
        anim.SetInteger("State", 0);
        // Attack has already run for over 0.2 s, so another 1.1 s takes it past its end at 1 s and
        // through the 0.1 s fade.
        Host.StepSeconds(1.1f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_trigger_is_used_by_one_transition_and_then_cleared()
    {
        var (anim, _, _) = Model();
        Step();
        anim.SetTrigger("Hit");
        Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Stagger"));
        Assert.False(anim.GetBool("Hit"));
        // Were Hit still set, the any-state transition would pull the model back to Stagger during
        // the next two steps.
        anim.Play("Idle");
        Step(2);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Clip_events_call_the_named_methods_on_the_animated_object_once_each()
    {
        var (anim, _, listener) = Model();
        // The parent has the same methods but must hear nothing: events stay on the Animator's own
        // object.
        var parentListener = new GameObject("Parent").AddComponent<StrikeListener>();
        anim.transform.SetParent(parentListener.transform);
        Step();
        anim.SetInteger("State", 5);
        // Long enough to pass both events, at 0.3 s and 0.9 s, and the return to Idle, where a
        // State still at 5 would start a second strike.
        Host.StepSeconds(1.5f);
        Assert.Equal(["start", "end 7"], listener.heard);
        Assert.Empty(parentListener.heard);
    }

    [Fact]
    public void An_event_at_the_start_of_a_looping_clip_fires_on_entry_and_on_every_loop()
    {
        var c = new AnimatorController("Walker");
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Walk", new AnimationClip("Walk", 0.5f).AddEvent(0f, "AttackStart"));
        var model = new GameObject("Model");
        model.AddComponent<Animator>().runtimeAnimatorController = c;
        var listener = model.AddComponent<StrikeListener>();
        Host.StepSeconds(1.1f); // entry, then 0.5 s and 1.0 s
        // The next loop would begin at 1.5 s, beyond the time stepped.
        Assert.Equal(["start", "start", "start"], listener.heard);
    }
    [Fact]
    public void A_part_made_anew_and_a_track_added_to_a_playing_clip_are_both_animated()
    {
        var clip = new AnimationClip("Pose", 1f).AddTrack("Arm", AnimatedProperty.LocalPosition, [0f], [new Vector3(0, 1, 0)]);
        var c = new AnimatorController("Poser");
        c.AddLayer("Base Layer").AddState("Pose", clip);
        var model = new GameObject("Model");
        var arm = new GameObject("Arm", model.transform).transform;
        model.AddComponent<Animator>().runtimeAnimatorController = c;
        Step();
        Assert.Equal(new Vector3(0, 1, 0), arm.localPosition);

        // Destroyed at once, so the new Arm is the only child of that name when the next step
        // looks for its target.
        GameObject.DestroyImmediate(arm.gameObject);
        var newArm = new GameObject("Arm", model.transform).transform;
        var leg = new GameObject("Leg", model.transform).transform;
        clip.AddTrack("Leg", AnimatedProperty.LocalPosition, [0f], [new Vector3(0, 0, 3)]);
        Step();
        Assert.Equal(new Vector3(0, 1, 0), newArm.localPosition);
        Assert.Equal(new Vector3(0, 0, 3), leg.localPosition);
    }

    /// <summary>
    /// One overload searches the keys afresh, the other starts from the index kept in guess. Both
    /// must agree even when the keys are repeated, unsorted or NaN.
    /// </summary>
    [Theory]
    [InlineData("ordered")]
    [InlineData("repeated keys")]
    [InlineData("out of order")]
    [InlineData("a key not a number")]
    public void A_track_sampled_from_last_frames_keys_gives_the_searched_value_bit_for_bit(string keys)
    {
        float[] times = keys switch
        {
            "ordered" => [0f, 0.1f, 0.25f, 0.5f, 0.7f, 1f],
            "repeated keys" => [0f, 0.25f, 0.25f, 0.25f, 0.6f, 0.6f, 1f],
            "out of order" => [0f, 0.6f, 0.3f, 0.8f, 0.5f, 1f],
            _ => [0f, 0.3f, float.NaN, 0.6f, 1f],
        };
        // Each key gets a different X, such as 2.74 for index 2, so picking a wrong key shows in
        // the result.
        var values = times.Select((_, i) => new Vector3(i * 1.37f, MathF.Sin(i), -i * 0.11f)).ToArray();
        var track = new AnimationTrack("", AnimatedProperty.LocalPosition, times, values);
        // The fixed seed keeps the jumps the same from run to run.
        var rng = new Random(3);
        // Starts with no remembered key, then carries over from one sample to the next, so the
        // order of the times matters.
        int guess = -1;
        // Forward a frame at a time, wrapping, then jumps both ways.
        var ts = Enumerable.Range(0, 200).Select(i => i * 0.0167f % 1.05f - 0.02f)
            .Concat(Enumerable.Range(0, 200).Select(_ => (float)rng.NextDouble() * 1.1f - 0.05f)).Append(0.25f).Append(0.6f).Append(float.NaN);
        // The times reach below the first key and beyond the last. They end exactly on 0.25 and
        // 0.6, which are repeated keys in one case, and then on NaN.
        foreach (var t in ts)
        {
            var searched = track.Sample(t);
            var guessed = track.Sample(t, ref guess);
            // Comparing raw bits also tells 0 from -0, which an ordinary float comparison treats
            // as equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(searched.X), BitConverter.SingleToInt32Bits(guessed.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(searched.Y), BitConverter.SingleToInt32Bits(guessed.Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(searched.Z), BitConverter.SingleToInt32Bits(guessed.Z));
        }
    }

    sealed class Twister : Behaviour
    {
        /// <summary>
        /// Must be set before the first LateUpdate, which uses it without a null check.
        /// </summary>
        public Transform? part;
        protected override void LateUpdate() => part!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
    }

    [Fact]
    public void A_held_turn_is_put_back_after_something_else_turned_the_part()
    {
        var model = new GameObject("Model");
        var arm = new GameObject("Arm", model.transform).transform;
        var c = new AnimatorController("Hold");
        // Both keys hold the same angle, so the sampled value never changes. An animator that
        // wrote only changed values would leave the outside turn in place.
        c.AddLayer("Base Layer").AddState("Hold", new AnimationClip("Hold", 1f)
            .AddTrack("Arm", AnimatedProperty.LocalEulerAngles, [0f, 1f], [new Vector3(30f, 0f, 0f), new Vector3(30f, 0f, 0f)]));
        model.AddComponent<Animator>().runtimeAnimatorController = c;
        var held = EulerMath.FromEuler(new Vector3(30f, 0f, 0f));
        Step(2);
        Assert.True(Quaternion.Dot(held, arm.localRotation) > 0.9999f);
        var twister = model.AddComponent<Twister>();
        twister.part = arm;
        Step(); // turned after the animator this frame
        // One radian about Y against 30 degrees about X gives a dot product near 0.85, well under
        // the limit.
        Assert.False(Quaternion.Dot(held, arm.localRotation) > 0.9999f);
        // Stops the LateUpdate turn, so the pose after the next step is the animator's own.
        twister.enabled = false;
        Step();
        Assert.True(Quaternion.Dot(held, arm.localRotation) > 0.9999f);
    }
}
