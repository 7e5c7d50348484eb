using System.Globalization;

namespace Emberway.Game.Progression.Mail;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Engine.UI.Layout;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Daily;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;

/// <summary>
/// The mail page: the list, new mails on top, and the selected mail's text and gifts. A mail with gifts stays new until
/// the server has granted them, and cannot be deleted before; one that brought a chest stays marked, and kept, while chests
/// of its kind wait to be opened from its cell.
/// </summary>
public sealed class UI_Mail : Component
{
    public Node? titleGrid, pageCach, obj_selectLight, btn_isTakeOver, tx_empty;

    /// <summary>What the letter shows while mails wait and none is chosen.</summary>
    public Node? obj_choose;

    /// <summary>The list's frame, which its column makes as tall as its mails, up to <see cref="listMost"/>.</summary>
    public Node? list;

    /// <summary>The selected mail's well below the list: text, gifts and buttons.</summary>
    public Node? letter;

    public float listMost = 600;
    public Label? tx_des, tx_mailTitle;
    public Node[] items = [];

    /// <summary>Scrolls the gifts sideways when a mail holds more than the row shows.</summary>
    public ScrollView? giftScroll;
    public Button? btn_take, btn_removeMail;

    private readonly List<Node> rows = [];
    private string selectNewsKey = "";

    public void InitMe()
    {
        pageCach?.SetActive(false);
        selectNewsKey = "";
        BuildList();
        ShowDefault();
    }

    public void BtnTakeItems()
    {
        if (selectNewsKey == "" || PlayFabManager.me.OrNull() is not { } client) return;
        string id = selectNewsKey;
        btn_take?.Node.SetActive(false);
        client.PlayFab_Mail_TakeItems(id, (granted, refused) => PlayFab_Mail_OverSet(id, granted, refused));
    }

    public void BtnRemoveMail()
    {
        if (selectNewsKey == "") return;
        if (MailBox.Status(selectNewsKey) != 0)
        {
            Prompts.Term("L_youweilqdwp");
            return;
        }

        // Its chest's cell is the way to the chests held: a mail deleted before they are opened would leave none.
        if (MailBox.Letters.Find(letter => letter.id == selectNewsKey) is { } selected && MailBox.HoldsBoxOf(selected))
        {
            Prompts.Term("L_mail_open_chests_first");
            return;
        }

        MailBox.Note(selectNewsKey, -1);
        selectNewsKey = "";
        BuildList();
        ShowDefault();
        Prompts.Term("L_zxchenggong");
    }

    public void BtnCloseSet()
    {
        MailBox.SaveChanges();
        LobbyManager.me.OrNull()?.CloseMail();
    }

    /// <summary>
    /// The server's answer to a take, whose balances the client has already taken in. A list of what it granted makes the
    /// mail done, and so does the server's refusal, which no later take changes: the mail was taken on another device, or
    /// may not be taken at all. A take that had no answer leaves the mail new, so that its gifts can still be taken.
    /// </summary>
    /// <param name="refused">The server answered and granted nothing.</param>
    public void PlayFab_Mail_OverSet(string id, JsonArray? granted, bool refused)
    {
        List<(int item, int count)> paid = [];
        foreach (var entry in granted.Items())
            if (entry.Get("item").TryInt(out int item) && entry.Get("count").TryInt(out int count) && count > 0)
                paid.Add((item, count));
        if (paid.Count == 0 && refused)
        {
            // The gifts, where another device took them, reach this device's balances with the next login.
            Prompts.Term("奖励已领取");
            MailBox.MarkTaken(id);
            if (this.IsAlive() && id == selectNewsKey) Select(id);
            return;
        }

        if (paid.Count == 0)
        {
            Prompts.Term("L_mail_take_failed");
            if (this.IsAlive() && id == selectNewsKey) Select(id);
            return;
        }

        // The balances came with the reply; this only shows what they gained, and counts the gold for the gold task, as a
        // grant of it here would. The popup's closing flies the gold and the diamonds in, so they are not sent flying here
        // as well.
        foreach (var (item, count) in paid)
            if (item == ItemIds.Gold) MainLoopTaskProgress.RecordPaidGold(count);
        LobbyManager.me.OrNull()?.CallItemShow([.. paid.Select(reward => $"{reward.item}|{reward.count}")], "",
            LG.St("L_gongxihuode"));
        MailBox.MarkTaken(id);
        if (!this.IsAlive()) return;
        BuildList();
        if (id == selectNewsKey) Select(id);
    }

    protected override void OnEnable() => MailBox.Changed += Refresh;

    /// <summary>A box opened from a mail's cell, or gained elsewhere, turns the red points of the mails that hold its kind.</summary>
    protected override void OnFrame()
    {
        var letters = MailBox.Letters;
        for (int index = 0; index < letters.Count && index < rows.Count; index++)
            rows[index].Find("redPoint")?.SetActive(MailBox.Beckons(letters[index]));
    }

    protected override void OnDisable() => MailBox.Changed -= Refresh;

