namespace Emberway.Game.Progression.Mail;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Platform;
using Emberway.Rules.Progression.Mail;

/// <summary>
/// The mails of the lobby: fetched when it starts, read and deleted on the mail page. A change goes up as soon as it is
/// made, for a game that ends with the page open, or crashes, would lose it and show the mail again; the closing of the
/// page sends what the server has not yet confirmed. A status is 1 new, 0 done and -1 deleted, and lives in
/// <see cref="SaveManager.dic_newsKey_status"/>.
/// </summary>
public static class MailBox
{
    /// <summary>Tries of the news after the first, at once.</summary>
    private const int MostRetries = 3;

    private static int _reconnectCount;

    /// <summary>The account whose changes <see cref="dicSaveReady_newsKey_status"/> holds: mail ids are the account's own.</summary>
    private static string notedFor = "";

    /// <summary>The account whose news <see cref="Letters"/> lists.</summary>
    private static string listedFor = "";

    /// <summary>The account whose news request is on the wire; null when none is.</summary>
    private static string? fetchingFor;

    /// <summary>
    /// This account's news request is on the wire. One that an earlier account sent holds up neither this account's own
    /// request nor its page, and its answer is not this account's list.
    /// </summary>
    private static bool b_fetching => fetchingFor is not null && fetchingFor == PlayFabManager.playfabID;

    /// <summary>
    /// The backend client that a status save went through, until it answers. A save that a relogin cut off (its client
    /// gone, and with it the retry) never answers, and holds nothing up: its statuses are still noted.
    /// </summary>
    private static PlayFabManager? savingThrough;

    /// <summary>The news request or a status save is on the wire.</summary>
    public static bool b_isSaving => b_fetching || savingThrough.IsAlive();

    /// <summary>Whether a list has arrived in this lobby.</summary>
    public static bool HasNews { get; private set; }

    /// <summary>The listed mails, new ones first.</summary>
    public static List<Letter> Letters { get; } = [];

    /// <summary>Statuses changed since the last save that the server confirmed, kept over a new list.</summary>
    public static Dictionary<string, int> dicSaveReady_newsKey_status { get; } = [];

    public static event Action? Changed;

    public static bool HasNewMail => Letters.Any(letter => Status(letter.id) == 1);

    /// <summary>A mail is new, or one of its gifts is a box of a kind that the player still holds: both light its red points.</summary>
    public static bool HasMailToTap => Letters.Any(Beckons);

    /// <remarks>
    /// A box's cell is the only way to the boxes held, and a taken mail keeps its cells: the mail stays marked while boxes of
    /// its kinds wait, so that a player who closed it without opening them finds them again.
    /// </remarks>
    public static bool Beckons(Letter letter) => Status(letter.id) == 1 || HoldsBoxOf(letter);

    /// <summary>One of the mail's gifts is a box, and the player holds boxes of that kind.</summary>
    public static bool HoldsBoxOf(Letter letter) =>
        letter.gifts.Any(item => ItemTable.Row(item).type == ItemType.randomBox && ItemTable.Balance(item) > 0);

    /// <remarks>
    /// A change that the server has not confirmed holds over the statuses of a login that came after it, as the next list
    /// makes it do: a relogin that cut off a read would else show that mail as new until then.
    /// </remarks>
    public static int Status(string id)
    {
        int status = SaveManager.me.OrNull()?.dic_newsKey_status.GetValueOrDefault(id, 1) ?? 1;
        return notedFor == PlayFabManager.playfabID && dicSaveReady_newsKey_status.TryGetValue(id, out int noted)
            ? Math.Min(status, noted)
            : status;
    }

    /// <summary>The items of a listed mail's gifts.</summary>
    public static IEnumerable<int> Gifts(string id) =>
        Letters.Find(letter => letter.id == id)?.gifts ?? [];

    /// <summary>Fetches the news, unless a request or a save is on the wire.</summary>
    public static void AwakeGetNews()
    {
        // Another account's list is not this one's: until its own news comes, it has none to show or to light a red point.
        if (listedFor != PlayFabManager.playfabID && (HasNews || Letters.Count > 0))
        {
            (HasNews, listedFor) = (false, "");
            Letters.Clear();
            Changed?.Invoke();
        }

        if (b_isSaving) return;
        string player = PlayFabManager.playfabID;
        fetchingFor = player;
        PlayFabManager.GetMailNews(result =>
        {
            if (IsForAnotherAccount(player)) return;
            OverSet(result);
        }, error =>
        {
            if (IsForAnotherAccount(player)) return;
            Log.Warning($"[Mail] 获取邮件失败 http={error.HttpCode} msg={error.ErrorMessage}");
            fetchingFor = null;
            // A server that answered that it is busy is not asked again at once: the entry's tap asks again.
            if (_reconnectCount >= MostRetries || PlayFabManager.IsServerBusy(error)) return;
            _reconnectCount++;
            AwakeGetNews();
        });
    }

