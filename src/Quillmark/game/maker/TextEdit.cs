namespace Quillmark;

/// <summary>
/// One line of text being typed: a caret that moves (arrows, Home, End), Backspace and Delete either side of it,
/// and Ctrl+A selecting everything, so the next key replaces or clears it. Pure: the maker feeds it keys.
/// </summary>
public sealed class TextEdit
{
    public enum Op { Left, Right, Home, End, Backspace, Delete, SelectAll }

    public string Text { get; private set; } = "";
    public int Caret { get; private set; }
    public bool AllSelected { get; private set; }
    int m_max = 40;
    bool m_digits;

    public void Start(string text, int maxLength, bool digitsOnly)
    {
        m_max = maxLength;
        m_digits = digitsOnly;
        Text = text.Length > maxLength ? text[..maxLength] : text;
        Caret = Text.Length;
        // A field opened for typing starts with all of it picked: typing replaces it, as desktop fields do.
        AllSelected = Text.Length > 0;
    }

    /// <summary>Types one character at the caret (over the selection); false when it is not taken.</summary>
    public bool Insert(char c)
    {
        if (char.IsControl(c) || char.IsSurrogate(c) || (m_digits && c is < '0' or > '9')) return false;
        if (AllSelected) { Text = ""; Caret = 0; AllSelected = false; }
        if (Text.Length >= m_max) return false;
        Text = Text.Insert(Caret, c.ToString());
        Caret++;
        return true;
    }

    public bool Press(Op op)
    {
        if (op == Op.SelectAll) { bool was = AllSelected; AllSelected = Text.Length > 0; return was != AllSelected; }
        if (AllSelected)
        {
            AllSelected = false;
            switch (op)
            {
                case Op.Backspace or Op.Delete: Text = ""; Caret = 0; return true;
                case Op.Left or Op.Home: Caret = 0; return true;
                default: Caret = Text.Length; return true;
            }
        }
        int before = Caret;
        string text = Text;
        switch (op)
        {
            case Op.Left: Caret = Math.Max(0, Caret - 1); break;
            case Op.Right: Caret = Math.Min(Text.Length, Caret + 1); break;
            case Op.Home: Caret = 0; break;
            case Op.End: Caret = Text.Length; break;
            case Op.Backspace when Caret > 0: Text = Text.Remove(Caret - 1, 1); Caret--; break;
            case Op.Delete when Caret < Text.Length: Text = Text.Remove(Caret, 1); break;
        }
        return before != Caret || !ReferenceEquals(text, Text);
    }

    /// <summary>The field as shown: a bar at the caret.</summary>
    public string Shown => AllSelected ? Text : Text[..Caret] + "|" + Text[Caret..];
}
