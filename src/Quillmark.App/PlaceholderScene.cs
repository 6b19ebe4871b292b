/*
 * Builds a fixed demo arena in code: camera and light first, then coloured meshes through Add,
 * then a canvas with a banner and its label. Program registers Build under this scene's own name,
 * and also under the game scene's name when nothing has registered that one yet.
 */
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>A small lit arena that proves the pipeline: ground, a few shapes, a label.</summary>
internal static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        // From 9 up and 11 behind the origin, the view looks along +z and down about 36 degrees (9
        // down over 12.5 forward).
        camera.transform.position = new Vector3(0f, 9f, -11f);
        camera.transform.LookAt(new Vector3(0f, 0f, 1.5f));
        camera.backgroundColor = new Color(0.55f, 0.75f, 0.92f);

        var light = new GameObject("Sun").AddComponent<Light>();
        light.transform.rotation = EulerMath.FromEuler(50f, -30f, 0f);
        light.color = new Color(1f, 0.96f, 0.88f);

        // Heights put each centred shape on y = 0: the Keep, 1.6 tall, sits at 0.8, and the Crown
        // at 2.1 has its base on the Keep's top at 1.6.
        Add("Ground", MeshBuilder.Plane(14f, 22f, 4), new Vector3(0, 0, 2), new Color(0.45f, 0.68f, 0.38f));
        // The slab spans y 0 to 0.02, so its top lies just above the ground and the two surfaces
        // don't flicker.
        Add("Path", MeshBuilder.Box(2.4f, 0.02f, 20f), new Vector3(0, 0.01f, 2), new Color(0.82f, 0.72f, 0.52f));
        Add("Keep", MeshBuilder.Box(1.6f, 1.6f, 1.6f), new Vector3(0, 0.8f, -4), new Color(0.85f, 0.82f, 0.78f));
        Add("Crown", MeshBuilder.Cone(0.7f, 1.0f), new Vector3(0, 2.1f, -4), new Color(0.95f, 0.78f, 0.2f));
        Add("Ball", MeshBuilder.Sphere(0.7f), new Vector3(-3f, 0.7f, 3f), new Color(0.85f, 0.3f, 0.3f));
        Add("Hydrant", MeshBuilder.Cylinder(0.45f, 1.2f), new Vector3(3f, 0.6f, 2f), new Color(0.9f, 0.2f, 0.2f));
        // Centres run from x = -2 to 2 in steps of 1; panels 0.9 wide leave gaps of 0.1.
        for (int i = 0; i < 5; i++)
            Add("Fence", MeshBuilder.Box(0.9f, 0.8f, 0.12f), new Vector3(-2f + i, 0.4f, 7f), new Color(0.6f, 0.42f, 0.25f));

        var canvasRoot = RectTransform.Create("Canvas");
        canvasRoot.gameObject.AddComponent<Canvas>().sortingOrder = 0;
        canvasRoot.gameObject.AddComponent<CanvasScaler>();
        var banner = RectTransform.Create("Banner", canvasRoot);
        banner.anchorMin = new Vector2(0.1f, 0.86f);
        banner.anchorMax = new Vector2(0.9f, 0.96f);
        // With no extra size, the anchors alone set the banner: 80% of the canvas width and 10% of
        // its height.
        banner.sizeDelta = Vector2.Zero;
        var img = banner.gameObject.AddComponent<Image>();
        img.color = new Color(0.12f, 0.14f, 0.22f, 0.85f);
        img.cornerRadius = 24f;
        var label = RectTransform.Create("Label", banner);
        label.Stretch();
        var text = label.gameObject.AddComponent<Text>();
        text.text = "Quillmark";
        text.fontSize = 64f;
        text.color = new Color(1f, 0.95f, 0.8f);
        _ = scene;
    }

    static void Add(string name, Mesh mesh, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(color);
    }
}
