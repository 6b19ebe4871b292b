/*
 * Builds keyframe-free animation: each track is a function of time in seconds that returns a
 * joint's angles or the root's position. The clip methods describe one motion each, and Zombie,
 * King and Soldier wire those clips into controllers whose parameters choose the state. Each of
 * these three builds its controller on the first call and keeps it in a static field, so later
 * callers get the same object. Prop differs: it makes a new controller per call.
 */
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// Procedural clips of the humanoid rig and the animator controllers built from them. Clips only turn
/// joints and move the model's root, so one clip fits every variant's proportions. Shared by every copy.
/// </summary>
internal static class CharacterClips
{
    /// <summary>
    /// Paths from the model's root down to a joint. They have to match the joint names that
    /// HumanModels.Build creates, so a rename there needs the same rename here.
    /// </summary>
    const string Root = "", Hips = "Hips", Body = "Hips/Body", Head = "Hips/Body/Head",
        ArmL = "Hips/Body/ArmL", ArmR = "Hips/Body/ArmR", LegL = "Hips/LegL", LegR = "Hips/LegR";

    const AnimatedProperty Rot = AnimatedProperty.LocalEulerAngles, Pos = AnimatedProperty.LocalPosition;

    /// <summary>
    /// One full wave per period, starting at zero: Sin(0.275, 1.1) is a quarter of the way through
    /// and gives 1. A loop joins without a jump when its length is a whole number of periods. With
    /// twice the clip's length as period it covers half a wave, which also starts and ends at zero.
    /// </summary>
    static float Sin(float t, float period) => MathF.Sin(t * MathF.Tau / period);
    /// <summary>
    /// Smooth start and stop: 0.25 gives about 0.16, 0.5 gives 0.5. The clamp makes values past 1
    /// stay at 1, so Ease(t / 0.7f) reaches its end pose at 0.7 seconds and holds it for the rest
    /// of the clip.
    /// </summary>
    static float Ease(float k) { k = Mathf.Clamp01(k); return k * k * (3f - 2f * k); }

    static AnimationClip Clip(string name, float length, bool loop) => new(name, length, loop);

    // ---- zombies: arms held forward at rest ----

    const float ZOMBIE_ARM = -80f;

    /// <summary>
    /// The arms sway in opposite phase around the forward pose. Legs and root get constant tracks
    /// so that this state sets them to neutral itself, rather than leaving them to whatever the
    /// walk or the stun did.
    /// </summary>
    static AnimationClip ZombieIdle() => Clip("ZombieIdle", 2f, true)
        .AddTrack(Body, Rot, t => new Vector3(6f, 0f, 3f * Sin(t, 2f)))
        .AddTrack(Head, Rot, t => new Vector3(8f, 0f, 10f * Sin(t, 2f)))
        .AddTrack(ArmL, Rot, t => new Vector3(ZOMBIE_ARM + 4f * Sin(t, 2f), 0f, -4f))
        .AddTrack(ArmR, Rot, t => new Vector3(ZOMBIE_ARM - 4f * Sin(t, 2f), 0f, 4f))
        .AddTrack(LegL, Rot, _ => Vector3.Zero)
        .AddTrack(LegR, Rot, _ => Vector3.Zero)
        .AddTrack(Root, Pos, _ => Vector3.Zero)
        .AddTrack(Root, Rot, _ => Vector3.Zero);

