namespace Emberway.Testing.Soak;

using System.Globalization;
using System.Text;
using Emberway.Backend.Hosting;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Platform;
using Emberway.Rules.Progression;
using Emberway.Testing.Scenario;

/// <summary>
/// The same account played on another device, on a share of the seeds: now and then, while the game runs, is away or has
/// crashed, it spends what the server lets it with the account's session, or takes the day's sign-in, as a game logged in
/// elsewhere does. The ledger books what each of its calls moved on the server, so that the end checks hold as they are:
/// the game must come to show the server's balances and state, and pay nothing twice. What it changed while the game ran,
/// the game may show as it was until a reply of its own or its next login brings it.
/// </summary>
public sealed class SecondDevice
{
    private const string WhileRunning = "while the game runs";

    /// <summary>The diamond shop's rows, of which the server refuses those that the day's limit or the diamonds do not allow.</summary>
    private const int ShopRows = 6;

    private static readonly string[] Actions = ["hero level", "diamond shop", "diamond box", "attribute", "sign-in"];

    private readonly Scenario game;
    private readonly Ledger ledger;
    private readonly Random dice;
    private int operations;

    /// <summary>
    /// What it changed while the game ran, by the audit's name of the fact, since the game last started: each item's moves in
    /// turn, and nothing for a level. The game learns of them only when a reply of its own brings them, or at its next login.
    /// </summary>
    private readonly Dictionary<string, List<long>> unseen = [];
    private int unseenSince = -1;

    /// <param name="dice">Chance of its own, so that the seed's other draws stay as they were.</param>
    public SecondDevice(Scenario game, Ledger ledger, Mishaps mishaps, Random dice)
    {
        (this.game, this.ledger, this.dice) = (game, ledger, dice);
        IsPlaying = dice.Next(3) == 0;
        // While the game is closed, crashed or away, before it starts again.
        mishaps.Away += () =>
        {
            if (IsPlaying && dice.Next(3) == 0) Spend("away");
        };
    }

    /// <summary>Whether this seed has a second device at all.</summary>
    public bool IsPlaying { get; set; }

    /// <summary>How often it acts while the game runs, on the mean.</summary>
    public double MeanSecondsApart { get; set; } = 120;

    /// <summary>What it did, by action and by whether the game ran meanwhile, and what the server refused.</summary>
    public SortedDictionary<string, int> Counts { get; } = [];

    /// <summary>
    /// The game spent more of a currency than the server holds, since this device spent it too: what the game spent waits for
    /// what the fight brings in next to pay it, so the fight goes on while the game drains.
    /// </summary>
    public bool LeftShort => Array.Exists([ItemIds.Gold, ItemIds.GreenDiamond, ItemIds.Diamond], LeftShortOf);

    /// <inheritdoc cref="LeftShort"/>
    public bool LeftShortOf(int item) => IsPlaying && SaveManager.me.OrNull()?.GetSpendShortfall(item) > 0;

