namespace Emberway.Backend.Frame;

using Emberway.Backend.Accounts;
using Emberway.Backend.Storage;
using Emberway.Core.Json;
using Emberway.Rules.Bounds;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Emberway.Rules.Session;

/// <summary>Everything that a function may use. No other call on the account runs at the same time.</summary>
public sealed class Call
{
    private readonly Database database;
    private readonly string function;
    private bool changed;
    private int keptReceipts;

    internal Call(BackendServer server, Database database, Features features, string function, Account account, Arguments args)
    {
        this.database = database;
        this.function = function;
        Server = server;
        Features = features;
        Account = account;
        Args = args;
        Now = server.Now;
    }

    public BackendServer Server { get; }
    public Account Account { get; }
    public Arguments Args { get; }

    public GameTables Tables => Server.Tables;

    /// <summary>UTC, and the same throughout the call.</summary>
    public DateTime Now { get; }

    public long NowSeconds => NowMilliseconds / 1000;

    public long NowMilliseconds => new DateTimeOffset(Now).ToUnixTimeMilliseconds();

    /// <summary>The number of the UTC+8 day.</summary>
    public int Today => ServerDay.Number(Now);

    /// <summary>
    /// How long after midnight a once-a-day claim that names the day before is still that day's: the game sends a claim
    /// again for some two minutes after a lost answer, each try with its own time limit, so one tapped before midnight
    /// reaches the server well within it.
    /// </summary>
    public static readonly TimeSpan LateClaimGrace = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Whether a claim of a once-a-day reward names the day before, written as <paramref name="dayBefore"/>, as the day
    /// that the game offered (<paramref name="argument"/>), and reaches the server within <see cref="LateClaimGrace"/> of
    /// midnight: it was tapped before midnight, and is paid as that day's, so that the new day's reward still waits.
    /// </summary>
    public bool ClaimsTheDayBefore(string dayBefore, string argument = "rc_claimDay") =>
        Args.Text(argument, "") == dayBefore && Now - ServerDay.Start(Now) < LateClaimGrace;

    public Random Random => field ??= Server.NewRandom();

    /// <summary>For what players see in advance, such as tickets: never the seeded <see cref="Random"/>.</summary>
    public Random TicketRandom => field ??= Server.NewTicketRandom();

    internal Features Features { get; }
    internal List<Receipt> NewReceipts { get; } = [];
    internal List<ScriptLog> Logs { get; } = [];

    /// <summary>Short for <see cref="Account.Section{T}"/>.</summary>
    public T Section<T>() where T : class, new() => Account.Section<T>();

    /// <summary>The receipt that this function left for an operation, if it is among the account's recent ones.</summary>
    public Receipt? FindReceipt(string operationId)
    {
        if (NewReceipts.Find(receipt => receipt.OperationId == operationId) is { } left) return left;
        (Receipt? found, DroppedByOne) = database.FindReceipt(Account.Id, function, operationId);
        return found;
    }

    /// <summary>What the commit drops if the call leaves one receipt, once a look for a receipt has read it.</summary>
    internal ReceiptsDropped? DroppedByOne { get; private set; }

    /// <summary>Leaves a receipt, committed with the document. Only for an operation that was carried out.</summary>
    public void LeaveReceipt(string operationId, object outcome, string payload = "") =>
        NewReceipts.Add(new Receipt(operationId, Secrets.Hash(payload), Json.Write(outcome)));

    /// <summary>
    /// Carries an operation out once; a repeat with the same parameters gets the first outcome, and one with others is
    /// refused with <see cref="PayloadMismatch"/>. An outcome that is not <paramref name="accepted"/> is rolled back and
    /// leaves no receipt, so its id may come again.
    /// </summary>
    public T Once<T>(string operationId, Func<T> operation, Func<T, bool>? accepted = null) where T : notnull
    {
        if (FindReceipt(operationId) is { } receipt)
        {
            // Receipts from before parameters were kept hold the empty payload's hash.
            if (receipt.Matches(Args.Payload) || receipt.Matches("")) return receipt.Outcome<T>();
            throw ReusedWithOtherParameters(operationId);
        }

        changed |= Account.Keep();
        keptReceipts = NewReceipts.Count;
        T outcome = operation();
        if (accepted?.Invoke(outcome) ?? true)
            LeaveReceipt(operationId, outcome, Args.Payload);
        else
            Rollback();
        return outcome;
    }