    /// <summary>
    /// Each arm swings against the leg on its own side. The absolute value turns one sine wave into
    /// two rises, so the body bobs twice per loop, once for each step, and never dips below its
    /// standing height.
    /// </summary>
    static AnimationClip ZombieWalk() => Clip("ZombieWalk", 1.1f, true)
        .AddTrack(LegL, Rot, t => new Vector3(28f * Sin(t, 1.1f), 0f, 0f))
        .AddTrack(LegR, Rot, t => new Vector3(-28f * Sin(t, 1.1f), 0f, 0f))
        .AddTrack(ArmL, Rot, t => new Vector3(ZOMBIE_ARM - 10f * Sin(t, 1.1f), 0f, -4f))
        .AddTrack(ArmR, Rot, t => new Vector3(ZOMBIE_ARM + 10f * Sin(t, 1.1f), 0f, 4f))
        .AddTrack(Body, Rot, t => new Vector3(10f, 4f * Sin(t, 1.1f), 6f * Sin(t, 1.1f)))
        .AddTrack(Head, Rot, t => new Vector3(6f, 0f, -12f * Sin(t, 2.2f)))
        .AddTrack(Root, Pos, t => new Vector3(0f, 0.05f * MathF.Abs(Sin(t, 1.1f)), 0f))
        .AddTrack(Root, Rot, _ => Vector3.Zero);

    /// <summary>
    /// The arms use a period of 0.4 in a loop of 0.8, so they flail twice for each sway of the body
    /// and still meet at the loop point.
    /// </summary>
    static AnimationClip ZombieStun() => Clip("ZombieStun", 0.8f, true)
        .AddTrack(Root, Rot, t => new Vector3(0f, 0f, 10f * Sin(t, 0.8f)))
        .AddTrack(Root, Pos, _ => Vector3.Zero)
        .AddTrack(Head, Rot, t => new Vector3(20f, 35f * Sin(t, 0.8f), 0f))
        .AddTrack(ArmL, Rot, t => new Vector3(-10f + 15f * Sin(t, 0.4f), 0f, -12f))
        .AddTrack(ArmR, Rot, t => new Vector3(-10f - 15f * Sin(t, 0.4f), 0f, 12f))
        .AddTrack(Body, Rot, _ => new Vector3(18f, 0f, 0f))
        .AddTrack(LegL, Rot, _ => new Vector3(-6f, 0f, -6f))
        .AddTrack(LegR, Rot, _ => new Vector3(6f, 0f, 6f));

    /// <summary>
    /// The different divisors stagger the fall: arms finish at 0.5, the first leg and the head's
    /// pitch at 0.6, the root at 0.7 and the head's roll at 0.8. The clip runs to 0.9 and does not
    /// loop, so it ends on a still pose. The arms start from ZOMBIE_ARM to continue from the idle
    /// and walk poses.
    /// </summary>
    static AnimationClip ZombieDead() => Clip("ZombieDead", 0.9f, false)
        .AddTrack(Root, Rot, t => new Vector3(-88f * Ease(t / 0.7f), 0f, 8f * Ease(t / 0.7f)))
        .AddTrack(Root, Pos, t => new Vector3(0f, 0.12f * Ease(t / 0.7f), -0.2f * Ease(t / 0.7f)))
        .AddTrack(ArmL, Rot, t => new Vector3(ZOMBIE_ARM - 80f * Ease(t / 0.5f), 0f, -40f * Ease(t / 0.5f)))
        .AddTrack(ArmR, Rot, t => new Vector3(ZOMBIE_ARM - 80f * Ease(t / 0.5f), 0f, 40f * Ease(t / 0.5f)))
        .AddTrack(Head, Rot, t => new Vector3(-20f * Ease(t / 0.6f), 0f, 25f * Ease(t / 0.8f)))
        .AddTrack(LegL, Rot, t => new Vector3(20f * Ease(t / 0.6f), 0f, 0f))
        .AddTrack(LegR, Rot, _ => Vector3.Zero);

    /// <summary>The strike: wind up, a two-armed blow at the hit frame, and back to the rest pose.</summary>
    public const float ATTACK_HIT_TIME = 0.45f, ATTACK_END_TIME = 0.95f;

