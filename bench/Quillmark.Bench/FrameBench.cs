using BenchmarkDotNet.Attributes;
using Quillmark.Engine;

namespace Quillmark.Bench;

/// <summary>One headless frame of 300 updating objects with a task each: the engine core's own cost.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    HeadlessHost m_host = null!;

    sealed class Walker : MonoBehaviour
    {
        public float speed = 1f;
        protected override void Update() => transform.localPosition += new System.Numerics.Vector3(0, 0, speed * Time.deltaTime);
        protected override void FixedUpdate() => speed = -speed;
    }

    sealed class Blinker : MonoBehaviour
    {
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

    [GlobalSetup]
    public void Setup()
    {
        Log.Sink = null;
        m_host = new HeadlessHost();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("zombie");
            go.AddComponent<Walker>();
            go.AddComponent<Blinker>();
            new GameObject("model", go.transform);
        }
        m_host.Step(10);
    }

    [Benchmark]
    public void SteadyFrame() => m_host.Step();

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();
}
