/*
 * Times single steps of a headless host over two prepared scenes. BenchmarkDotNet runs the setup
 * whose Target names the benchmark, which fills m_host and steps it past its start-up work; the
 * benchmark then steps that same host over and over, and Cleanup disposes it. The scene is not
 * reset between measured steps, so its behaviours are written to go on without end: tasks loop and
 * walkers turn back.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmark.Engine;

namespace Quillmark.Bench;

/// <summary>
/// One headless frame at 60 fps, with its fixed steps. <c>BehavioursAndTasksOnly</c>: 300 objects with an
/// updating behaviour and a frame task each, no physics, no animation: the core loop's own cost.
/// <c>WalkingBodies</c>: 300 capsule bodies walking on a floor by MovePosition, each with an animator
/// playing a walk on five parts: update, physics and animation together.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    HeadlessHost m_host = null!;

    sealed class Stepper : MonoBehaviour
    {
        public float speed = 1f;
        protected override void Update() => transform.localPosition += new Vector3(0, 0, speed * Time.deltaTime);
        protected override void FixedUpdate() => speed = -speed;
    }

    sealed class Blinker : MonoBehaviour
    {
        /// <summary>
        /// One wait object serves all the tasks, so the loop creates none that would show in the
        /// memory figures.
        /// </summary>
        static readonly WaitForSeconds s_wait = new(0.25f);
        protected override void Start() => StartTask(Blink());
        IEnumerator<Wait?> Blink()
        {
            while (true)
            {
                yield return s_wait;
                yield return null;
            }
        }
    }

    /// <summary>Walks up and down its lane, turning every four seconds.</summary>
    sealed class Walker : MonoBehaviour
    {
        public float direction = 1f;
        float m_walked;
        Rigidbody m_body = null!;
        /// <summary>
        /// Needs the Rigidbody to be there already, so SetupWalkers adds it before the Walker.
        /// </summary>
        protected override void Awake() => m_body = GetComponent<Rigidbody>()!;
        protected override void FixedUpdate()
        {
            m_walked += Time.fixedDeltaTime;
            // At 1.5 m/s a four-second leg is about 6 m, after which the walker heads back over
            // the same ground.
            if (m_walked > 4f) { m_walked = 0f; direction = -direction; }
            m_body.MovePosition(m_body.position + new Vector3(0, 0, direction * 1.5f * Time.fixedDeltaTime));
        }
    }

    [GlobalSetup(Target = nameof(BehavioursAndTasksOnly))]
    public void SetupBehaviours()
    {
        Log.Sink = null;
        m_host = new HeadlessHost();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("zombie");
            go.AddComponent<Stepper>();
            go.AddComponent<Blinker>();
            // An empty child gives each moving object a hierarchy beneath it.
            new GameObject("model", go.transform);
        }
        m_host.Step(10);
    }

    [GlobalSetup(Target = nameof(WalkingBodies))]
    public void SetupWalkers()
    {
        Log.Sink = null;
        m_host = new HeadlessHost();
        PhysicsWorld.Get().layerCollisionMatrix = GameLayerTable.Build();
        // One metre thick and centred at -0.5, the floor has its top at 0, where a 1.8 m capsule
        // centred at 0.9 just touches it.
        var floor = new GameObject("floor") { layer = 9 };
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(80, 1, 80);
        var controller = WalkController();
        for (int i = 0; i < 300; i++)
        {
            var z = new GameObject("zombie") { layer = 16 };
            // Twenty columns by fifteen rows, 2.4 m apart. Since 20 is even, a whole column shares
            // one direction, so its walkers keep their distance. With 6 m legs they range over z
            // from about -26 to 19.6, well inside the floor's edge at 40.
            z.transform.position = new Vector3(-24f + (i % 20) * 2.4f, 0.9f, -20f + (i / 20) * 2.4f);
            var rb = z.AddComponent<Rigidbody>();
            rb.mass = 60f;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            var cap = z.AddComponent<CapsuleCollider>();
            cap.radius = 0.3f;
            cap.height = 1.8f;
            z.AddComponent<Walker>().direction = i % 2 == 0 ? 1f : -1f;
            foreach (var part in Parts) new GameObject(part, z.transform);
            var anim = z.AddComponent<Animator>();
            anim.runtimeAnimatorController = controller;
            // Speeds from 0.8 to 1.2 spread the animators over different moments of the clip.
            anim.speed = 0.8f + (i % 5) * 0.1f;
        }
        m_host.Step(120);
    }

    /// <summary>
    /// The clip's tracks find their targets by these names, so a part renamed here must be renamed
    /// in WalkController too.
    /// </summary>
    static readonly string[] Parts = ["Body", "ArmL", "ArmR", "LegL", "LegR"];

    static AnimatorController WalkController()
    {
        var c = new AnimatorController("Walker");
        var layer = c.AddLayer("Base Layer");
        var clip = new AnimationClip("Walk", 0.8f);
        // One full sine over the 0.8 s clip: 35 degrees at 0.2 s, -35 at 0.6 s and 0 at both ends,
        // so repeats join without a jump. Each arm swings with the opposite leg.
        static float Swing(float t) => MathF.Sin(t / 0.8f * MathF.Tau) * 35f;
        clip.AddTrack("ArmL", AnimatedProperty.LocalEulerAngles, t => new Vector3(Swing(t), 0, 0));
        clip.AddTrack("ArmR", AnimatedProperty.LocalEulerAngles, t => new Vector3(-Swing(t), 0, 0));
        clip.AddTrack("LegL", AnimatedProperty.LocalEulerAngles, t => new Vector3(-Swing(t), 0, 0));
        clip.AddTrack("LegR", AnimatedProperty.LocalEulerAngles, t => new Vector3(Swing(t), 0, 0));
        // The absolute value gives two rises a cycle, one for each stride, peaking at 0.05.
        clip.AddTrack("Body", AnimatedProperty.LocalPosition, t => new Vector3(0, MathF.Abs(MathF.Sin(t / 0.8f * MathF.Tau)) * 0.05f, 0));
        layer.AddState("Walk", clip);
        return c;
    }

    [Benchmark]
    public void BehavioursAndTasksOnly() => m_host.Step();

    [Benchmark]
    public void WalkingBodies() => m_host.Step();

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();
}