    /// <summary>
    /// Both events lie inside the clip's one second. The hit at 0.45 falls in the fast downswing
    /// between 0.35 and 0.5, and the end at 0.95 comes after the arms are back at rest at 0.9.
    /// Retiming the curves means moving the two constants as well.
    /// </summary>
    static AnimationClip ZombieAttack()
    {
        // Pitch of both arms in three joined pieces: -80 back to -165 at 0.35, down to -40 at 0.5,
        // then to -80 again at 0.9. Each piece begins with the value the previous one ends on, so
        // an amplitude changed in one has to be changed in the next or the arms jump. At the hit
        // time of 0.45 the pitch is about -72.
        static float Arm(float t) => t < 0.35f ? ZOMBIE_ARM - 85f * Ease(t / 0.35f)
            : t < 0.5f ? ZOMBIE_ARM - 85f + 125f * Ease((t - 0.35f) / 0.15f)
            : ZOMBIE_ARM + 40f - 40f * Ease((t - 0.5f) / 0.4f);
        // The torso follows the same three time spans: back to -8, forward to 22, then settling at
        // 6, which is the lean the idle clip uses at rest.
        static float Lean(float t) => t < 0.35f ? -8f * Ease(t / 0.35f) : t < 0.5f ? -8f + 30f * Ease((t - 0.35f) / 0.15f) : 22f - 16f * Ease((t - 0.5f) / 0.4f);
        return Clip("ZombieAttack", 1f, false)
            .AddTrack(ArmL, Rot, t => new Vector3(Arm(t), 0f, -4f), 40)
            .AddTrack(ArmR, Rot, t => new Vector3(Arm(t), 0f, 4f), 40)
            .AddTrack(Body, Rot, t => new Vector3(Lean(t), 0f, 0f), 40)
            .AddTrack(Head, Rot, t => new Vector3(6f + Lean(t) * 0.5f, 0f, 0f), 40)
            .AddTrack(LegL, Rot, t => new Vector3(-12f * MathF.Sin(MathF.PI * Mathf.Clamp01(t / 0.9f)), 0f, 0f))
            .AddTrack(LegR, Rot, t => new Vector3(8f * MathF.Sin(MathF.PI * Mathf.Clamp01(t / 0.9f)), 0f, 0f))
            .AddTrack(Root, Pos, _ => Vector3.Zero)
            .AddTrack(Root, Rot, _ => Vector3.Zero)
            .AddEvent(ATTACK_HIT_TIME, "EnemyAttackStart")
            .AddEvent(ATTACK_END_TIME, "EnemyAttackEnd");
    }

    /// <summary>
    /// The hop uses half a wave of period 1.2 in a clip of 0.6, so there is one hop per loop, 0.22
    /// high at 0.3 seconds and on the ground at both ends.
    /// </summary>
    static AnimationClip Cheer(string name) => Clip(name, 0.6f, true)
        .AddTrack(Root, Pos, t => new Vector3(0f, 0.22f * MathF.Abs(Sin(t, 1.2f)), 0f))
        .AddTrack(Root, Rot, _ => Vector3.Zero)
        .AddTrack(ArmL, Rot, t => new Vector3(-165f + 20f * Sin(t, 0.6f), 0f, -15f))
        .AddTrack(ArmR, Rot, t => new Vector3(-165f - 20f * Sin(t, 0.6f), 0f, 15f))
        .AddTrack(Head, Rot, t => new Vector3(-15f, 0f, 10f * Sin(t, 0.6f)))
        .AddTrack(Body, Rot, _ => new Vector3(-6f, 0f, 0f))
        .AddTrack(LegL, Rot, _ => Vector3.Zero)
        .AddTrack(LegR, Rot, _ => Vector3.Zero);

    /// <summary>
    /// Set only once the controller is complete. All zombies share this object, so a change to a
    /// state's speed or a transition on it reaches every one of them.
    /// </summary>
    static AnimatorController? s_zombie;

