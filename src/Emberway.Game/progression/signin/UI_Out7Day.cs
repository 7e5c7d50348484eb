using System.Globalization;

namespace Emberway.Game.Progression.SignIn;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.SignIn;

/// <summary>The seven day heads of the sign-in, each showing the first item of its day's pack.</summary>
public sealed class UI_Out7Day : Component
{
    private static readonly Color ClaimableLabel = new(0, 1, 48 / 255f, 1);

    /// <summary>Day d at position d − 1.</summary>
    public Node[] dayHead = [];

    public ItemDataClassObject? dataPackM;

    /// <summary>The store's pack list that <see cref="dataPackM"/> was built from; each snapshot brings a list of its own.</summary>
    private JsonArray? packsBuiltFrom;

    /// <summary>The pack row that each day head previews, by position.</summary>
    private int[] dayPackLine = [];

    /// <summary>The day that can be claimed now; 0 when none.</summary>
    public int _canGetchildID;

    /// <summary>
    /// Each head's label colour as the template gives it, which a locked day shows: a day that was offered and that the
    /// server then keeps shut for a later day would otherwise keep the green of a day to be claimed.
    /// </summary>
    private readonly Dictionary<Label, Color> templateLabelColour = [];

    public void InitSet()
    {
        if (dataPackM is null || !IsFromLatestSnapshot) BuildPackTable();
        if (Node.FindBelow("btn_close")?.Get<Button>() is { } close)
        {
            close.Clicked.Set(() => LobbyManager.me.OrNull()?.CloseMP_7Day());
        }
    }

    public void SetHead(int day, string status, int packLine, Action claim)
    {
        if (dayHead.Length == 0 || day < 1 || day > dayHead.Length || !dayHead[day - 1].IsAlive())
        {
            Log.Warning($"[UI_Out7Day] Invalid reward day: {day}.");
            return;
        }

        var head = dayHead[day - 1];
        var button = head.Get<Button>();
        if (dayPackLine.Length != dayHead.Length) Array.Resize(ref dayPackLine, dayHead.Length);
        dayPackLine[day - 1] = packLine;
        RefreshRewardPreview(head, packLine);
        var label = head.Find("tx_day")?.Get<Label>();
        if (label is not null)
        {
            label.Text = LG.St($"L_Seven_0{day}");
            templateLabelColour.TryAdd(label, label.Color);
        }
        button?.Clicked.Clear();
        // Only the day that can be claimed answers a tap; the others are pictures, and neither sink nor light up.
        if (button is not null) button.Enabled = status == SignInRules.CanGet;
        switch (status)
        {
            case SignInRules.CanGet:
                _canGetchildID = day;
                ShowMarkers(head, now: true, over: false);
                button?.Clicked.Add(claim);
                if (head.FindBelow("im_icon")?.Get<Image>() is { } icon) icon.TakesPointer = false;
                label?.Color = ClaimableLabel;
                break;
            case SignInRules.GetOver:
                ShowFinished(day, recolour: true);
                break;
            default:
                ShowMarkers(head, now: false, over: false);
                if (label is not null) label.Color = templateLabelColour[label];
                break;
        }
    }

    /// <summary>
    /// Shows the packs again from a store snapshot that came after the table was built: opened before the store's data was
    /// in, the days had no pictures. What each day's status is stays as it was.
    /// </summary>
    public void RefreshRewards()
    {
        if (IsFromLatestSnapshot) return;
        BuildPackTable();
        for (int day = 1; day <= Math.Min(dayHead.Length, dayPackLine.Length); day++)
            if (dayHead[day - 1].IsAlive()) RefreshRewardPreview(dayHead[day - 1], dayPackLine[day - 1]);
    }

    private bool IsFromLatestSnapshot => SaveManager.me.OrNull()?.ArrDataPack == packsBuiltFrom;

    /// <summary>Gives a day the finished look.</summary>
    public void ShowFinished(int day, bool recolour)
    {
        if (day < 1 || day > dayHead.Length || !dayHead[day - 1].IsAlive()) return;
        var head = dayHead[day - 1];
        ShowMarkers(head, now: false, over: true);
        if (head.Get<Button>() is { } button)
        {
            button.Clicked.Clear();
            button.Enabled = false;
        }
        if (recolour && head.Find("tx_day")?.Get<Label>() is { } label) label.Color = Color.White;
    }

    private static void ShowMarkers(Node head, bool now, bool over)
    {
        head.Find("nowDay")?.SetActive(now);
        head.Find("getOver")?.SetActive(over);

        // In the corner of the pack's cell, so the pack stays readable under it.
        head.Find("cell/tick")?.SetActive(over);
    }

    private void RefreshRewardPreview(Node head, int packLine)
    {
        var icon = head.FindBelow("im_icon")?.Get<Image>();
        var count = head.Find("tx_count")?.Get<Label>();
        if (icon is not null)
        {
            icon.Sprite = null;
            icon.Node.SetActive(false);
        }
        if (count is not null) count.Text = "";

        if (packLine < 0 || dataPackM is null || packLine >= dataPackM.Count)
        {
            Log.Warning($"[UI_Out7Day] Reward pack unavailable. packLine={packLine}.");
            return;
        }

        string items = dataPackM[packLine].id ?? "";
        if (string.IsNullOrWhiteSpace(items))
        {
            Log.Warning($"[UI_Out7Day] Empty reward pack. packLine={packLine}.");
            return;
        }

        var table = SaveManager.me.OrNull()?.dataItemM;
        if (items.Split('|')[0].Split('=') is not [var idText, var countText]
            || !int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out int itemID) || itemID <= 0
            || !int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out int itemCount) || itemCount <= 0
            || table is null || itemID >= table.Count)
        {
            Log.Warning($"[UI_Out7Day] Invalid reward or item table unavailable. packLine={packLine}.");
            return;
        }

        var item = table[itemID];
        if (count is not null) count.Text = UIManager.CountText(itemCount);
        if (head.Find("cell")?.Get<Image>() is { } cell) cell.Sprite = UIManager.GetQualityBg(item.quality);
        if (icon is null) return;
        icon.Sprite = item.icon;
        icon.Node.SetActive(item.icon is not null);
        if (item.icon is null) Log.Warning($"[UI_Out7Day] Reward icon missing. packLine={packLine}, itemID={itemID}.");
    }

    private void BuildPackTable()
    {
        if (SaveManager.me.OrNull()?.ArrDataPack is not { } packs)
        {
            Log.Error("ArrDataPack == null");
            (dataPackM, packsBuiltFrom) = (null, null);
            return;
        }

        packsBuiltFrom = packs;
        dataPackM = new ItemDataClassObject();
        dataPackM.Table.Rows = [.. packs.Items().Select(pack => new ItemDataClass
        {
            name = pack.Get("name").Text(),
            id = pack.Get("id").Text(),
            idTips = pack.Get("idTips").Text(),
            des = pack.Get("des").Text() is "" or "无需" or "0" ? "" : LG.St(pack.Get("des").Text()),
        })];
    }
}
