namespace Emberway.Game.Tests.Playing;

using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Emberway.Core.Json;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;
using Xunit.Abstractions;

/// <summary>
/// One account on two devices, every feature: the other device does a thing, and this one, which has not heard of it, does
/// the same, or a thing that the other's has made impossible, from what it last read. The server pays nothing twice and keeps what each device sent, this device shows a
/// refusal or the fresh state and never a success that a relogin takes back, and the balances and the feature's state
/// agree with the server's before a relogin and after it.
/// </summary>
public sealed partial class TwoDeviceScenarios(ITestOutputHelper output) : SpareCurrencyScenario
{
    /// <param name="Sends">The function whose call the other device makes too, just before this device's reaches the server.</param>
    /// <param name="Open">The taps that lead to the button.</param>
    /// <param name="Act">The taps that do it.</param>
    /// <param name="Arrange">What the account holds before the lobby is entered, beyond currencies to spare.</param>
    /// <param name="Ready">What to wait for, the panel open, before the button is tapped.</param>
    /// <param name="InLobby">What happens in the lobby before the panel is opened.</param>
    /// <param name="After">What sends what the taps only queued, or what the act needs once tapped, such as a floor won.</param>
    /// <param name="Once">Whether the account may do it only once, as a claim: what the second device asks is not paid.</param>
    /// <param name="State">The feature's own state as the server holds it and as this device shows it, each read the same way.</param>
    /// <param name="PaysItself">Whether the device pays the reward itself and uploads it with its coins, which the other device does too.</param>
    /// <param name="Instead">
    /// Where the other device does a conflicting thing rather than the same: the function that it sends in place of this
    /// device's, and the parameters that it sends otherwise.
    /// </param>
    /// <param name="Stale">What the page still says of this device's action once answered, where it says a success that did not happen.</param>
    /// <param name="ShowsAhead">
    /// Whether this device shows the reward before the server's answer: a refusal that it tells must take the reward popup
    /// down with it.
    /// </param>
    private sealed record Both(string Name, string Sends, string[] Open, string[] Act, Action<Scenario>? Arrange = null,
        Func<Scenario, bool>? Ready = null, Action<Scenario>? InLobby = null, Action<Scenario>? After = null, bool Once = false,
        Func<Scenario, (string Server, string Shown)>? State = null, bool PaysItself = false,
        (string? Function, (string Name, Func<string, string> Value)[] Parameters)? Instead = null, Func<Scenario, string?>? Stale = null,
        bool ShowsAhead = false);

    /// <summary>The parameters that name an operation or a list of claims, which another device's game chooses anew.</summary>
    private static readonly string[] OperationIds = ["rc_operationId", "rc_requestID", "rc_taskClaimID", "rc_dailyRewardClaimID"];

    private int chosen;

    /// <summary>A parameter as the other device's game makes it: every id in it chosen anew, the rest as this device sent it.</summary>
    private object? AsTheOtherDeviceMakesIt(string name, JsonNode? value) => !OperationIds.Contains(name) ? value : value switch
    {
        JsonArray ids => new JsonArray([.. ids.Select(_ => (JsonNode?)$"other{++chosen:D6}")]),
        _ => Regex.Replace(value.Text(), "[A-Za-z0-9_-]{6,}", _ => $"other{++chosen:D6}"),
    };

    public static TheoryData<string> Names() => [.. Rows.Select(row => row.Name)];

    private static IEnumerable<Both> Rows => SpendRows.Concat(CollectionRows).Concat(ClaimRows);

    [Theory]
    [MemberData(nameof(Names))]
    public void WhatTheOtherDeviceDidFirstIsPaidOnceAndShownHere(string name)
    {
        var row = Rows.Single(row => row.Name == name);
        var faults = Play(row).ToList();
        Assert.True(faults.Count == 0, $"{name}: {string.Join('\n', faults)}");
    }

