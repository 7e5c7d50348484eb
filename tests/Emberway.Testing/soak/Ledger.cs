namespace Emberway.Testing.Soak;

using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Backend.Progression;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using Emberway.Game.Forge.Journal;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;
using Emberway.Testing.Scenario;

/// <summary>
/// What the account ought to hold, kept apart from both the game's books and the server's. An entry is made once, at the
/// moment that it reaches a journal on disk, and is priced from the tables and from what the player saw. No reply ever
/// corrects a balance here, so a server that holds more has paid twice, and one that holds less has lost something.
/// </summary>
public sealed partial class Ledger
{
    public const string TaskJournalKeyPrefix = "MainLoopTask.PendingV2.";

    private readonly Scenario game;
    private readonly GameTables tables;
    private readonly Dictionary<string, string> journalTexts = [];
    private readonly HashSet<(long Task, long Operation)> taskOperations = [];
    private readonly HashSet<string> idleClaims = [];
    private readonly Action<EnemyBody> onKill;
    private long unsavedDrops;
    private long? idleSince;

    /// <param name="arranged">The account exists, and the ledger opens with what it holds.</param>
    public Ledger(Scenario game, bool arranged)
    {
        (this.game, tables, onKill) = (game, game.Server.Tables, OnKill);
        game.Link.Delivering += NotePlayer;
        game.Link.Delivering += ReadJournalsInMemory;
        game.Link.Delivering += BeforeForgeDelivery;
        game.Link.Delivering += BeforeActivity;
        game.Link.Delivered += OnDelivered;
        game.Link.Delivered += AfterForgeDelivery;
        game.Link.Delivered += BookActivity;
        game.Link.Delivered += BookFirstPayClaim;
        game.Link.Delivered += BookDelivery;
        game.Link.Delivered += TakeBackSkipped;
        if (arranged) game.Arrange(Open);
        else Array.ForEach(tables.Get<StartingItemDataClassObject>(TableNames.StartingItem).Table.Rows, Open);
    }

    /// <summary>
    /// The account that the seed plays, as the game last signed in. A request may reach the server after the game died or
    /// quit, while no one is logged in, or while the game that started again is still logging in: the ledger reads the
    /// server's side of it from this account, never from the game's current one.
    /// </summary>
    private string player = "";

    private void NotePlayer(SentCall call)
    {
        if (PlayFabManager.playfabID is { Length: > 0 } id) player = id;
    }

    /// <summary>Before the price of attributes, which are never journaled.</summary>
    public Dictionary<int, long> Balances { get; } = [];

    public long TaskSerial { get; private set; } = 1;
    public int TaskProgress { get; private set; }

    /// <summary>The levels that the player has seen in this run. Only its end may take one back.</summary>
    public Dictionary<int, int> Attributes { get; } = [];

    /// <summary>What was wrong at the moment that it happened.</summary>
    public List<string> Findings { get; } = [];

    /// <summary>
    /// What the ledger booked from the game's memory while its disk refused writes, and a crash or a close then dropped: it
    /// may have reached the server, or died with the game. Each entry on its own, so the next audit lets each sum, named as
    /// the audit names it, fall short by up to what was so gained and exceed the ledger by up to what was so spent, once.
    /// </summary>
    public Dictionary<string, Allowance> MayBeLost { get; } = [];

    /// <summary>What has been booked from memory since the disk last took a write.</summary>
    private readonly Dictionary<string, Allowance> unwritten = [];

    /// <summary>
    /// How to forget each journal entry booked from memory since the disk last took a write, should the game die with it:
    /// the next run may make its entries under the same numbers and ids again, and they are booked then.
    /// </summary>
    private readonly List<Action> forgottenAtDeath = [];
    private bool isReadingMemory;

    /// <summary>How many entries of each kind it has made.</summary>
    public SortedDictionary<string, int> Counts { get; } = [];

    /// <summary>Call it before every frame, to follow the game into each new lobby and fight.</summary>
    public void Watch()
    {
        // A checkpoint that the disk refused holds the drops of the kills before it, not of those after it, which a later
        // write that the disk takes would otherwise book with it.
        ReadJournalsInMemory();
        WatchForge();
        if (EnemysManager.me.OrNull() is { onAnyEnemyDeath.HasSingleTarget: true } enemies) enemies.onAnyEnemyDeath += onKill;
        if (!DiaAttUpProgress.HasServerData) return;
        foreach (int id in DiaAttUpCatalog.Rules.AttributeIDs)
            Attributes[id] = Math.Max(Attributes.GetValueOrDefault(id), DiaAttUpProgress.GetLevel(id));
        WatchTakenBack();
    }

