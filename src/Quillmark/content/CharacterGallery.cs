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

    public const string ACTION = "CharacterAction";

    static readonly string[] Rows = ["Normal", "Cute", "Normal2"];

    public static void Register()
    {
        SceneManager.Register(CHARACTERS, s => Build(s, [TemplateNames.ZOMBIE, TemplateNames.BIG_ZOMBIE, TemplateNames.KING, TemplateNames.SOLDIER], 1.75f));
        SceneManager.Register(GIMMICKS, s => Build(s, [TemplateNames.FENCE, TemplateNames.FIRE_HYDRANT, TemplateNames.TEAR_GAS,
            TemplateNames.ELECTRIC_SHOCK, TemplateNames.STUN_GRENADE, TemplateNames.BOMB], 1.35f));
        for (int i = 0; i < 3; i++)
        {
            int type = i;
            SceneManager.Register(ACTION + Rows[i], s => BuildAction(s, (StageManager.EnumModelType)type));
        }
    }

    /// <summary>A small skirmish seen from the game's camera: every gimmick at work on one wave.</summary>
    static void BuildAction(Scene scene, StageManager.EnumModelType look)
    {
        _ = scene;
        Physics.layerCollisionMatrix = GameLayerTable.Build();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.transform.position = ArenaView.CAMERA_POSITION * 0.75f + new Vector3(0f, 0f, 1f);
        cam.transform.LookAt(ArenaView.CAMERA_LOOK_AT);
        cam.fieldOfView = ArenaView.CAMERA_FOV;
        cam.backgroundColor = new Color(0.4f, 0.55f, 0.75f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = EulerMath.FromEuler(55f, -25f, 0f);
        var floor = new GameObject("Floor") { layer = CommonDefines.OBJ_LAYER_PLANE };
        var fr = floor.AddComponent<MeshRenderer>();
        fr.mesh = MeshBuilder.Box(16f, 1f, 30f);
        fr.material = new Material(look switch
        {
            StageManager.EnumModelType.Cute => new Color(0.96f, 0.82f, 0.88f),
            StageManager.EnumModelType.Normal2 => new Color(0.58f, 0.6f, 0.64f),
            _ => new Color(0.52f, 0.7f, 0.42f),
        });
        floor.AddComponent<BoxCollider>().size = new Vector3(16f, 1f, 30f);
        floor.transform.position = new Vector3(0f, -0.5f, 4f);

        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.m_tempTransform = new GameObject("Bullets").transform;
        var stage = new GameObject("StageManager").AddComponent<StageManager>();
        stage.m_enumModelType = look;
        stage.m_enemyTransform = new GameObject("Enemies").transform;
        stage.m_tempTransform = new GameObject("Gimmicks").transform;
        var king = Place(TemplateNames.KING, new Vector3(0f, 0f, -5f), 0f, null);
        stage.m_player = king.GetComponent<Player>();
        game.MoveSequence(GameManager.Sequence.Game);
        // The waves' flow gives soldiers the go-ahead; this scene has no waves.
        typeof(GameManager).GetField("m_attackAuth", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.SetValue(game, true);

        for (int i = 0; i < 12; i++)
            Place(i % 6 == 5 ? TemplateNames.BIG_ZOMBIE : TemplateNames.ZOMBIE, new Vector3(-5f + (i % 6) * 2f + (i / 6) * 0.8f, 0f, 9f + (i / 6) * 2.5f), 180f, stage.m_enemyTransform);
        for (int i = 0; i < 5; i++) Place(TemplateNames.SOLDIER, new Vector3(-3f + i * 0.96f, 0f, -2f), 0f, stage.m_tempTransform);
        for (int i = 0; i < 4; i++) Place(TemplateNames.FENCE, new Vector3(-6.2f + i * 1.2f, 0f, 3f), 0f, stage.m_tempTransform);
        Place(TemplateNames.FIRE_HYDRANT, new Vector3(4.5f, 0f, 3.5f), 0f, stage.m_tempTransform);
        Place(TemplateNames.TEAR_GAS, new Vector3(-3.5f, 0.5f, 8f), 0f, stage.m_tempTransform);
        Place(TemplateNames.BOMB, new Vector3(2f, 20.5f, 9f), 0f, stage.m_tempTransform);
    }

    static GameObject Place(string name, Vector3 at, float yaw, Transform? parent)
    {
        var go = GameObject.Instantiate(Template.Find(name)!, parent);
        go.transform.position = at;
        go.transform.rotation = EulerMath.FromEuler(0f, yaw, 0f);
        return go;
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
                if (t == null) continue;
                var go = GameObject.Instantiate(t);
                go.transform.position = new Vector3((i - (names.Length - 1) * 0.5f) * spacing, 0f, z);
                go.transform.rotation = EulerMath.FromEuler(0f, names[i] == TemplateNames.FENCE ? 160f : 200f, 0f);
                ShowVariant(go, row);
                // On display: nothing falls, fades or blows up.
                foreach (var rb in go.GetComponentsInChildren<Rigidbody>()) { rb.isKinematic = true; rb.useGravity = false; }
                foreach (var b in go.GetComponents<Behaviour>())
                    if (b is CharObj) b.enabled = false;
            }
        }

        var canvas = RectTransform.Create("Canvas");
        canvas.gameObject.AddComponent<Canvas>();
        canvas.gameObject.AddComponent<CanvasScaler>().referenceResolution = new Vector2(720, 1280);
        Label(canvas, names == null ? "" : string.Join("  /  ", names), new Vector2(0.5f, 0.955f), 30f);
        float[] heights = [0.27f, 0.45f, 0.58f];
        for (int row = 0; row < 3; row++) Label(canvas, Rows[row], new Vector2(0.09f, heights[row]), 26f);
    }

    /// <summary>Keeps only one look on a gallery copy, whatever the stage says.</summary>
    static void ShowVariant(GameObject go, int index)
    {
        var c = go.GetComponent<CharObj>();
        if (c == null || c.m_modelDatas.Length == 0) return;
        for (int i = 0; i < c.m_modelDatas.Length; i++) c.m_modelDatas[i].SetActive(i == index);
        c.m_modelDatas = [c.m_modelDatas[Math.Min(index, c.m_modelDatas.Length - 1)]];
    }

    static void Label(RectTransform canvas, string text, Vector2 anchor, float size)
    {
        var rt = RectTransform.Create("Label", canvas);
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
