/*
 * Builds two display scenes from the same templates the game uses. Register ties each scene name
 * to a list of template names and a spacing, and Build then sets up camera, light and floor and
 * places one copy of each template per look, one row behind the other. ShowVariant pins a copy to
 * its row's look, and the copies' physics and CharObj logic are switched off so they stay where
 * they are put.
 */
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// Debug scenes that line up every character and gimmick in the three stage looks, for eyeballing models and
/// clips ("CharacterGallery", "GimmickGallery"). Not reached from the game.
/// </summary>
public static class CharacterGallery
{
    public const string CHARACTERS = "CharacterGallery";
    public const string GIMMICKS = "GimmickGallery";

    /// <summary>
    /// The order matches the looks in the model arrays, because the row number is also used as the
    /// index of the look.
    /// </summary>
    static readonly string[] Rows = ["Normal", "Cute", "Normal2"];

    public static void Register()
    {
        SceneManager.Register(CHARACTERS, s => Build(s, [TemplateNames.ZOMBIE, TemplateNames.BIG_ZOMBIE, TemplateNames.KING, TemplateNames.SOLDIER], 1.75f));
        SceneManager.Register(GIMMICKS, s => Build(s, [TemplateNames.FENCE, TemplateNames.FIRE_HYDRANT, TemplateNames.TEAR_GAS,
            TemplateNames.ELECTRIC_SHOCK, TemplateNames.STUN_GRENADE, TemplateNames.BOMB], 1.35f));
    }

    static void Build(Scene scene, string[] names, float spacing)
    {
        _ = scene;
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 9.5f, -10f);
        cam.transform.LookAt(new Vector3(0f, 0.3f, 3.7f));
        cam.fieldOfView = 50f;
        cam.backgroundColor = new Color(0.52f, 0.72f, 0.9f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = EulerMath.FromEuler(55f, -25f, 0f);
        sun.color = new Color(1f, 0.97f, 0.9f);
        var floor = new GameObject("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.mesh = MeshBuilder.Plane(60f, 60f, 4);
        fr.material = new Material(new Color(0.5f, 0.7f, 0.42f));
        floor.transform.position = new Vector3(0f, 0f, 4f);

        // Rows stand at depths 0, 3.4 and 6.8, the nearest to the camera first.
        for (int row = 0; row < 3; row++)
        {
            float z = row * 3.4f;
            var stripe = new GameObject("Row" + row);
            var sr = stripe.AddComponent<MeshRenderer>();
            sr.mesh = MeshBuilder.Box(15f, 0.02f, 2.6f);
            sr.material = new Material(row switch { 0 => new Color(0.62f, 0.78f, 0.5f), 1 => new Color(0.95f, 0.8f, 0.86f), _ => new Color(0.62f, 0.64f, 0.7f) });
            stripe.transform.position = new Vector3(0f, 0.01f, z);
            for (int i = 0; i < names.Length; i++)
            {
                var t = Template.Find(names[i]);
                // A template that is not registered leaves a gap in the row; the others keep their
                // places.
                if (t == null) continue;
                var go = GameObject.Instantiate(t);
                // Centres the row on x = 0: four names at a spacing of 1.75 stand at -2.625,
                // -0.875, 0.875 and 2.625.
                go.transform.position = new Vector3((i - (names.Length - 1) * 0.5f) * spacing, 0f, z);
                // Models face +Z while the camera looks at them from -Z, so they are turned by
                // roughly half a circle, slightly off so that some of the side shows.
                go.transform.rotation = EulerMath.FromEuler(0f, names[i] == TemplateNames.FENCE ? 160f : 200f, 0f);
                ShowVariant(go, row);
                // On display: nothing falls, fades or blows up.
                foreach (var rb in go.GetComponentsInChildren<Rigidbody>()) { rb.isKinematic = true; rb.useGravity = false; }
                // Only the character logic is disabled; other behaviours on the copy, such as an
                // animator, are left on.
                foreach (var b in go.GetComponents<Behaviour>())
                    if (b is CharObj) b.enabled = false;
            }
        }

        var canvas = RectTransform.Create("Canvas");
        canvas.gameObject.AddComponent<Canvas>();
        canvas.gameObject.AddComponent<CanvasScaler>().referenceResolution = new Vector2(720, 1280);
        Label(canvas, names == null ? "" : string.Join("  /  ", names), new Vector2(0.5f, 0.955f), 30f);
        // Screen heights set by hand to sit beside the rows as this camera sees them. Moving the
        // camera or changing the row depth means adjusting these too.
        float[] heights = [0.27f, 0.45f, 0.58f];
        for (int row = 0; row < 3; row++) Label(canvas, Rows[row], new Vector2(0.09f, heights[row]), 26f);
    }

    /// <summary>Keeps only one look on a gallery copy, whatever the stage says.</summary>
    static void ShowVariant(GameObject go, int index)
    {
        var c = go.GetComponent<CharObj>();
        if (c == null || c.m_modelDatas.Length == 0) return;
        for (int i = 0; i < c.m_modelDatas.Length; i++) c.m_modelDatas[i].SetActive(i == index);
        // Cutting the list to a single entry leaves later code that picks a look by stage nothing
        // else to switch to.
        c.m_modelDatas = [c.m_modelDatas[Math.Min(index, c.m_modelDatas.Length - 1)]];
    }

    static void Label(RectTransform canvas, string text, Vector2 anchor, float size)
    {
        var rt = RectTransform.Create("Label", canvas);
        // With both anchors on one point, sizeDelta is the label's actual size and not a margin
        // around a stretched area.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = new Vector2(700, 60);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.bold = true;
        label.color = new Color(1f, 1f, 1f);
        label.outlineColor = new Color(0.1f, 0.12f, 0.2f);
        label.outlineWidth = 3f;
    }
}
