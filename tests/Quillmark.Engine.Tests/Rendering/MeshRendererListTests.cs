using Xunit;

namespace Quillmark.Engine.Tests.Rendering;

public sealed class MeshRendererListTests : EngineTestBase
{
    static MeshRenderer Part(string name) => new GameObject(name).AddComponent<MeshRenderer>();

    static List<string> Names() => MeshRenderer.all.Select(r => r.gameObject.name).ToList();

    // The renderers are listed in the order they were switched on, whatever was switched off between.
    [Fact]
    public void The_list_keeps_the_order_renderers_were_switched_on_in()
    {
        var parts = new[] { "a", "b", "c", "d", "e" }.Select(Part).ToArray();
        Assert.Equal(["a", "b", "c", "d", "e"], Names());

        parts[1].enabled = false;
        parts[3].gameObject.SetActive(false);
        Assert.Equal(["a", "c", "e"], Names());
        parts[1].enabled = true;
        parts[0].enabled = false;
        // b goes to the end when it returns; it does not get its old place back.
        Assert.Equal(["c", "e", "b"], Names());

        // A whole subtree at once, and a part destroyed.
        var body = new GameObject("body");
        foreach (var p in parts) p.transform.SetParent(body.transform);
        body.SetActive(false);
        Assert.Empty(MeshRenderer.all);
        body.SetActive(true);
        // The parts come back in child order. a stays out because its own flag is off, and d
        // because its own object is still inactive, whatever the parent does.
        Assert.Equal(["b", "c", "e"], Names());
        GameObject.DestroyImmediate(parts[2].gameObject);
        parts[3].gameObject.SetActive(true);
        Assert.Equal(["b", "e", "d"], Names());
        Assert.Equal(3, MeshRenderer.all.Count);
    }

    // Headless, nothing reads the list: a part switched on and off for a whole run must not grow it.
    [Fact]
    public void Switching_parts_on_and_off_unread_keeps_the_list_bounded()
    {
        var steady = Part("steady");
        var shots = Enumerable.Range(0, 10).Select(i => Part($"shot{i}")).ToArray();
        for (int round = 0; round < 5000; round++)
            foreach (var s in shots) s.enabled = !s.enabled;
        Assert.InRange(MeshRenderer.slotCount, 11, 200);
        Assert.Equal(["steady", .. shots.Select(s => s.gameObject.name)], Names());
        Assert.Same(steady, MeshRenderer.all[0]);
    }
}
