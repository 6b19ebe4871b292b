using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

/// <summary>Objects skipped because nothing on them listened start hearing as soon as a listener joins.</summary>
public sealed class PhysicsListenerTests : PhysicsTestBase
{
    [Fact]
    public void A_listener_added_during_a_lasting_contact_hears_it_from_the_next_step()
    {
        Floor();
        var (ball, _) = Sphere("ball", new Vector3(0, 0.5f, 0));
        Step(10); // resting: the contact lasts, with nobody listening on either side

        var late = ball.AddComponent<PhysicsRecorder>();
        Step(3);
        Assert.Equal(0, late.collisionEnters);
        Assert.Equal(3, late.collisionStays);

        GameObject.Destroy(late);
        Step(1);
        var again = ball.AddComponent<PhysicsRecorder>();
        var onFloor = GameObject.Find("floor")!.AddComponent<PhysicsRecorder>();
        Step(2);
        Assert.Equal(2, again.collisionStays);
        Assert.Equal(2, onFloor.collisionStays);
    }
}