    /// <summary>Call it right after every write of the settings, when what is in memory is what is on disk.</summary>
    public void ReadJournals()
    {
        unwritten.Clear();
        ForgeWritten();
        forgottenAtDeath.Clear();
        ReadEveryJournal();
    }

    /// <summary>
    /// A full disk leaves journals in memory alone, and the game sends them from there: while it refuses writes, what they
    /// hold is booked from memory, before each frame and as a request reaches the server. What a crash then drops may never
    /// have reached the server.
    /// </summary>
    private void ReadJournalsInMemory(SentCall call)
    {
        if (call.Parameters is not null) ReadJournalsInMemory();
    }

    private void ReadJournalsInMemory()
    {
        // A request that the link delivers after the game has stopped finds in memory only what died with the game.
        if (!game.IsRunning || !game.Host.Storage.IsRefusingWrites || PlayFabManager.playfabID is not { Length: > 0 }) return;
        isReadingMemory = true;
        try
        {
            ReadEveryJournal();
        }
        finally
        {
            isReadingMemory = false;
        }
    }

    private void ReadEveryJournal()
    {
        if (ChangedJournal<SaveManager.CoinJournal>(SaveManager.CoinJournalKeyPrefix) is not null) BookDrops();
        if (ChangedJournal<MainLoopTaskProgress.JournalData>(TaskJournalKeyPrefix) is { } tasks) Book(tasks);
        if (ChangedJournal<ForgeOperationJournalData>(ForgeOperationJournal.PlayerPrefsKeyPrefix, StoredForgeJournal) is { } forge)
            Book(forge);
        ReadCollectionJournals();
        ReadDungeonJournal();
        ReadPaidOrders();
        ReadActivityJournals();
    }

    /// <summary>
    /// The game has stopped, and what it held only in memory is gone: that includes what a full disk refused, which never
    /// reached a journal there and so was never booked.
    /// </summary>
    public void EndRun()
    {
        unsavedDrops = 0;
        Attributes.Clear();
        foreach (var (what, amount) in unwritten) MayBeLost[what] = MayBeLost.GetValueOrDefault(what).Plus(amount);
        unwritten.Clear();
        forgottenAtDeath.ForEach(forget => forget());
        forgottenAtDeath.Clear();
        ForgeStopped();
    }

    private void Open(StartingItemDataClass item) => Balances[item.itemID] = item.count;

    private void Open(Call call)
    {
        foreach (var (item, count) in call.Account.Items.counts) Balances[item] = count;
        TaskSerial = call.Section<MainTaskChain>().serial;
        idleSince = call.Section<IdleAccrual>().since;
        Open(new Smithy(call));
    }

    private void Add(int item, long amount)
    {
        Move(item, amount);
        Unwritten($"item {item}", amount);
    }

    /// <summary>Books an amount that needs no allowance for a crash, since the ledger follows what becomes of it.</summary>
    private void Move(int item, long amount) => Balances[item] = Balances.GetValueOrDefault(item) + amount;

    private void ForgetAtDeath(Action forget)
    {
        if (isReadingMemory) forgottenAtDeath.Add(forget);
    }

    private void Unwritten(string what, long amount)
    {
        if (isReadingMemory) unwritten[what] = unwritten.GetValueOrDefault(what).Plus(Allowance.Of(amount));
    }

    /// <summary>
    /// Whether the server may hold <paramref name="held"/> of a sum that the ledger puts at <paramref name="owed"/>, since a
    /// crash may have lost what was booked from memory. The ledger then takes the server's sum as it stands.
    /// </summary>
    public bool Forgives(string what, long owed, long held)
    {
        if (!MayBeLost.TryGetValue(what, out var allowance) || held < owed - allowance.Gained || held > owed + allowance.Spent)
            return false;
        long change = held - owed;
        switch (what.Split(' '))
        {
            case ["item", var item]:
                Add(int.Parse(item, System.Globalization.CultureInfo.InvariantCulture), change);
                break;
            case ["task"]:
                TaskSerial += change;
                break;
            case ["task", "progress"]:
                TaskProgress += (int)change;
                break;
            case ["dungeon", var type, "cleared"]:
                DungeonVictories[int.Parse(type, System.Globalization.CultureInfo.InvariantCulture)] += (int)change;
                break;
            default:
                return false;
        }
        return true;
    }