    /// <summary>What it did, and what the server answered.</summary>
    public event Action<string>? Doing;

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        if (IsPlaying && dice.NextDouble() < game.FrameTime / MeanSecondsApart) Spend(WhileRunning);
    }

    private void Spend(string when) => Spend(Actions[dice.Next(Actions.Length)], when);

    /// <summary>Takes one of its actions ("attribute", "sign-in" ...) at once, while the game runs.</summary>
    public void Act(string action) => Spend(action, WhileRunning);

    private void Spend(string action, string when)
    {
        // A stopped server answers no device, and a game that never logged in left no session to borrow.
        if (game.Link.Server is null || Ticket is not { } ticket || PlayFabManager.playfabID is not { Length: > 0 } player) return;
        var before = Held(player);
        var result = Send(ticket, action, player);
        var after = Held(player);
        // What the server carried out moved something: a refusal, or an upgrade that it skipped, moved nothing.
        bool done = result.Error is null && !before.SequenceEqual(after);
        ledger.BookElsewhere(action, before, after, game.Server.WithAccount(player, call => call.Section<AttributeLevels>().levels));
        if (when == WhileRunning && done) Unseen(action, before, after);
        string deed = $"{action} {when}{(done ? "" : ", refused")}";
        Counts[deed] = Counts.GetValueOrDefault(deed) + 1;
        Doing?.Invoke($"other device: {deed} -> {(result.Error is { } error ? error.Message : Json.Write(result.FunctionResult))}");
    }

    /// <summary>
    /// Whether the game may show <paramref name="shown"/> of what the server holds as <paramref name="held"/> because of what
    /// this device changed since the game last started: an item short of the server by the last of its moves that it has not
    /// heard of yet, or a level that this device raised.
    /// </summary>
    public bool Explains(string what, object shown, object held)
    {
        if (game.Boots != unseenSince || !unseen.TryGetValue(what, out var moves)) return false;
        if (moves.Count == 0) return true;
        if (shown is not int onDevice || held is not int onServer) return false;
        long missed = 0;
        for (int move = moves.Count - 1; move >= 0; move--)
        {
            if (onServer - (missed += moves[move]) == onDevice) return true;
        }
        return false;
    }

    private void Unseen(string action, SortedDictionary<int, int> before, SortedDictionary<int, int> after)
    {
        if (game.Boots != unseenSince)
        {
            unseen.Clear();
            unseenSince = game.Boots;
        }
        foreach (int item in before.Keys.Union(after.Keys))
        {
            long moved = after.GetValueOrDefault(item) - before.GetValueOrDefault(item);
            if (moved != 0) Moves($"item {item}").Add(moved);
        }
        if (action == "hero level") Moves("hero levels");
        if (action == "sign-in") Moves("sign-in");
        if (action == "attribute") foreach (int id in DiaAttUpCatalogIds) Moves($"attribute {id}");
    }

    private List<long> Moves(string what) => unseen.TryGetValue(what, out var moves) ? moves : unseen[what] = [];

    private ExecuteCloudScriptResult Send(string ticket, string action, string player) => action switch
    {
        "hero level" => HeroLevel(ticket, player),
        "diamond shop" => Call(ticket, "BuyDiamondStoreItem", ("rc_storeItemLine", $"{dice.Next(ShopRows)}"),
            ("rc_checkItemArr", "null"), ("rc_buyCount", $"{1 + dice.Next(2)}"), ("rc_operationId", NewOperation())),
        "diamond box" => Call(ticket, "BuyADBox", ("rc_typeID", UI_TimeBox.Diamond), ("rc_operationId", NewOperation())),
        "sign-in" => Call(ticket, "GetDailyPackage", ("rc_dataDailyLine", "0"), ("rc_operationId", NewOperation())),
        _ => Attribute(ticket, player),
    };

    /// <summary>One of the hero's three levels a step or two up, paid with the server's gold.</summary>
    private ExecuteCloudScriptResult HeroLevel(string ticket, string player)
    {
        int attribute = dice.Next(3);
        int level = game.Server.WithAccount(player, call => call.Section<HeroLevels>().levels[attribute]) + 1 + dice.Next(2);
        return Call(ticket, "ChangeMainRoleLevels", ("rc_newLevels", $"['{attribute}={level}']"), ("rc_withBalance", "1"));
    }

    /// <summary>An attribute a level up with green diamonds, as far as the cleared stages allow it.</summary>
    private ExecuteCloudScriptResult Attribute(string ticket, string player)
    {
        var ids = DiaAttUpCatalogIds;
        int attribute = ids[dice.Next(ids.Length)];
        var (level, cleared) = game.Server.WithAccount(player, call =>
            (call.Section<AttributeLevels>().levels.GetValueOrDefault(attribute), MainlinePosition.Completed(call)));
        return Call(ticket, "UpgradeDiaAttUpBatch", ("rc_operations", $"{attribute}|{level}"),
            ("rc_completedChapter", $"{cleared.Chapter}"), ("rc_completedStage", $"{cleared.Stage}"), ("rc_operationId", NewOperation()));
    }

    /// <summary>The server's own rules: the game's are gone while it is closed.</summary>
    private int[] DiaAttUpCatalogIds =>
        [.. new DiaAttUpRules(game.Server.Tables.Get<DiaAttUpDataClassObject>(TableNames.DiaAttUp)).AttributeIDs];

    private string NewOperation() => string.Create(CultureInfo.InvariantCulture, $"elsewhere{++operations}x{dice.Next()}");

    private SortedDictionary<int, int> Held(string player) =>
        game.Server.WithAccount(player, call => new SortedDictionary<int, int>(call.Account.Items.counts));

    private ExecuteCloudScriptResult Call(string ticket, string function, params (string Name, object? Value)[] parameters)
    {
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = function, FunctionParameter = parameters.ToDictionary(parameter => parameter.Name, parameter => parameter.Value),
        };
        var reply = game.Server.Handle(new ServerRequest("POST", Wire.CallPath + "ExecuteCloudScript",
            Encoding.UTF8.GetBytes(Json.Write(request)))
        { Ticket = ticket });
        return Json.Read<ExecuteCloudScriptResult>(reply.Text)!;
    }

    /// <summary>The account's session, which the game's own calls carry.</summary>
    private string? Ticket => game.Link.Sent.FindLast(call => call.Request.Ticket != "")?.Request.Ticket;
}