    /// <summary>Logs an operation id that came again with other parameters, and gives the refusal to throw for it.</summary>
    public ScriptException ReusedWithOtherParameters(string operationId)
    {
        Bounded($"operation {operationId} came again with other parameters");
        return new ScriptException(PayloadMismatch, "The operation id was used before with other parameters");
    }

    /// <summary>
    /// What the account holds now of each of <paramref name="items"/>, once each, as a reply's "itemBalances": the game
    /// takes these counts in place of its own.
    /// </summary>
    public object[] BalancesOf(IEnumerable<int> items) =>
        [.. items.Distinct().Select(item => (object)new { itemID = item, count = Account.Items.Count(item) })];

    /// <summary>
    /// Sets the counts in a reply's "itemBalances" to what the account holds now. The game takes them in place of its own
    /// balances, and an answer given again after a lost one comes when the account may have spent some of those items.
    /// </summary>
    public JsonNode? WithBalancesNow(JsonNode? reply)
    {
        foreach (var balance in reply.Get("itemBalances").Items().OfType<JsonObject>())
            balance["count"] = Account.Items.Count(balance["itemID"].ToInt());
        return reply;
    }

    /// <summary>
    /// Undoes the function's changes and receipts, back to its start or to the start of its last <see cref="Once"/>.
    /// Ask for sections anew afterwards.
    /// </summary>
    public void Rollback()
    {
        Account.Revert();
        NewReceipts.RemoveRange(keptReceipts, NewReceipts.Count - keptReceipts);
    }

    /// <summary>
    /// Grants as much of a report of <paramref name="measure"/> as the account's budget holds at <paramref name="perSecond"/>
    /// (see <see cref="FightPace"/>), spends it, and warns of any part that is dropped.
    /// </summary>
    /// <returns>The granted part of <paramref name="wanted"/>.</returns>
    /// <param name="pace">How much the budget starts with and holds; the fight's by default.</param>
    public long Bound(string measure, long wanted, double perSecond, ReportPace? pace = null)
    {
        long granted = Section<Budgets>()[measure]
            .Take(wanted, NowMilliseconds, perSecond, pace ?? FightPace.Of(Tables).Budget);
        if (granted < wanted) Bounded($"{measure}: took {granted} of {wanted}");
        return granted;
    }

    /// <summary>
    /// Logs, with the account's id and under <see cref="BoundsTag"/>, that a report was cut down or a call refused
    /// because the game claimed more than the server can believe. An honest game never meets one. What the client chose
    /// comes out as <see cref="HiddenText.Escaped"/>.
    /// </summary>
    public void Bounded(string message)
    {
        message = HiddenText.Escaped(message);
        Log.Warning($"{BoundsTag} {function} for {Account.Id}: {message}");
        Logs.Add(new ScriptLog { Level = "Warning", Message = message });
    }

    /// <summary>The refusal of an operation id that came again with other parameters, as every function gives it.</summary>
    public const string PayloadMismatch = "operation_id_payload_mismatch";

    /// <summary>Begins every line of <see cref="Bounded"/>.</summary>
    public const string BoundsTag = "[Bounds]";

    /// <summary>
    /// Writes a warning, with the account's id, into the server's log and into the reply. Never pass it anything secret
    /// or personal. What the client chose comes out as <see cref="HiddenText.Escaped"/>.
    /// </summary>
    public void Warn(string message)
    {
        message = HiddenText.Escaped(message);
        Log.Warning($"[Backend] {function} for {Account.Id}: {message}");
        Logs.Add(new ScriptLog { Level = "Warning", Message = message });
    }

    /// <returns>Whether the function changed the account or left a receipt.</returns>
    internal bool Finish() => Account.Keep() || changed || NewReceipts.Count > 0;
}
