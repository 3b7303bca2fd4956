using System.Globalization;
using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Localization;

/// <summary>
/// Shows the children of its object a page at a time (the others inactive), with previous and next
/// buttons and a "2 / 3" label. The grid layout on the same object places the visible ones.
/// </summary>
public sealed class PagedList : Behaviour
{
    public int PageSize = 12;
    public Button? PrevButton;
    public Button? NextButton;
    public Text? PageLabel;

    public int Page { get; private set; }

    public int PageCount => Math.Max(1, (Transform.ChildCount + PageSize - 1) / Math.Max(1, PageSize));

    protected override void OnCreated()
    {
        PrevButton?.OnClick.AddListener(Prev);
        NextButton?.OnClick.AddListener(Next);
        ShowPage(Page);
    }

    public void Next() => ShowPage(Page + 1 >= PageCount ? 0 : Page + 1);

    public void Prev() => ShowPage(Page <= 0 ? PageCount - 1 : Page - 1);

    /// <summary>Shows the page holding the child named <paramref name="name"/> (the first page when none is).</summary>
    public void ShowPageOf(string name)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Owner.Name == name) { ShowPage(i / Math.Max(1, PageSize)); return; }
        }
        ShowPage(0);
    }

    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, PageCount - 1);
        var children = Transform.Children;
        int size = Math.Max(1, PageSize);
        for (int i = 0; i < children.Count; i++) children[i].Owner.SetActive(i / size == Page);
        if (PageLabel != null) PageLabel.Value = (Page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        bool many = PageCount > 1;
        PrevButton?.Owner.SetActive(many);
        NextButton?.Owner.SetActive(many);
    }
}