    /// <summary>"State" picks the state; the strike's clip calls back at its hit frame and its end.</summary>
    public static AnimatorController Zombie()
    {
        if (s_zombie != null) return s_zombie;
        var c = new AnimatorController("Zombie");
        // Until something writes the parameter it reads 1, so the transition whose enum number is
        // 1 is the one that matches at the start.
        c.AddParameter(Enemy.STATE, AnimatorControllerParameterType.Int).defaultInt = 1;
        var l = c.AddLayer("Base");
        var walk = ZombieWalk();
        // Walk and Run share one clip object; Run only plays it 1.7 times as fast, so an edit to
        // the walk changes both.
        var states = new (Enemy.EnumEnemyAnimationType type, AnimationClip clip, float speed)[]
        {
            (Enemy.EnumEnemyAnimationType.Walk, walk, 1f),
            (Enemy.EnumEnemyAnimationType.Idle, ZombieIdle(), 1f),
            (Enemy.EnumEnemyAnimationType.Run, walk, 1.7f),
            (Enemy.EnumEnemyAnimationType.Stun, ZombieStun(), 1f),
            (Enemy.EnumEnemyAnimationType.Dead, ZombieDead(), 1f),
            (Enemy.EnumEnemyAnimationType.Attack, ZombieAttack(), 1f),
            (Enemy.EnumEnemyAnimationType.Victory, Cheer("ZombieVictory"), 1f),
        };
        foreach (var (type, clip, speed) in states)
        {
            // States are named after the enum members, and each is entered from any state when the
            // parameter equals the member's number. A new animation type therefore needs just one
            // more row in the table above.
            var s = l.AddState(type.ToString(), clip);
            s.speed = speed;
            // The strike gets a shorter blend than the rest so that less of its 0.35 second
            // wind-up is lost in the crossfade.
            l.AddAnyStateTransition(s, type == Enemy.EnumEnemyAnimationType.Attack ? 0.05f : 0.15f)
                .When(AnimatorConditionMode.Equals, Enemy.STATE, (int)type);
        }
        return s_zombie = c;
    }

    // ---- the king ----

    static AnimationClip KingIdle() => Clip("KingIdle", 3f, true)
        .AddTrack(Root, Pos, _ => Vector3.Zero)
        .AddTrack(Root, Rot, _ => Vector3.Zero)
        .AddTrack(Body, Rot, t => new Vector3(-2f + 2f * Sin(t, 3f), 0f, 0f))
        .AddTrack(Head, Rot, t => new Vector3(0f, 12f * Sin(t, 6f), 0f), 36)
        .AddTrack(ArmL, Rot, t => new Vector3(4f * Sin(t, 3f), 0f, -10f))
        .AddTrack(ArmR, Rot, t => new Vector3(-20f - 4f * Sin(t, 3f), 0f, 10f))
        .AddTrack(LegL, Rot, _ => Vector3.Zero)
        .AddTrack(LegR, Rot, _ => Vector3.Zero);

    /// <summary>
    /// Arms swing against the leg on the same side, as in the zombie's walk, but around hanging
    /// arms rather than raised ones. Torso and head have no track here.
    /// </summary>
    static AnimationClip KingWalk() => Clip("KingWalk", 0.8f, true)
        .AddTrack(Root, Pos, t => new Vector3(0f, 0.04f * MathF.Abs(Sin(t, 0.8f)), 0f))
        .AddTrack(Root, Rot, _ => Vector3.Zero)
        .AddTrack(LegL, Rot, t => new Vector3(25f * Sin(t, 0.8f), 0f, 0f))
        .AddTrack(LegR, Rot, t => new Vector3(-25f * Sin(t, 0.8f), 0f, 0f))
        .AddTrack(ArmL, Rot, t => new Vector3(-20f * Sin(t, 0.8f), 0f, -8f))
        .AddTrack(ArmR, Rot, t => new Vector3(20f * Sin(t, 0.8f), 0f, 8f));

    /// <summary>The pay gesture: the sceptre points ahead; coins fly at the pointing frame.</summary>
    static AnimationClip KingInstructions() => Clip("KingInstructions", 0.9f, false)
        .AddTrack(ArmR, Rot, t => new Vector3(-20f - 100f * MathF.Sin(MathF.PI * Mathf.Clamp01(t / 0.85f)), 0f, 10f), 30)
        .AddTrack(Body, Rot, t => new Vector3(-2f + 10f * MathF.Sin(MathF.PI * Mathf.Clamp01(t / 0.85f)), 0f, 0f), 30)
        .AddTrack(Head, Rot, t => new Vector3(8f * MathF.Sin(MathF.PI * Mathf.Clamp01(t / 0.85f)), 0f, 0f))
        .AddEvent(0.3f, "Payment");