    /// <summary>
    /// Whether the answer to a news request of <paramref name="player"/> came once another account had signed in: it is
    /// dropped, and no longer counts as on the wire, for a later sign-in of that account asks anew.
    /// </summary>
    private static bool IsForAnotherAccount(string player)
    {
        if (player == PlayFabManager.playfabID) return false;
        if (fetchingFor == player) fetchingFor = null;
        Log.Info("[Mail] The news of an account that has signed out since is dropped");
        return true;
    }

    /// <summary>One more round of tries, as when the lobby starts.</summary>
    public static void ReGetNews()
    {
        _reconnectCount = 0;
        AwakeGetNews();
    }

    /// <summary>Notes a status and sends it; a status only ever goes down.</summary>
    public static void Note(string id, int status)
    {
        if (SaveManager.me.OrNull() is not { } save || status >= Status(id)) return;
        if (notedFor != PlayFabManager.playfabID)
        {
            dicSaveReady_newsKey_status.Clear();
            notedFor = PlayFabManager.playfabID;
        }

        save.dic_newsKey_status[id] = status;
        dicSaveReady_newsKey_status[id] = status;
        if (status < 0) Letters.RemoveAll(letter => letter.id == id);
        Changed?.Invoke();
        SaveChanges();
    }

    /// <summary>The server has granted a mail's gifts: it is done, and the page need not send that.</summary>
    public static void MarkTaken(string id)
    {
        if (SaveManager.me.OrNull() is { } save) save.dic_newsKey_status[id] = 0;
        Changed?.Invoke();
    }

    /// <summary>
    /// Sends the noted statuses. Those noted while a save was out follow it once it is confirmed; a refusal keeps them
    /// noted for the next change or closing.
    /// </summary>
    public static void SaveChanges()
    {
        if (notedFor != PlayFabManager.playfabID) dicSaveReady_newsKey_status.Clear();
        if (dicSaveReady_newsKey_status.Count == 0 || b_isSaving || PlayFabManager.me.OrNull() is not { } client) return;
        savingThrough = client;
        var sent = dicSaveReady_newsKey_status.ToDictionary();
        string player = notedFor;
        string text = $"['{string.Join("','", sent.Select(change => $"{change.Key}|{change.Value}"))}']";
        client.PlayFab_Mail_SaveStatsu(text, saved =>
        {
            if (savingThrough == client) savingThrough = null;
            if (!saved)
            {
                Log.Warning("[Mail] The server did not confirm the mail statuses; they go up with the next closing.");
                return;
            }

            if (player == notedFor)
                foreach (var (id, status) in sent)
                    if (dicSaveReady_newsKey_status.GetValueOrDefault(id) == status) dicSaveReady_newsKey_status.Remove(id);
            SaveChanges();
        });
    }

    private static void OverSet(GetTitleNewsResult result)
    {
        (_reconnectCount, fetchingFor, HasNews, listedFor) = (0, null, true, PlayFabManager.playfabID);
        if (notedFor != PlayFabManager.playfabID) dicSaveReady_newsKey_status.Clear();
        Letters.Clear();
        if (SaveManager.me.OrNull() is not { } save) return;
        // A change that the server did not confirm (it could not save, say) goes up again with the list, and holds over the
        // statuses of a login that came after it: else a deleted mail would come back with the next login.
        foreach (var (id, status) in dicSaveReady_newsKey_status)
            if (status < save.dic_newsKey_status.GetValueOrDefault(id, 1)) save.dic_newsKey_status[id] = status;
        // The server lists the oldest first; the page puts the new mails on top and then the read ones, each newest first.
        List<Letter> read = [];
        foreach (var news in result.News)
        {
            if (MailBody.Read(news.Body) is not { } body || !body.IsFor(PlayFabManager.userGroup)) continue;
            int status = save.dic_newsKey_status.GetValueOrDefault(news.NewsId, 1);
            if (status < 0) continue;
            save.dic_newsKey_status[news.NewsId] = status;
            var letter = new Letter(news.NewsId, news.Timestamp, body);
            (status == 1 ? Letters : read).Insert(0, letter);
        }

        Letters.AddRange(read);

        Changed?.Invoke();
        SaveChanges();
    }

    [StartupHook]
    private static void ResetStatics()
    {
        (_reconnectCount, fetchingFor, savingThrough, HasNews, Changed) = (0, null, null, false, null);
        (notedFor, listedFor) = ("", "");
        Letters.Clear();
        dicSaveReady_newsKey_status.Clear();
    }

    public sealed record Letter(string id, DateTime time, MailBody body)
    {
        /// <summary>The items of its gifts, read once.</summary>
        public IReadOnlyList<int> gifts { get; } = [.. body.Attachments().Select(gift => gift.itemID).Distinct()];
    }
}
