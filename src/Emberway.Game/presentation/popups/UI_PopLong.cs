namespace Emberway.Game.Presentation.Popups;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;

/// <summary>The scene's popup for a long help text, or for the chances of a summon.</summary>
public sealed partial class UI_PopLong : Component
{
    public Label tx_title = null!, tx_des = null!;
    public Node obj_descriptionContent = null!, obj_probabilityContent = null!, box_btnPage = null!;

    /// <summary>The text of a line of the help table; null beyond its end.</summary>
    public static string? GetDataDes(int line) =>
        BundleManager.me.OrNull()?.GetOneData<StringStringDataClassObject>("DataHelp") is { } help
        && line >= 0 && line < help.Count
            ? LG.St(help[line].string0)
            : null;

    public void CallMeID(int line) => CallMe(GetDataDes(line));

    /// <summary>Shows a text in a view that scrolls when it is long. Two underscores break the line.</summary>
    public void CallMe(string? text)
    {
        SwitchMode(null);
        tx_des.Text = (text ?? "").Replace("__", "\n").Replace("<br>", "\n");
        Canvases.Settle();
        obj_descriptionContent.Get<ScrollView>()?.Offset = 0;
        UIManager.uiManager?.SetOpenPannel_LastSibling(Node);
    }

    /// <summary>Shows the published chances of the talent box, if the backend has sent them.</summary>
    public void ShowGongShi()
    {
        if (PlayFabManager.me.OrNull()?.dic_postType_content.GetValueOrDefault("pub_talentBoxPer") is { } text) CallMe(text);
    }

    public void BtnCloseSet() => UIManager.uiManager?.SetClosePannel(Node);

    /// <param name="source">Null for a help text.</param>
    private void SwitchMode(ISummonOdds? source)
    {
        Unsubscribe();
        odds = source;
        obj_descriptionContent.SetActive(source is null);
        obj_probabilityContent.SetActive(source is not null);
        box_btnPage.SetActive(source is not null);
        tx_title.Term = source is null ? "L_xiangqing" : "L_gailv";
        if (IsActiveAndEnabled) Subscribe();
    }
}