    /// <summary>
    /// The period of 1.6 is twice the loop, so each loop holds one hop with its peak of 0.3 at 0.4
    /// seconds. The turn follows the same half wave: it goes out to the given sway in degrees and
    /// returns, and a sway of 0 keeps the king facing ahead. The legs tuck in step with the hop.
    /// </summary>
    static AnimationClip KingClear(string name, float sway) => Clip(name, 0.8f, true)
        .AddTrack(Root, Pos, t => new Vector3(0f, 0.3f * MathF.Abs(Sin(t, 1.6f)), 0f))
        .AddTrack(Root, Rot, t => new Vector3(0f, sway * Sin(t, 1.6f), 0f))
        .AddTrack(ArmL, Rot, t => new Vector3(-160f + 15f * Sin(t, 0.8f), 0f, -20f))
        .AddTrack(ArmR, Rot, t => new Vector3(-160f - 15f * Sin(t, 0.8f), 0f, 20f))
        .AddTrack(LegL, Rot, t => new Vector3(-15f * MathF.Abs(Sin(t, 1.6f)), 0f, 0f))
        .AddTrack(LegR, Rot, t => new Vector3(-15f * MathF.Abs(Sin(t, 1.6f)), 0f, 0f))
        .AddTrack(Body, Rot, _ => Vector3.Zero)
        .AddTrack(Head, Rot, _ => new Vector3(-10f, 0f, 0f));

    /// <summary>
    /// Poses are numbered from 1, and any number other than 1 or 2 gets the bow. Raising
    /// Player.CLEAR_PORSE_NUM past 3 without a new case would therefore repeat the bow under
    /// another name.
    /// </summary>
    static AnimationClip KingPose(int n)
    {
        // The event is attached before the switch, so each pose raises it at the same moment.
        var c = Clip("KingPose" + n, 1.4f, false).AddEvent(0.15f, "PlayEventStatusAudio");
        switch (n)
        {
            case 1: // arms in a victory V
                // The arms are up by 0.3 seconds, which is also the top of the jump. The jump's
                // half wave ends at 0.6, and the clamp then holds it at ground level instead of
                // letting the sine go negative.
                c.AddTrack(ArmL, Rot, t => new Vector3(-150f * Ease(t / 0.3f), 0f, -45f * Ease(t / 0.3f)))
                 .AddTrack(ArmR, Rot, t => new Vector3(-150f * Ease(t / 0.3f), 0f, 45f * Ease(t / 0.3f)))
                 .AddTrack(Root, Pos, t => new Vector3(0f, 0.5f * MathF.Sin(MathF.PI * Mathf.Clamp01(t / 0.6f)), 0f));
                break;
            case 2: // a spin
                // A full 360 degrees by 1.1 seconds brings the king back to his starting facing,
                // so holding the last value until 1.4 shows no offset.
                c.AddTrack(Root, Rot, t => new Vector3(0f, 360f * Ease(t / 1.1f), 0f), 40)
                 .AddTrack(ArmL, Rot, _ => new Vector3(0f, 0f, -80f))
                 .AddTrack(ArmR, Rot, _ => new Vector3(0f, 0f, 80f));
                break;
            default: // a bow with a flourish
                // Deepest at 0.65 seconds and upright again at 1.3, just before the clip ends and
                // the controller blends back.
                c.AddTrack(Body, Rot, t => new Vector3(45f * MathF.Sin(MathF.PI * Mathf.Clamp01(t / 1.3f)), 0f, 0f))
                 .AddTrack(ArmR, Rot, t => new Vector3(-60f * MathF.Sin(MathF.PI * Mathf.Clamp01(t / 1.3f)), 0f, 30f))
                 .AddTrack(ArmL, Rot, _ => new Vector3(20f, 0f, -10f));
                break;
        }
        return c;
    }

