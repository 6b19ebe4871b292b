using System.Numerics;
using Quillmark.Engine;

namespace Boot;

/// <summary>
/// The developer's scene selector: one full-width button per entry, stacked without gaps over the central
/// 14/16 of the screen. Only the first press loads a scene.
/// </summary>
public sealed class BootScene : MonoBehaviour
{
    public sealed record SceneMenu(string titleName, string sceneName);

    public SceneMenu[] m_menuTable = [];
    bool m_changedScene;

    /// <summary>Button rectangles and labels, one per entry, built on first run.</summary>
    RectTransform[] m_buttons = [];
    Text[] m_labels = [];

    public bool changedScene => m_changedScene;

    /// <summary>A size given for a 1024-pixel-high screen, scaled to the real height.</summary>
    public static int Resize(int baseSize) => (int)(Screen.height * 0.0009765625f * baseSize);

    /// <summary>The button rectangle of entry <paramref name="index"/> in pixels, origin top-left, y down.</summary>
    public static Rect MenuRect(int index, int count, int screenWidth, int screenHeight)
    {
        float height = screenHeight * 14 / 16 / (float)System.Math.Max(1, count);
        return new Rect(screenWidth / 16, screenHeight / 16 + height * index, screenWidth * 14 / 16, height);
    }

    protected override void Start()
    {
        var canvasRt = RectTransform.Create("BootCanvas", transform);
        var canvas = canvasRt.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = 10;

        m_buttons = new RectTransform[m_menuTable.Length];
        m_labels = new Text[m_menuTable.Length];
        for (int i = 0; i < m_menuTable.Length; i++)
        {
            var rt = RectTransform.Create($"Menu_{m_menuTable[i].sceneName}", canvasRt);
            rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
            rt.pivot = new Vector2(0f, 1f);
            var image = rt.gameObject.AddComponent<Image>();
            image.color = i % 2 == 0 ? new Color(0.20f, 0.24f, 0.36f) : new Color(0.16f, 0.20f, 0.31f);
            var button = rt.gameObject.AddComponent<Button>();
            button.targetGraphic = image;
            int index = i;
            button.onClick.AddListener(() => Select(index));

            var labelRt = RectTransform.Create("Label", rt);
            labelRt.Stretch();
            var label = labelRt.gameObject.AddComponent<Text>();
            label.text = m_menuTable[i].titleName;
            label.color = Color.white;
            label.raycastTarget = false;
            m_buttons[i] = rt;
            m_labels[i] = label;
        }
        Layout();
    }

    // Like an immediate-mode pass: the layout follows the screen every frame.
    protected override void Update() => Layout();

    void Layout()
    {
        int w = Screen.width, h = Screen.height;
        float fontSize = Resize(32);
        for (int i = 0; i < m_buttons.Length; i++)
        {
            var r = MenuRect(i, m_buttons.Length, w, h);
            var rt = m_buttons[i];
            rt.anchoredPosition = new Vector2(r.x, -r.y);
            rt.sizeDelta = new Vector2(r.width, r.height);
            m_labels[i].fontSize = fontSize;
        }
    }

    /// <summary>Loads the entry's scene, unless a load was already asked for.</summary>
    public void Select(int index)
    {
        if (m_changedScene || index < 0 || index >= m_menuTable.Length) return;
        m_changedScene = true;
        SceneManager.LoadSceneAsync(m_menuTable[index].sceneName);
    }

    /// <summary>The entry's button (for tests and tools).</summary>
    public Button? GetButton(int index) => index >= 0 && index < m_buttons.Length ? m_buttons[index].GetComponent<Button>() : null;
}
