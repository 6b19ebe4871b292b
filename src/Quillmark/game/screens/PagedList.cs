using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The opening the title's list windows share ("My stages", "Replays"): frosted glass over the game, a paper
/// panel under an ink header, a page of rows, "&lt;  n / m  &gt;" to turn pages, a message line and the buttons
/// along the foot. The window says how many rows there are and draws one row into the slot it is given; the
/// page, its turning and the empty state are kept here. <see cref="Refresh"/> draws the page again (a row read
/// later, a file added or taken away).
/// </summary>
public sealed class PagedList
{
    public const float WIDTH = 660f, HEIGHT = 1080f;
    public const float ROW_WIDTH = 600f, ROW_HEIGHT = 124f, ROW_PITCH = 134f;

    public RectTransform Root { get; }
    public RectTransform Body { get; }
    /// <summary>A line under the header (where the files are, what is left out).</summary>
    public Text Note { get; }
    /// <summary>The line above the foot's buttons: a problem or a hint after a press.</summary>
    public Text Message { get; }
    public int PageSize { get; }
    public int PageIndex { get; private set; }
    public int Count { get; private set; }
    public int Pages => Math.Max(1, (Count + PageSize - 1) / PageSize);

    readonly RectTransform m_rows;
    readonly Text m_page;
    readonly Button m_prev, m_next;
    readonly Action<int, RectTransform> m_row;
    readonly Action<RectTransform> m_empty;

    /// <summary>
    /// Builds the window on its own canvas. <paramref name="row"/> draws entry <c>index</c> into a slot of
    /// <see cref="ROW_WIDTH"/> × <see cref="ROW_HEIGHT"/>; <paramref name="empty"/> fills the rows' area when there are none.
    /// </summary>
    public PagedList(string name, int sortOrder, string title, int pageSize, Action<int, RectTransform> row, Action<RectTransform> empty)
    {
        PageSize = Math.Max(1, pageSize);
        m_row = row;
        m_empty = empty;
        Root = RectTransform.Create(name);
        ScreenKit.OwnCanvas(Root.gameObject, sortOrder);
        Root.gameObject.AddComponent<GraphicRaycaster>();
        var (tint, glass) = ScreenKit.Glass(Root);
        tint.color = new Color(0.05f, 0.07f, 0.16f, 0.35f);
        ScreenKit.SetBlur(glass, 14f);

        Body = ScreenKit.Node("Body", Root, Vector2.Zero, new Vector2(WIDTH, HEIGHT));
        ScreenKit.Panel("Panel", Body, Vector2.Zero, new Vector2(WIDTH, HEIGHT), ScreenKit.Paper, ScreenKit.Ink, 40);
        ScreenKit.Box("Header", Body, new Vector2(0, 470), new Vector2(WIDTH, 140), ScreenKit.Ink, 40);
        ScreenKit.Box("HeaderFoot", Body, new Vector2(0, 420), new Vector2(WIDTH, 40), ScreenKit.Ink);
        var heading = ScreenKit.Label("Title", Body, new Vector2(0, 480), new Vector2(600, 80), title, 56, ScreenKit.Gold, bold: true);
        heading.outlineColor = ScreenKit.InkDeep;
        heading.outlineWidth = 2f;
        Note = ScreenKit.Label("Note", Body, new Vector2(0, 382), new Vector2(620, 40), "", 22, ScreenKit.InkSoft);
        Note.richText = false;

        m_rows = ScreenKit.Node("Rows", Body, new Vector2(0, 20), new Vector2(ROW_WIDTH + 20, PageSize * ROW_PITCH));
        m_prev = ScreenKit.Button("PagePrev", Body, new Vector2(-230, -362), new Vector2(90, 64), ScreenKit.InkSoft, "<", 40);
        m_prev.onClick.AddListener(() => Turn(-1));
        m_next = ScreenKit.Button("PageNext", Body, new Vector2(230, -362), new Vector2(90, 64), ScreenKit.InkSoft, ">", 40);
        m_next.onClick.AddListener(() => Turn(1));
        m_page = ScreenKit.Label("Page", Body, new Vector2(0, -362), new Vector2(300, 50), "", 30, ScreenKit.Ink, bold: true);
        Message = ScreenKit.Label("Message", Body, new Vector2(0, -418), new Vector2(600, 40), "", 19, ScreenKit.Accent);
        Message.richText = false;
    }

    /// <summary>A button along the foot, at <paramref name="x"/> from the middle.</summary>
    public Button FootButton(string name, float x, float width, Color color, string text, Action onClick, float fontSize = 36f)
    {
        var b = ScreenKit.Button(name, Body, new Vector2(x, -480), new Vector2(width, 84), color, text, fontSize);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>The entries on the page shown now: from <c>First</c>, <c>Length</c> of them.</summary>
    public (int First, int Length) Shown => (PageIndex * PageSize, Math.Clamp(Count - PageIndex * PageSize, 0, PageSize));

    /// <summary>Sets how many entries there are (the page stays where it is while it still has rows) and draws the page.</summary>
    public void Refresh(int count)
    {
        Count = Math.Max(0, count);
        PageIndex = Math.Clamp(PageIndex, 0, Pages - 1);
        Show();
    }

    /// <summary>Goes to the page that holds entry <paramref name="index"/>.</summary>
    public void ShowEntry(int index)
    {
        if (index < 0 || index >= Count) return;
        PageIndex = index / PageSize;
        Show();
    }

    public void Turn(int by)
    {
        int to = Math.Clamp(PageIndex + by, 0, Pages - 1);
        if (to == PageIndex) return;
        PageIndex = to;
        AudioController.Press();
        Show();
    }

    /// <summary>Draws the rows of the page again (one of them read since, say).</summary>
    public void Show()
    {
        for (int i = m_rows.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(m_rows.GetChild(i).gameObject);
        bool paged = Pages > 1;
        m_page.text = !paged ? "" : string.Create(CultureInfo.InvariantCulture, $"{PageIndex + 1} / {Pages}");
        m_prev.gameObject.SetActive(paged);
        m_next.gameObject.SetActive(paged);
        m_prev.interactable = PageIndex > 0;
        m_next.interactable = PageIndex < Pages - 1;
        if (Count == 0)
        {
            m_empty(m_rows);
            return;
        }
        float top = (PageSize - 1) * ROW_PITCH / 2f;
        var (first, length) = Shown;
        for (int i = 0; i < length; i++)
        {
            var slot = ScreenKit.Node("Row" + (first + i).ToString(CultureInfo.InvariantCulture), m_rows, new Vector2(0, top - i * ROW_PITCH), new Vector2(ROW_WIDTH, ROW_HEIGHT));
            m_row(first + i, slot);
        }
    }
}