    static AnimatorController? s_king;

    public static AnimatorController King()
    {
        if (s_king != null) return s_king;
        var c = new AnimatorController("King");
        c.AddParameter("Instructions", AnimatorControllerParameterType.Trigger);
        c.AddParameter("State", AnimatorControllerParameterType.Int);
        c.AddParameter("ClearPorse", AnimatorControllerParameterType.Int);
        c.AddParameter("Result_int", AnimatorControllerParameterType.Int);
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", KingIdle());
        var move = l.AddState("Move", KingWalk());
        var instr = l.AddState("Instructions", KingInstructions());
        var clear = l.AddState("Clear", KingClear("KingClear", 0f));
        var clear2 = l.AddState("Clear2", KingClear("KingClear2", 25f));
        // Allowing a transition to itself lets a new trigger restart the gesture, and with it the
        // "Payment" event, while the previous gesture is still playing.
        l.AddAnyStateTransition(instr, 0.08f).When(AnimatorConditionMode.If, "Instructions").canTransitionToSelf = true;
        // There is no condition here: the gesture plays out and returns to idle. If "State" is
        // still 1, the any-state rule below then leads on to the walk.
        instr.AddTransition(idle, 0.2f).hasExitTime = true;
        l.AddAnyStateTransition(move).When(AnimatorConditionMode.Equals, "State", 1);
        move.AddTransition(idle, 0.2f).When(AnimatorConditionMode.Equals, "State", 0);
        // From the fourth stage on the king celebrates with a swagger.
        l.AddAnyStateTransition(clear, 0.2f).When(AnimatorConditionMode.Equals, "State", 2).When(AnimatorConditionMode.Less, "Result_int", 4);
        // With whole numbers, less than 4 and greater than 3 cover each value exactly once: 3
        // picks the plain celebration and 4 the swaying one. Move both bounds together.
        l.AddAnyStateTransition(clear2, 0.2f).When(AnimatorConditionMode.Equals, "State", 2).When(AnimatorConditionMode.Greater, "Result_int", 3);
        // Poses hang off the two celebration states, not off any state, so "ClearPorse" has an
        // effect only once the king is celebrating. A value of 0 matches no pose.
        for (int n = 1; n <= Player.CLEAR_PORSE_NUM; n++)
        {
            var pose = l.AddState("ClearPorse" + n, KingPose(n));
            clear.AddTransition(pose, 0.15f).When(AnimatorConditionMode.Equals, "ClearPorse", n);
            clear2.AddTransition(pose, 0.15f).When(AnimatorConditionMode.Equals, "ClearPorse", n);
            pose.AddTransition(clear, 0.2f).hasExitTime = true;
        }
        return s_king = c;
    }

    // ---- soldiers ----

    const float AIM = -88f;

    /// <summary>
    /// Both arms move in the same phase and are yawed inwards by different amounts, so the hands
    /// stay together in front of the chest, where the rifle is.
    /// </summary>
    static AnimationClip SoldierIdle() => Clip("SoldierIdle", 2.4f, true)
        .AddTrack(Root, Pos, _ => Vector3.Zero)
        .AddTrack(Root, Rot, _ => Vector3.Zero)
        .AddTrack(ArmL, Rot, t => new Vector3(AIM + 2f * Sin(t, 2.4f), 25f, 0f))
        .AddTrack(ArmR, Rot, t => new Vector3(AIM + 2f * Sin(t, 2.4f), -10f, 0f))
        .AddTrack(Body, Rot, t => new Vector3(3f + 1.5f * Sin(t, 2.4f), 0f, 0f))
        .AddTrack(Head, Rot, _ => new Vector3(4f, 0f, 0f))
        .AddTrack(LegL, Rot, _ => new Vector3(-8f, 0f, -3f))
        .AddTrack(LegR, Rot, _ => new Vector3(8f, 0f, 3f));

