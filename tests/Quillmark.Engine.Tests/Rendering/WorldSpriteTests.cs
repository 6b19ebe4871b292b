/*
 * Attaches a RecordingRenderer to the host and checks which world sprites a camera draws in a
 * frame, then how pixelsPerUnit and rotation set a sprite's size and place.
 */
using System.Numerics;
using Xunit;

namespace Quillmark.Engine.Tests.Rendering;

public sealed class WorldSpriteTests : EngineTestBase
{
    [Fact]
    public void The_recorder_sees_the_sprite_of_each_frame_and_only_what_a_camera_sees()
    {
        var rec = RecordingRenderer.Attach(Host);
        // The mask has every bit but the ninth, so the object put on layer 9 below must not be
        // recorded.
        new GameObject("Main Camera").AddComponent<Camera>().cullingMask = ~(1 << 9);
        var digits = Enumerable.Range(0, 4).Select(i => Sprite.Create(new Texture(8, 8), "Digit" + i)).ToArray();
        var marker = new GameObject("Digit").AddComponent<SpriteRenderer>();
        marker.transform.rotation = EulerMath.FromEuler(90f, 0f, 0f);
        var hidden = new GameObject("OnACulledLayer").AddComponent<SpriteRenderer>();
        hidden.sprite = digits[0];
        hidden.gameObject.layer = 9;
        var shown = new List<string>();
        for (int n = 3; n >= 0; n--)
        {
            marker.sprite = digits[n];
            Step();
            // One entry also shows that the record starts anew each frame instead of growing.
            Assert.Single(rec.Sprites);
            shown.Add(rec.Sprites[0].sprite.name);
        }
        Assert.Equal(["Digit3", "Digit2", "Digit1", "Digit0"], shown);

        // Lying face up: a 2 × 2 m picture covers the floor, not a wall.
        marker.pixelsPerUnit = 4f;
        Assert.Equal(new Vector2(2, 2), marker.size);
        // 8 pixels at 4 per unit make 2 m, so the corner is at (1, 1, 0); the 90° turn about x
        // carries y onto z.
        var corner = marker.transform.TransformPoint(new Vector3(1, 1, 0));
        Assert.Equal(new Vector3(1, 0, 1), corner, new Vector3Comparer(1e-5f));

        marker.sprite = null;
        Step();
        Assert.Empty(rec.Sprites);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within tolerance must share a hash, and a constant is the simple way to ensure
        /// it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
