using Quillmark.Engine;

namespace BaseSystem;

/// <summary>Puts the text for its key into the label on its own object once the table is ready.</summary>
public sealed class SetLocalize : MonoBehaviour
{
    public const string ERROR_TEXT = "* error *";

    public string m_textId = "";

    protected override void Start() => StartTask(CoSetText());

    IEnumerator<Wait?> CoSetText()
    {
        while (LocalizeTextManager.Instance is not { } ready || !ready.IsReady()) yield return null;
        var manager = LocalizeTextManager.Instance!;
        var label = GetComponent<Text>();
        if (label == null) yield break;
        var text = manager.Get(m_textId);
        label.text = string.IsNullOrEmpty(text) ? ERROR_TEXT : text;
    }
}
