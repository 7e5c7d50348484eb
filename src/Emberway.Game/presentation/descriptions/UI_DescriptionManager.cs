namespace Emberway.Game.Presentation.Descriptions;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Session.Client;

/// <summary>The scene's one box that shows what a tapped <see cref="UI_Description"/> holds.</summary>
public sealed class UI_DescriptionManager : Component
{
    /// <summary>Parts a description's title from its body.</summary>
    public const string TitleSeparator = "<br><#B5D1FF><size=85%>";

    private const int TapSound = 4;

    public static UI_DescriptionManager? me;

    public Node? detailGroup, btn_go, btn_go2;

    /// <summary>Opens the where-to-get box for the described item, shown for the items that it knows sources of.</summary>
    public Node? btn_getWay;
    public Label tx_des = null!, tx_title = null!;

    private UI_Description? selectCom;

    /// <summary>The item id or tech node that was described last.</summary>
    public int _line { get; private set; }

    public void OpenDescription(UI_Description desCom)
    {
        if (string.IsNullOrEmpty(desCom.type))
        {
            Log.Info("desCom.type == null");
            return;
        }
        if (UIManager.uiManager.OrNull() is not { } ui) return;

        _line = desCom._line;
        btn_go?.SetActive(false);
        btn_go2?.SetActive(false);
        if (ui.selectDescription.IsAlive()) CloseDescription();
        (ui.selectDescription, selectCom) = (selectCom, desCom);
        UIManager.b_descpriOpen = true;

        if (desCom.b_inputDes)
        {
            Show(ui, LG.St(desCom.inputDes));
            return;
        }
        // A box that the player holds none of, as a mail's before it is taken, has nothing to open: it is described instead.
        if (desCom.type == UI_Description.BoxType && HoldsAny(_line)) SetBoxPop(_line);
        else Show(ui, desCom.des);

        if (!string.IsNullOrEmpty(desCom.btnName)) UIManager.GetChild(btn_go, "Need")?.SetActive(false);
        ShowDetailGroup(desCom);
        AudioControl.me.OrNull()?.GoGUIAudioFormChild(TapSound);
    }

    public void CloseDescription() => UIManager.uiManager?.SetChildClosePannel(Node);

    protected override void OnCreate() => me = this;

    private void Show(UIManager ui, string text)
    {
        SetDes(text);
        ui.SetOpenPannel_LastSibling(Node);
    }

    /// <summary>A description's title, none when it has no separator, and its body without the separator's colour.</summary>
    private static (string? Title, string Body) SplitTitle(string text)
    {
        string[] parts = text.Split(TitleSeparator);
        return parts.Length > 1 ? (parts[0], parts[1]) : (null, text);
    }

    private void SetDes(string text)
    {
        var (title, body) = SplitTitle(text);
        tx_title.Text = title ?? "";

        // The colours of the texts are exchanged for those that suit this box.
        tx_des.Text = body.Replace("B5D1FF", "FFFFFF").Replace("89ECAF", "e05a25").Replace("FFEC4A", "3dd31a");
    }

    private void ShowDetailGroup(UI_Description cell)
    {
        if (detailGroup is null) return;
        // A box that is described, rather than opened, shows its picture as any other item does.
        detailGroup.SetActive(cell.type is UI_Description.ItemType or UI_Description.BoxType || cell.b_setThisItem);
        if (cell.b_setThisItem) _line = cell._setItemline;
        if (detailGroup.Active) detailGroup.GetBelow<Image>()?.Sprite = ItemTable.Row(_line).icon;
        btn_getWay?.SetActive(detailGroup.Active && UI_GetWay.me.IsAlive() && UI_GetWay.HasSources(_line));
    }

    public void BtnGetWay() => UI_GetWay.me.OrNull()?.CallSetMe(_line);

    internal static bool HoldsAny(int item) => SaveManager.me.OrNull()?.GetLocalItemCount(item) > 0;

    /// <summary>
    /// A box is not described: the player is asked, under the box's name, whether to open all of its kind. The body loses the
    /// pale colour that it wears in the dark description box, in which it could not be read on the light popup.
    /// </summary>
    private static void SetBoxPop(int boxItem)
    {
        if (!LobbyManager.me.IsAlive() || UI_PopCom.me.OrNull() is not { } popup) return;
        popup.buttonOK.Clicked.Set(() => PlayFabManager.me.OrNull()?.SaveToServer_OpenBox(boxItem));
        popup.buttonOK.Clicked.Add(popup.BtnCloseSet);
        var (title, body) = SplitTitle(LG.St(ItemTable.Row(boxItem).des));
        popup.CallPopCom(JoinSentences(body, LG.St("L_tip_lijiopen")), LG.St("L_openall"), title);
    }

    /// <summary>Chinese sets its sentences without a space after their full-width stop; the other languages with one.</summary>
    private static string JoinSentences(string first, string second) =>
        first.EndsWith('。') || first.EndsWith('！') || first.EndsWith('？') ? first + second : $"{first} {second}";

    [StartupHook]
    private static void ResetStatics() => me = null;
}
