using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

/// <summary>
/// The trigger pass finds a volume's overlaps through a grid of its own over the floor plane: small and huge
/// volumes and colliders, far ones and ones across cell edges must all be found, and nothing that only comes near.
/// </summary>
public sealed class TriggerPassTests : PhysicsTestBase
{
    static GameObject Volume(string name, Vector3 position, Vector3 size)
    {
        var go = Box(name, position, size);
        go.GetComponent<BoxCollider>()!.isTrigger = true;
        go.AddComponent<PhysicsRecorder>();
        return go;
    }

    static GameObject Ball(string name, Vector3 position, float radius)
    {
        var (go, rb) = Sphere(name, position, radius);
        rb.isKinematic = true;
        return go;
    }

    static string[] Entered(GameObject volume) =>
        volume.GetComponent<PhysicsRecorder>()!.events.Where(e => e.what == "TriggerEnter").Select(e => e.other).ToArray();

    [Fact]
    public void Volumes_of_every_size_find_what_they_overlap_and_only_that()
    {
        // A floor far wider than the grid's cells, under everything.
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        // A small volume on a cell corner, a ball just in it across the corner and one a hair outside it.
        var small = Volume("small", new Vector3(1.5f, 0.5f, 1.5f), new Vector3(0.4f, 0.4f, 0.4f));
        Ball("corner", new Vector3(1.35f, 0.5f, 1.35f), 0.05f);
        Ball("near", new Vector3(1.5f, 0.5f, 1.8f), 0.05f);
        // A volume over a wide area (more cells than the grid looks through), and one far out on the plane.
        var wide = Volume("wide", new Vector3(40f, 1f, 40f), new Vector3(30f, 2f, 30f));
        Ball("in wide", new Vector3(52f, 1f, 28f), 0.3f);
        Ball("past wide", new Vector3(56f, 1f, 40f), 0.3f);
        var far = Volume("far", new Vector3(9000f, 1f, -9000f), new Vector3(2f, 2f, 2f));
        Ball("in far", new Vector3(9000.5f, 1f, -9000f), 0.2f);
        // A moving volume resting on the floor finds the floor, which spans far more cells than it.
        var low = Volume("low", new Vector3(5f, 0.1f, 5f), new Vector3(0.5f, 0.5f, 0.5f));
        low.AddComponent<Rigidbody>().isKinematic = true;
        Step();

        Assert.Equal(new[] { "corner" }, Entered(small));
        Assert.Equal(new[] { "in wide" }, Entered(wide));
        Assert.Equal(new[] { "in far" }, Entered(far));
        Assert.Equal(new[] { "floor" }, Entered(low));
    }

    [Fact]
    public void Two_volumes_report_their_overlap_once_each_way_and_a_volume_never_meets_its_own_body()
    {
        var a = Volume("a", new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f));
        var b = Volume("b", new Vector3(0.8f, 1f, 0f), new Vector3(1f, 1f, 1f));
        b.AddComponent<Rigidbody>().isKinematic = true; // two static volumes never report
        // A walker carrying its own volume beside its body: the two are on one body and never pair.
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(10f, 0f, 0f);
        var rb = walker.AddComponent<Rigidbody>();
        rb.useGravity = false;
        walker.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f);
        var reach = new GameObject("reach", walker.transform);
        var box = reach.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 1f, 0.6f);
        var heard = walker.AddComponent<PhysicsRecorder>();
        Step();

        Assert.Equal(new[] { "b" }, Entered(a));
        Assert.Equal(new[] { "a" }, Entered(b));
        Assert.DoesNotContain(heard.events, e => e.what == "TriggerEnter");
    }

    [Fact]
    public void A_volume_reports_only_the_layers_it_admits_to_either_side_and_a_change_is_seen_at_the_next_step()
    {
        // A zombie's reach of the game's kind: it cares for the king's layer (15) alone, and stands in a crowd (16),
        // in a cloud of gas (22, every layer) and beside a second reach like itself.
        GameObject Thing(string name, int layer, bool trigger, int reports = ~0)
        {
            var go = Volume(name, new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f));
            go.layer = layer;
            var box = go.GetComponent<BoxCollider>()!;
            box.isTrigger = trigger;
            box.triggerLayers = reports;
            go.AddComponent<Rigidbody>().isKinematic = true;
            return go;
        }
        var reach = Thing("reach", 16, true, 1 << 15);
        var reach2 = Thing("reach2", 16, true, 1 << 15);
        var king = Thing("king", 15, false);
        var crowd = Thing("crowd", 16, false);
        var gas = Thing("gas", 22, true);
        Step();

        Assert.Equal(new[] { "king" }, Entered(reach));
        Assert.Equal(new[] { "king" }, Entered(reach2));
        Assert.Equal(new[] { "king", "crowd" }.Order(), Entered(gas).Order());
        Assert.DoesNotContain("reach", Entered(crowd));
        Assert.DoesNotContain("reach", Entered(gas));

        reach.GetComponent<BoxCollider>()!.triggerLayers = ~0;
        Step();
        // Everything but the other reach now: that one still does not admit the crowd's layer.
        Assert.Equal(new[] { "king", "crowd", "gas" }.Order(), Entered(reach).Order());
        Assert.Contains("reach", Entered(gas));
        Assert.DoesNotContain("reach2", Entered(reach));
    }

    [Fact]
    public void A_volume_that_admits_a_few_layers_in_a_crowd_finds_exactly_them()
    {
        // Eighty of the crowd (16) on a grid round two volumes: a reach for the king's layer (15) alone, and a
        // volume that hears everything. Two of the king's kind: one inside both, one a hair outside.
        for (int i = 0; i < 80; i++) Ball($"crowd {i}", new Vector3(-4.5f + (i % 10), 1f, -4f + (i / 10)), 0.3f).layer = 16;
        var reach = Volume("reach", new Vector3(0.25f, 1f, 0.5f), new Vector3(1.2f, 1f, 1.2f));
        reach.layer = 16;
        reach.GetComponent<BoxCollider>()!.triggerLayers = 1 << 15;
        var all = Volume("all", new Vector3(0.25f, 1f, 0.5f), new Vector3(1.2f, 1f, 1.2f));
        Ball("king", new Vector3(0.3f, 1f, 0.6f), 0.1f).layer = 15;
        Ball("king near", new Vector3(0.25f, 1f, 1.25f), 0.1f).layer = 15;
        Step();

        Assert.Equal(new[] { "king" }, Entered(reach));
        Assert.Equal(new[] { "crowd 44", "crowd 45", "crowd 54", "crowd 55", "king" }.Order(), Entered(all).Where(n => n != "reach").Order());
    }
}
