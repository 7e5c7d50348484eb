namespace Emberway.Game.Store.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// The chapter packs, one page each: the rows are the heads among its object's children, in page order. It opens on the
/// first pack that the player's loop layer has reached and is not sold out, and pages only among packs already reached.
/// </summary>
public sealed class UI_ChaperPackPageSet : Component
{
    public Image? im_btnLeft, im_btnRight;

    public int _selectId { get; private set; }

    public int _maxId { get; private set; } = -1;

    /// <summary>Whether a pack's row has been reached; the store page's rule unless a test gives its own.</summary>
    public Func<int, bool> CanOpen { get; set; } = line => UI_Store.me.OrNull()?.ChapterPackCanOpen(line) == true;

    public void AwakeSetShow()
    {
        var pages = Pages();
        _selectId = 0;
        int open = 0;
        for (int i = pages.Count - 1; i >= 0; i--)
        {
            if (!CanOpen(pages[i]._storItLine)) continue;
            open++;
            if (pages[i].ob_offMask?.Active != true) _selectId = i;
        }

        _maxId = open - 1;
        if (open < 2) HidePageBtn();
        else ShowPageBtn();
        PageShowSelect();
    }

    public void BtnPageTo_Left()
    {
        _selectId = Math.Max(_selectId - 1, 0);
        PageShowSelect();
    }

    public void BtnPageTo_Right()
    {
        _selectId = Math.Min(_selectId + 1, _maxId);
        PageShowSelect();
    }

    private List<UI_StoreHead> Pages() =>
        [.. Node.Children.Select(child => child.Get<UI_StoreHead>()).OfType<UI_StoreHead>()];

    private void PageShowSelect()
    {
        var pages = Pages();
        for (int i = 0; i < pages.Count; i++) pages[i].Node.LocalScale = i == _selectId ? Vector3.One : Vector3.Zero;
        SetBtnGray();
    }

    private void SetBtnGray()
    {
        UIManager.SetImageGray(im_btnLeft, _selectId <= 0);
        UIManager.SetImageGray(im_btnRight, _selectId >= _maxId);
    }

    private void ShowPageBtn()
    {
        im_btnLeft?.Node.SetActive(true);
        im_btnRight?.Node.SetActive(true);
    }

    private void HidePageBtn()
    {
        im_btnLeft?.Node.SetActive(false);
        im_btnRight?.Node.SetActive(false);
    }
}
