using Quillmark.Engine;

namespace Boot;

/// <summary>
/// The developer's scene selector, drawn with the immediate-mode debug GUI: one full-width button per entry,
/// stacked without gaps over the central 14/16 of the screen. Only the first press loads a scene.
/// </summary>
public sealed class BootScene : MonoBehaviour
{
    public sealed record SceneMenu(string titleName, string sceneName);

    public SceneMenu[] m_menuTable = [];
    bool m_changedScene;
    GUIStyle? m_guiStyle;

    public bool changedScene => m_changedScene;

    /// <summary>A size given for a 1024-pixel-high screen, scaled to the real height.</summary>
    public static int Resize(int baseSize) => (int)(Screen.height * 0.0009765625f * baseSize);

    /// <summary>The button rectangle of entry <paramref name="index"/> in pixels, origin top-left, y down.</summary>
    public static Rect MenuRect(int index, int count, int screenWidth, int screenHeight)
    {
        float height = screenHeight * 14 / 16 / (float)System.Math.Max(1, count);
        return new Rect(screenWidth / 16, screenHeight / 16 + height * index, screenWidth * 14 / 16, height);
    }

    protected override void OnGUI()
    {
        m_guiStyle ??= new GUIStyle(GUI.skin.button) { fontSize = Resize(32) };
        int w = Screen.width, h = Screen.height;
        for (int i = 0; i < m_menuTable.Length; i++)
        {
            if (GUI.Button(MenuRect(i, m_menuTable.Length, w, h), m_menuTable[i].titleName, m_guiStyle)) Select(i);
        }
    }

    /// <summary>Loads the entry's scene, unless a load was already asked for.</summary>
    public void Select(int index)
    {
        if (m_changedScene || index < 0 || index >= m_menuTable.Length) return;
        m_changedScene = true;
        SceneManager.LoadSceneAsync(m_menuTable[index].sceneName);
    }
}