    private IEnumerable<string> Play(Both row)
    {
        OpenWithCurrenciesToSpare(row.Arrange, row.InLobby, row.Open, row.Ready);
        Settle();
        var start = ServerItems();
        var other = new OtherDevice(Game);
        (Dictionary<int, int> Before, Dictionary<int, int> After, string Answer)? there = null;
        var gainedThere = new Dictionary<int, long>();
        bool uploaded = !row.PaysItself;
        void DoItThere(SentCall call)
        {
            bool upload = !uploaded && call.Name == "UpLoadCoins";
            if (!upload && (call.Name != row.Sends || there is not null)) return;
            var before = ServerItems();
            var (function, changes) = upload ? (null, []) : row.Instead ?? (null, []);
            var answer = other.Repeat(call, (name, value) => changes.Any(change => change.Name == name)
                ? changes.First(change => change.Name == name).Value(value.Text()) : AsTheOtherDeviceMakesIt(name, value), function);
            var after = ServerItems();
            foreach (int item in after.Keys.Union(before.Keys))
                gainedThere[item] = gainedThere.GetValueOrDefault(item) + after.GetValueOrDefault(item) - before.GetValueOrDefault(item);
            if (upload) uploaded = true;
            else there = (before, after, answer.Error?.Message ?? Json.Write(answer.FunctionResult));
        }
        Game.Link.Delivering += DoItThere;
        int sent = Game.Link.Sent.Count;
        var toasts = Said;
        toasts.Clear();
        bool popup = false;
        void Watch()
        {
            Listen();
            // The reward as this device first showed it, to be looked at beside what it ends showing.
            if (!popup && UI_PopShowItem.IsShown) Game.Photograph($"two_devices_{row.Name}_reward");
            popup |= UI_PopShowItem.IsShown;
        }
        try
        {
            foreach (string tap in row.Act)
            {
                Game.Tap(tap);
                Game.Run(0.5);
                Watch();
            }
            row.After?.Invoke(Game);
            Game.WaitUntil(() =>
            {
                Watch();
                return there is not null && Quiet();
            }, seconds: 120);
        }
        finally
        {
            Game.Link.Delivering -= DoItThere;
        }
        // Open, not closing: a popup that a refusal takes down is in its closing animation a moment longer.
        bool rewardOpen = Widgets.Named(UI_PopShowItem.PanelName).Any(popup => popup.Get<UI_PopShowItem>() is { b_iAmOpen: true });
        if (UI_PopShowItem.IsShown) Game.Tap("MP_ItemShow/buttonOK");
        Settle();
        string otherAnswer = there!.Value.Answer;
        output.WriteLine($"{row.Name}: the other device was answered {Cut(otherAnswer)}; this one said "
            + $"[{string.Join(" | ", toasts)}]{(popup ? ", with a reward popup" : "")}");
        foreach (var call in Game.Link.Sent.Skip(sent).Where(call => call.Name == row.Sends))
            output.WriteLine($"  this device sent {Cut(Json.Write(call.Parameters))}, answered {Cut(Json.Write(call.Result))}");
        Game.Photograph($"two_devices_{row.Name}");

        if (row.Stale?.Invoke(Game) is { } stale) yield return $"this device still says {stale}";
        var end = ServerItems();
        var held = end.Keys.ToDictionary(item => item, SaveManager.me!.GetLocalItemCount);
        string? shown = row.State?.Invoke(Game).Shown;
        bool told = toasts.Count > 0;
        if (row.ShowsAhead && told && rewardOpen) yield return "the reward popup still shows as paid what the refusal took back";

        // A relogin reads all afresh: what this device lacked of the other's comes in, and nothing that it showed goes away.
        Game.Crash();
        Game.Boot();
        Game.EnterLobby();
        Settle();
        foreach (string fault in Disagreements(row)) yield return fault;
        if (row.Once)
        {
            // The other device's claim came first: all that the account gained is what that claim was paid.
            var relogged = ServerItems();
            foreach (int item in relogged.Keys.Union(start.Keys).Where(item => item != ItemIds.GreenDiamond))
            {
                long gained = (long)relogged.GetValueOrDefault(item) - start.GetValueOrDefault(item), paidThere = gainedThere.GetValueOrDefault(item);
                if (gained > paidThere && gained > 0) yield return $"item {item}: the account gained {gained}, the other device's claim {paidThere}";
            }
        }
        foreach (var (item, count) in held.Where(held => !told && held.Key != ItemIds.GreenDiamond && SaveManager.me!.GetLocalItemCount(held.Key) < held.Value))
            yield return $"this device showed {count} of item {item}, which a relogin brought down to {SaveManager.me!.GetLocalItemCount(item)}";
        if (!told && row.State is { } state && state(Game).Shown is var again && again != shown)
            yield return $"this device showed {shown} and said nothing, a relogin shows {again}";
    }

    /// <summary>What this device said to the player while it acted, in toasts.</summary>
    private static readonly HashSet<string> Said = [];

    /// <summary>Notes the toasts up now; an act that waits long notes them as it waits.</summary>
    private static bool Listen()
    {
        Said.UnionWith(Widgets.ToastTexts());
        return Said.Count > 0;
    }

    /// <summary>Where this device and the server disagree, on balances and on the feature's own state, once it has read all afresh.</summary>
    private IEnumerable<string> Disagreements(Both row)
    {
        var game = SaveManager.me!;
        foreach (var (item, count) in ServerItems().Where(held => game.GetLocalItemCount(held.Key) != held.Value))
            yield return $"this device holds {game.GetLocalItemCount(item)} of item {item}, the server {count}";
        if (row.State?.Invoke(Game) is { } state && state.Server != state.Shown)
            yield return $"the server holds {state.Server}, this device shows {state.Shown}";
    }

    /// <summary>Nothing on its way: no request out, no wait or mask up, no journal waiting and no coins to upload.</summary>
    private bool Quiet() => Game.Link.IsQuiet && !Game.Shows("maskCanvas") && !Game.Shows("waitPannle")
        && SaveManager.me!.IsCoinUploadIdle() && !PetCollectionProgress.HasPendingOperations
        && !SkillCollectionProgress.HasPendingOperations;

    /// <summary>
    /// Waits until nothing is on its way and the balances agree, as long as a device's next uploads take, noting what is said
    /// meanwhile: a refusal may be told once its answer has been taken in.
    /// </summary>
    private void Settle()
    {
        Game.WaitUntil(() =>
        {
            Listen();
            return Quiet();
        }, seconds: 60);
        var game = SaveManager.me!;
        for (int second = 0; second < 60 && !ServerItems().All(held => game.GetLocalItemCount(held.Key) == held.Value); second++)
            ListenFor(1);
        // What an answer taken in last says comes up a moment after it.
        ListenFor(1);
    }

    private void ListenFor(double seconds)
    {
        for (int frame = (int)Math.Round(seconds / Game.FrameTime); frame > 0; frame--)
        {
            Game.Step();
            Listen();
        }
    }

    private static string Cut(string text) => text.Length <= 600 ? text : text[..600] + "...";

    private Dictionary<int, int> ServerItems() => Game.OnServer(call => new Dictionary<int, int>(call.Account.Items.counts));
}
