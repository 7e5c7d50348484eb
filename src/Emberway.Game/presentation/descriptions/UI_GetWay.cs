namespace Emberway.Game.Presentation.Descriptions;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;

/// <summary>Names an item and tells where to get it. Only gold and diamonds have sources to tell of.</summary>
public sealed class UI_GetWay : Component
{
    public static UI_GetWay? me;

    public Image im_head = null!, im_quality = null!;
    public Label tx_des = null!, tx_notHaveTip = null!;
    public Node diamondBox = null!, goldBox = null!;

    public void CallSetMe(int _itemLine)
    {
        UIManager.uiManager?.SetOpenPannel_LastSibling(Node);
        UIManager.uiManager?.CloseDescription();

        var item = ItemTable.Row(_itemLine);
        (im_head.Sprite, im_quality.Sprite, tx_des.Text) = (item.icon, UIManager.GetQualityBg(item.quality), LG.St(item.name));
        goldBox.SetActive(_itemLine == ItemIds.Gold);
        diamondBox.SetActive(_itemLine == ItemIds.Diamond);
        tx_notHaveTip.Node.SetActive(!HasSources(_itemLine));
    }

    /// <summary>Whether the box lists where to get the item.</summary>
    public static bool HasSources(int item) => item is ItemIds.Gold or ItemIds.Diamond;

    public void BtnCloseSet() => UIManager.uiManager?.SetClosePannel(Node);

    /// <summary>
    /// The store's row: diamonds are sold there. The store is a page, which opens behind the popups; the box was opened
    /// over one, as the mail or the rewards, which would hide it, so the store comes in front, and closing it leads back.
    /// </summary>
    public void BtnGoStore()
    {
        BtnCloseSet();
        Lobby.UI.LobbyManager.me.OrNull()?.OpenStore();
        if (UI_Store.me.OrNull()?.Node is { } store && !UIManager.IsClosed(store)) store.MoveToFront();
    }

    /// <summary>The tasks' row: tasks pay gold and diamonds.</summary>
    public void BtnGoTasks()
    {
        BtnCloseSet();
        Lobby.UI.LobbyManager.me.OrNull()?.CallTask();
    }

    /// <summary>The idle income's row: what the hero earned away is collected there.</summary>
    public void BtnGoIdle()
    {
        BtnCloseSet();
        Lobby.UI.LobbyManager.me.OrNull()?.CallAutoIncomeint();
    }

    protected override void OnCreate() => me = this;

    protected override void OnDestroy()
    {
        if (me == this) me = null;
    }

    [StartupHook]
    private static void ResetStatics() => me = null;
}