    /// <summary>
    /// The recoil starts and ends at the idle clip's base lean of 3 degrees and kicks back to -4 at
    /// 0.05 seconds, so rapid shots join up cleanly. Only torso and root have tracks.
    /// </summary>
    static AnimationClip SoldierShot() => Clip("SoldierShot", 0.1f, false)
        .AddTrack(Body, Rot, t => new Vector3(3f - 7f * MathF.Sin(MathF.PI * t / 0.1f), 0f, 0f))
        .AddTrack(Root, Pos, t => new Vector3(0f, 0f, -0.03f * MathF.Sin(MathF.PI * t / 0.1f)));

    /// <summary>
    /// The arms start from the AIM angle, so the fall continues from the firing pose. The root is
    /// down by 0.6 seconds and rests for the remaining 0.2.
    /// </summary>
    static AnimationClip SoldierDying() => Clip("SoldierDying", 0.8f, false)
        .AddTrack(Root, Rot, t => new Vector3(-85f * Ease(t / 0.6f), 0f, 0f))
        .AddTrack(Root, Pos, t => new Vector3(0f, 0.1f * Ease(t / 0.6f), 0f))
        .AddTrack(ArmL, Rot, t => new Vector3(AIM - 60f * Ease(t / 0.5f), 0f, -30f))
        .AddTrack(ArmR, Rot, t => new Vector3(AIM - 60f * Ease(t / 0.5f), 0f, 30f));

    /// <summary>
    /// Shared by all soldiers in the same way as the zombie's controller.
    /// </summary>
    static AnimatorController? s_soldier;

    /// <summary>"Shot" plays the recoil; "Death" the fall, which ends in "Destroy".</summary>
    public static AnimatorController Soldier()
    {
        if (s_soldier != null) return s_soldier;
        var c = new AnimatorController("Soldier");
        c.AddParameter("Death", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Shot", AnimatorControllerParameterType.Trigger);
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", SoldierIdle());
        var shot = l.AddState("Shot", SoldierShot());
        var dying = l.AddState("Dying", SoldierDying());
        // A short clip without tracks: it moves nothing and only gives the state after the fall
        // some length.
        var destroy = l.AddState("Destroy", Clip("SoldierDown", 0.2f, false));
        // Zero blend time, because the recoil lasts only 0.1 seconds and a crossfade would swallow
        // most of it.
        idle.AddTransition(shot, 0f).When(AnimatorConditionMode.If, "Shot");
        // Lets a shot fired during the recoil restart it at once instead of waiting for the return
        // to idle. "Shot" has no transition out of the dying state, so it cannot interrupt the
        // fall.
        shot.AddTransition(shot, 0f).When(AnimatorConditionMode.If, "Shot");
        shot.AddTransition(idle, 0.05f).hasExitTime = true;
        // Leaves from any state, so a soldier can fall in the middle of a recoil.
        l.AddAnyStateTransition(dying, 0.05f).When(AnimatorConditionMode.If, "Death");
        dying.AddTransition(destroy, 0f).hasExitTime = true;
        return s_soldier = c;
    }

    // ---- small gimmick loops ----

    /// <summary>A gentle loop for a prop: a bob and a turn on its root.</summary>
    public static AnimatorController Prop(string name, float bob, float spin, float period)
    {
        // Nothing is cached, so a caller that wants copies to share one controller has to keep the
        // result.
        var c = new AnimatorController(name);
        var l = c.AddLayer("Base");
        // The bob stays between 0 and its full height and starts halfway: a bob of 0.2 begins at
        // 0.1 and peaks at a quarter of the period. The turn grows evenly to the full spin in
        // degrees, so it loops without a jump only for multiples of 360, or for 0. The period is a
        // divisor and must not be zero.
        l.AddState("Idle", Clip(name, period, true)
            .AddTrack(Root, Pos, t => new Vector3(0f, bob * (0.5f + 0.5f * Sin(t, period)), 0f))
            .AddTrack(Root, Rot, t => new Vector3(0f, spin * t / period, 0f), 30));
        return c;
    }
}
