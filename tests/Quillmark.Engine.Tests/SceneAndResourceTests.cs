/*
 * Exercises scene loading, typed resource loading, rotation maths, vibration, seeded random
 * numbers and transform parenting through the engine's public API. Scene and resource work that is
 * asynchronous finishes during Step, so those tests check the state before and after stepping. The
 * resource tests write JSON into a temporary folder and point the static Resources.Root at it,
 * then restore it in a finally block. TestAssetJson supplies the JSON readers for the asset types
 * declared here and registers them before any test runs.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

public sealed class SceneAndResourceTests : EngineTestBase
{
    /// <summary>
    /// Scene names in the order their tracker objects were destroyed. xUnit makes a new instance
    /// for each test, so the list starts empty.
    /// </summary>
    readonly List<string> m_destroyed = new();

    sealed class Tracker : MonoBehaviour
    {
        public Action? onDestroy;
        protected override void OnDestroy() => onDestroy?.Invoke();
    }

    /// <summary>
    /// Registers a scene whose builder makes one tracked object, so destroying the scene's content
    /// leaves its name in m_destroyed. The order of registration also sets the build index: A is 0,
    /// B is 1 and Main is 2 in the test below.
    /// </summary>
    void RegisterScene(string name) => SceneManager.Register(name, s =>
    {
        var t = new GameObject(name + ".obj").AddComponent<Tracker>();
        t.onDestroy = () => m_destroyed.Add(name);
    });

    [Fact]
    public void Additive_scenes_load_on_the_next_frame_and_unload_later_loaded_first()
    {
        RegisterScene("A");
        RegisterScene("B");
        RegisterScene("Main");
        SceneManager.LoadScene("Main");
        var keep = new GameObject("keep");
        SceneManager.DontDestroyOnLoad(keep);

        var a = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        var b = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive);
        // Asking for a load does not finish it, even for a small scene; both requests complete
        // together in the next step, in the order they were made.
        Assert.False(a.isDone);
        Step();
        Assert.True(a.isDone && b.isDone);
        Assert.Equal(["Main", "A", "B"], Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name));
        Assert.Equal("Main", SceneManager.GetActiveScene().name);

        SceneManager.UnloadSceneAsync("B");
        Step();
        SceneManager.UnloadSceneAsync("A");
        Step();
        Assert.Equal(["B", "A"], m_destroyed);
        Assert.Equal(1, SceneManager.sceneCount);
        // Turns the lookup round: the value is non-null exactly when Find returns null, so this
        // passes when A's object is gone.
        Assert.NotNull(GameObject.Find("A.obj") is null ? "gone" : null);

        // A single load replaces every scene but keeps what was marked to survive.
        SceneManager.LoadSceneAsync("A");
        Step();
        // With no mode given the load is a single one, so Main goes too. A appears once in the
        // list because its newly loaded object is still alive.
        Assert.Equal(["B", "A", "Main"], m_destroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Equal(0, SceneManager.GetBuildIndex("A"));
        Assert.Equal("B", SceneManager.GetSceneNameByBuildIndex(1));
        Assert.Equal(3, SceneManager.sceneCountInBuildSettings);
    }

    [Fact]
    public void A_scene_load_held_back_waits_at_ninety_percent()
    {
        RegisterScene("A");
        var op = SceneManager.LoadSceneAsync("A");
        op.allowSceneActivation = false;
        // Several frames pass to show that the load really is held and not merely late: progress
        // stays at 0.9 until activation is allowed, and the following step completes it.
        Step(3);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        op.allowSceneActivation = true;
        Step();
        Assert.True(op.isDone);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// The data sits in public fields, which System.Text.Json skips by default; IncludeFields on
    /// TestAssetJson is what lets them be read.
    /// </summary>
    public sealed class WaveAsset
    {
        public int count;
        public string kind = "";
    }

    public sealed class OtherAsset
    {
        public float speed;
    }

    /// <summary>A type no context lists: the reader says so rather than guessing with reflection.</summary>
    public sealed class UnlistedAsset
    {
        /// <summary>
        /// The same field as WaveAsset has, so the JSON itself would fit and the refusal comes from
        /// the type having no generated reader.
        /// </summary>
        public int count;
    }

    [Fact]
    public void Resources_load_text_and_typed_assets_and_refuse_missing_wrong_or_escaping_paths()
    {
        var root = Directory.CreateTempSubdirectory("qm-res").FullName;
        try
        {
            // Root is static and loaded assets are shared between calls, so the cache is dropped
            // along with the change of folder, here and again in the finally block.
            Resources.Root = root;
            Resources.UnloadUnusedAssets();
            Directory.CreateDirectory(Path.Combine(root, "Wave"));
            File.WriteAllText(Path.Combine(root, "Wave", "Wave1-1.json"), """{ "count": 3, "kind": "walker" }""");
            File.WriteAllText(Path.Combine(root, "notes.txt"), "hello");

            Assert.Equal("hello", Resources.Load<TextAsset>("notes")!.text);
            var wave = Resources.Load<WaveAsset>("Wave/Wave1-1");
            Assert.Equal((3, "walker"), (wave!.count, wave.kind));

            Assert.Null(Resources.Load<WaveAsset>("Wave/Wave9-9"));
            // The file exists and parses, but holds count and kind where OtherAsset has speed.
            // Load then returns null and logs the mismatch, whereas the absent Wave9-9 also gives
            // null.
            Assert.Null(Resources.Load<OtherAsset>("Wave/Wave1-1"));
            Assert.Contains(Log.Entries, e => e.Message.Contains("is not a OtherAsset", StringComparison.Ordinal));
            Assert.Equal(ResourceStatus.WrongType, Resources.TryLoad<UnlistedAsset>("Wave/Wave1-1", out _));
            Assert.Null(Resources.Load<UnlistedAsset>("Wave/Wave1-1"));
            Assert.Contains(Log.Entries, e => e.Message.Contains("no JSON reader is generated for UnlistedAsset", StringComparison.Ordinal));
            Assert.Null(Resources.Load<TextAsset>("../outside"));

            var req = Resources.LoadAsync<WaveAsset>("Wave/Wave1-1");
            Assert.False(req.isDone);
            Step();
            Assert.True(req.isDone);
            // The asynchronous load hands back the very object the earlier synchronous load
            // returned, so a change made to a loaded asset is seen by its other holders.
            Assert.Same(wave, req.asset);
        }
        finally
        {
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "content", "Resources");
            Resources.UnloadUnusedAssets();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// In JSON m_template is the name of a registered template, which the reader replaces with the
    /// Template object itself.
    /// </summary>
    public sealed class EnemyEntry { public Template? m_template; public float m_rotationY; }
    public sealed class EnemyWave { public EnemyEntry[] m_enemies = []; }

    [Fact]
    public void Typed_loads_tell_a_missing_asset_from_one_of_another_type_and_name_templates()
    {
        var root = Directory.CreateTempSubdirectory("qm-res").FullName;
        try
        {
            Resources.Root = root;
            // Registered before the wave is loaded, since the name is looked up while the JSON is
            // read.
            var zombie = Template.Register("Zombie", () => new GameObject("Zombie"));
            Directory.CreateDirectory(Path.Combine(root, "Wave"));
            File.WriteAllText(Path.Combine(root, "Wave", "Wave0-0.json"),
                """{ "m_enemies": [ { "m_template": "Zombie", "m_rotationY": 90 }, { "m_template": "Nobody" } ] }""");
            File.WriteAllText(Path.Combine(root, "Wave", "Wave0-1.json"), """{ "count": 3 }""");
            // Valid JSON with the right field names, but a number where a template name belongs:
            // this too counts as the wrong type.
            File.WriteAllText(Path.Combine(root, "Wave", "Wave0-2.json"), """{ "m_enemies": [ { "m_template": 5 } ] }""");

            Assert.Equal(ResourceStatus.Missing, Resources.TryLoad<EnemyWave>("Wave/Wave9-9", out var none));
            Assert.Null(none);
            Assert.Null(Resources.Load<EnemyWave>("Wave/Wave9-9"));
            Assert.Empty(Log.Entries); // a missing asset is silent

            Assert.Equal(ResourceStatus.WrongType, Resources.TryLoad<EnemyWave>("Wave/Wave0-1", out _));
            Assert.Equal(ResourceStatus.WrongType, Resources.TryLoad<EnemyWave>("Wave/Wave0-2", out _));
            Assert.Equal(ResourceStatus.InvalidPath, Resources.TryLoad<EnemyWave>("../x", out _));
            Assert.Empty(Log.Entries); // TryLoad leaves the reporting to its caller

            Assert.Equal(ResourceStatus.Loaded, Resources.TryLoad<EnemyWave>("Wave/Wave0-0", out var wave));
            Assert.Same(zombie, wave!.m_enemies[0].m_template);
            Assert.Equal(90f, wave.m_enemies[0].m_rotationY);
            // An unknown template name does not fail the load: the entry stays in the array with a
            // null template, and the log names both the asset and the missing template. Code that
            // reads waves has to expect that null.
            Assert.Null(wave.m_enemies[1].m_template);
            Assert.Contains(Log.Entries, e => e.Message.Contains("Wave/Wave0-0", StringComparison.Ordinal) && e.Message.Contains("\"Nobody\"", StringComparison.Ordinal));
        }
        finally
        {
            Resources.Root = Resources.DefaultRoot;
            Resources.UnloadUnusedAssets();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Rotation_helpers_measure_the_short_way_and_never_turn_past_the_target()
    {
        var from = EulerMath.FromEuler(0, 10, 0);
        var to = EulerMath.FromEuler(0, 100, 0);
        Assert.Equal(90f, QuaternionMath.Angle(from, to), 3);
        Assert.Equal(0f, QuaternionMath.Angle(to, new System.Numerics.Quaternion(-to.X, -to.Y, -to.Z, -to.W)), 3); // same turn, other sign
        // 350° and 10° are 20° apart through zero; plain subtraction would give 340.
        Assert.Equal(20f, QuaternionMath.Angle(EulerMath.FromEuler(0, 350, 0), EulerMath.FromEuler(0, 10, 0)), 3);

        var step = QuaternionMath.RotateTowards(from, to, 30f);
        Assert.Equal(40f, EulerMath.ToEuler(step).Y, 2);
        // The step of 500° exceeds the 90° left, so the result is the target itself, compared
        // exactly and not within a tolerance.
        Assert.Equal(to, QuaternionMath.RotateTowards(from, to, 500f));
        // Across the 0/360 seam it turns 20 degrees, not 340.
        var seam = QuaternionMath.RotateTowards(EulerMath.FromEuler(0, 350, 0), EulerMath.FromEuler(0, 10, 0), 5f);
        Assert.Equal(355f, EulerMath.ToEuler(seam).Y, 2);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_vibration_pulse_reaches_only_a_device_that_can_vibrate(bool canVibrate, int pulses)
    {
        Host.Platform.SupportsVibration = canVibrate;
        // Two steps bring the frame count to 2, the number expected in VibrationFrames below.
        Step(2);
        Assert.Equal(canVibrate, SystemInfo.supportsVibration);
        Handheld.Vibrate();
        Assert.Equal(pulses, Host.Platform.VibrationCount);
        Assert.Equal(canVibrate ? [2] : [], Host.Platform.VibrationFrames);
    }

    [Fact]
    public void Seeded_random_repeats_and_keeps_its_ranges()
    {
        GameRandom.InitState(42);
        var first = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 3)).ToArray();
        GameRandom.InitState(42);
        var again = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 3)).ToArray();
        Assert.Equal(first, again);
        // The integer range leaves out its upper bound, so Range(0, 3) yields 0, 1 or 2. The next
        // check makes sure 2 does turn up, and an empty range such as (5, 5) returns its lower
        // bound.
        Assert.All(first, v => Assert.InRange(v, 0, 2));
        Assert.Contains(2, first);
        for (int i = 0; i < 1000; i++) Assert.InRange(GameRandom.Range(-1f, 1f), -1f, 1f);
        Assert.Equal(5, GameRandom.Range(5, 5));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_and_round_trip()
    {
        var q = EulerMath.FromEuler(30f, 45f, 10f);
        // Hamilton order: the right-hand factor turns first.
        var expected = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 45f * Mathf.Deg2Rad)
            * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, 30f * Mathf.Deg2Rad)
            * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, 10f * Mathf.Deg2Rad);
        // A quaternion and its negative are the same rotation, so the dot product is compared by
        // size, without its sign.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, expected)) > 0.9999f);
        var e = EulerMath.ToEuler(q);
        Assert.Equal(30f, e.X, 2);
        Assert.Equal(45f, e.Y, 2);
        Assert.Equal(10f, e.Z, 2);
        // A positive turn about y is clockwise seen from above: +x goes toward -z.
        var turned = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, EulerMath.FromEuler(0, 90, 0));
        Assert.Equal(-1f, turned.Z, 4);
    }
}

/// <summary>
/// Checks how a child's world pose is built from its parent's, and that unparenting rewrites the
/// local values so the world pose holds. The expected position follows scale, then turn, then
/// shift: (1, 0, 0) doubles to (2, 0, 0), turns to (0, 0, -2) and moves to (1, 0, -2).
/// </summary>
public sealed class TransformTests : EngineTestBase
{
    [Fact]
    public void World_pose_composes_parent_then_child_and_reparenting_keeps_the_world_pose()
    {
        var parent = new GameObject("p").transform;
        parent.position = new System.Numerics.Vector3(1, 0, 0);
        parent.rotation = EulerMath.FromEuler(0, 90, 0);
        parent.localScale = new System.Numerics.Vector3(2, 2, 2);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new System.Numerics.Vector3(1, 0, 0);
        child.localRotation = EulerMath.FromEuler(90, 0, 0);

        // Parent turns +x toward -z and doubles it.
        AssertNear(new(1, 0, -2), child.position);
        // A rotation can be read only from a matrix without scale, so the parent's factor of 2 is
        // cancelled by 0.5 and the translation is cleared first.
        var matrixRotation = System.Numerics.Quaternion.CreateFromRotationMatrix(child.localToWorldMatrix with { M41 = 0, M42 = 0, M43 = 0 } * System.Numerics.Matrix4x4.CreateScale(0.5f));
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(matrixRotation, child.rotation)) > 0.999f);

        var worldPos = child.position;
        var worldRot = child.rotation;
        child.SetParent(null);
        AssertNear(worldPos, child.position);
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(worldRot, child.rotation)) > 0.999f);
        // With no parent left to supply it, the scale of 2 moves into the child's own localScale.
        AssertNear(new(2, 2, 2), child.localScale);
    }

    static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(SceneAndResourceTests.WaveAsset))]
[JsonSerializable(typeof(SceneAndResourceTests.OtherAsset))]
[JsonSerializable(typeof(SceneAndResourceTests.EnemyWave))]
internal sealed partial class TestAssetJson : JsonSerializerContext
{
#pragma warning disable CA2255 // the test assembly's asset types, as the game registers its own
    /// <summary>
    /// Runs when the test assembly's module is initialised, so the readers are known before the
    /// first load. EnemyEntry needs no line of its own because the generator reaches it through
    /// EnemyWave. UnlistedAsset must stay off the list, or the test that expects its refusal fails.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ContentJson.AddTypes(Default);
}