    private void Refresh()
    {
        BuildList();
        if (selectNewsKey != "" && MailBox.Letters.Exists(letter => letter.id == selectNewsKey)) Select(selectNewsKey);
        else ShowDefault();
    }

    // Rows are kept and refilled, one per listed mail.
    private void BuildList()
    {
        if (titleGrid is null || pageCach is null) return;
        var letters = MailBox.Letters;
        while (rows.Count < letters.Count)
        {
            var row = pageCach.Clone(titleGrid);
            rows.Add(row);
        }

        foreach (var (index, row) in rows.Index())
        {
            row.SetActive(index < letters.Count);
            if (index >= letters.Count) continue;
            var letter = letters[index];
            row.Name = $"mail_{index}";
            int status = MailBox.Status(letter.id);
            row.Find("tx_title")?.Get<Label>()?.Text = letter.body.In(PlayFabManager.language).title;
            row.Find("tx_time")?.Get<Label>()?.Text = Clock.ToLocal(letter.time).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            row.Find("redPoint")?.SetActive(MailBox.Beckons(letter));
            row.Find("im_readyGet")?.SetActive(status != 0);
            row.Find("im_getOver")?.SetActive(status == 0);
            row.Find("selected")?.SetActive(letter.id == selectNewsKey);
            if (row.Get<Button>() is { } button)
            {
                button.Clicked.Set(() => Select(letter.id));
            }
        }

        if (letters.Count == 0) tx_des?.Text = LG.St("L_meiyoujian");
        ShowEmptyHint(letters.Count == 0);
        Canvases.Settle();
        FitList(letters.Count);
    }

    /// <summary>
    /// A few mails leave no empty well above the letter, which takes the room; from four and a half rows on, the list
    /// scrolls. An empty box keeps the whole height for its hint.
    /// </summary>
    private void FitList(int mails)
    {
        if (list?.Get<LayoutItem>() is not { } item || titleGrid?.Parent is not { HasRect: true } viewport) return;
        float frame = list.Rect.Height - viewport.Rect.Height;
        float height = mails == 0 ? listMost : Math.Min(listMost, titleGrid.Rect.Height + frame);
        if (Math.Abs(item.Preferred.Y - height) < 0.5f) return;
        item.Preferred = new(0, height);
        Canvases.Settle();
    }

    /// <summary>
    /// An empty box says so in the list's place, as the other empty pages do. With nothing to read, the letter's well
    /// gives its room to the list, so that the page is one well with its hint in the middle rather than a blank one below.
    /// </summary>
    private void ShowEmptyHint(bool empty)
    {
        tx_empty?.SetActive(empty);
        tx_des?.Node.SetActive(!empty);
        letter?.SetActive(!empty);
        list?.Get<LayoutItem>()?.Flex = empty ? 1 : 0;
    }

    private void ShowDefault()
    {
        tx_des?.Text = MailBox.Letters.Count == 0 ? LG.St("L_meiyoujian") : "";
        obj_choose?.SetActive(MailBox.Letters.Count > 0);
        tx_mailTitle?.Text = "";
        foreach (var slot in items) slot.SetActive(false);
        btn_take?.Node.SetActive(false);
        btn_isTakeOver?.SetActive(false);
        btn_removeMail?.Node.SetActive(false);
        obj_selectLight?.SetActive(false);
    }

    private void Select(string id)
    {
        if (MailBox.Letters.Find(letter => letter.id == id) is not { } letter) return;
        selectNewsKey = id;
        obj_choose?.SetActive(false);
        var (title, text) = letter.body.In(PlayFabManager.language);
        tx_mailTitle?.Text = title;
        tx_des?.Text = text;
        btn_removeMail?.Node.SetActive(true);
        foreach (var slot in items) slot.SetActive(false);

        // The server grants every gift of a mail, so each is shown before it is taken, however many there are.
        var gifts = letter.body.Attachments();
        AddSlots(gifts.Count);
        foreach (var (slot, (item, count)) in gifts.Index().Take(items.Length))
        {
            items[slot].SetActive(true);
            UI_TaskChild.FillCell(items[slot], item, count);
        }
        giftScroll?.Position = 0;

        int status = MailBox.Status(id);
        btn_take?.Node.SetActive(gifts.Count > 0 && status != 0 && !UIManager.openWait);
        btn_isTakeOver?.SetActive(gifts.Count > 0 && status == 0);
        if (gifts.Count == 0 && status == 1) MailBox.Note(id, 0);
        foreach (var row in rows) row.Find("selected")?.SetActive(row.Active && row.Name == RowName(id));
    }

    /// <summary>Copies the first gift slot beside the others until there are <paramref name="count"/>.</summary>
    private void AddSlots(int count)
    {
        if (items.Length == 0 || items[0].Parent is not { } row) return;
        while (items.Length < count)
        {
            var slot = items[0].Clone(row);
            slot.Name = $"gift_{items.Length + 1}";
            items = [.. items, slot];
        }
    }

    private static string RowName(string id) => $"mail_{MailBox.Letters.FindIndex(letter => letter.id == id)}";
}