    private void Count(string kind) => Counts[kind] = Counts.GetValueOrDefault(kind) + 1;

    /// <summary>The forge keeps its operations under keys of their own.</summary>
    private static string StoredForgeJournal() =>
        ForgeOperationJournal.StoreOf(PlayFabManager.playfabID).Read("") is { } journal ? Json.Write(journal) : "";

    private T? ChangedJournal<T>(string keyPrefix, Func<string>? readText = null) where T : class
    {
        string text = readText?.Invoke() ?? Settings.GetString(keyPrefix + PlayFabManager.playfabID);
        if (text == "" || text == journalTexts.GetValueOrDefault(keyPrefix)) return null;
        return Json.Read<T>(journalTexts[keyPrefix] = text);
    }

    private void OnKill(EnemyBody enemy)
    {
        if (LobbyIdleBattleController.me is not { IsMainline: true }) return;
        // A checkpoint that the disk refused since the last look holds the drops of the kills before this one, not its own,
        // which a later write that the disk takes would otherwise book with it.
        ReadJournalsInMemory();
        unsavedDrops += DiaAttUpCatalog.CalculateGreenDiamondDropCount(LobbyIdleBattleController.me!.CurrentChapter);
        Count("kills");
    }

    /// <summary>Whenever the coin journal is written, it must hold the drops of every kill so far.</summary>
    private void BookDrops()
    {
        Add(ItemIds.GreenDiamond, unsavedDrops);
        unsavedDrops = 0;
    }

    private void Book(MainLoopTaskProgress.JournalData journal)
    {
        foreach (var operation in journal.list_operations.Where(entry => taskOperations.Add((entry.taskSerial, entry.opSeq))))
        {
            ForgetAtDeath(() => taskOperations.Remove((operation.taskSerial, operation.opSeq)));
            if (operation.taskSerial != TaskSerial)
                Findings.Add($"Paid twice: task {operation.taskSerial} was worked on when task {TaskSerial} was due");
            TaskProgress += operation.progressDelta;
            Unwritten("task progress", operation.progressDelta);
            if (!operation.IsClaim) continue;

            var task = tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows
                .First(row => row.taskID == operation.taskSerial);
            Add(task.rewardItemID, task.rewardCount);
            Unwritten("task", operation.taskSerial + 1 - TaskSerial);
            Unwritten("task progress", -TaskProgress);
            (TaskSerial, TaskProgress) = (operation.taskSerial + 1, 0);
            Count("task claims");
        }
    }

    /// <summary>Idle income has no journal. Each claim that the server accepts is worth the time since the last.</summary>
    private void OnDelivered(SentCall call)
    {
        if (call.Parameters is null) return;
        BookKeyRefill();
        NoteDungeonState(call);
        BookKeySpent(call);
        long now = game.ServerClock.Now.ToUnixTimeSeconds();
        idleSince ??= now;
        if (call.Name != "GetAllAutoItem" || call.Result is not JsonObject reply || !reply["ok"].ToBool()) return;
        if (!idleClaims.Add(call.Parameters.Get("rc_operationId").Text())) return;

        var terms = new IdleSnapshot(reply);
        int seconds = (int)Math.Min(now - idleSince.Value, terms.MaxSeconds);
        Add(ItemIds.Gold, IdleIncome.Gold(terms.GoldPerSecond, seconds));
        Add(ItemIds.Hammer, IdleIncome.Hammers(terms.HammerPerMinute, seconds));
        idleSince = now;
        Count("idle claims");
    }

    /// <summary>What entries booked from memory gained and spent of a sum, apart: any of them may have died with the game.</summary>
    public readonly record struct Allowance(long Gained, long Spent)
    {
        public static Allowance Of(long amount) => amount > 0 ? new(amount, 0) : new(0, -amount);

        public Allowance Plus(Allowance other) => new(Gained + other.Gained, Spent + other.Spent);
    }
}
