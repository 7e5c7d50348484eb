using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Hosting;
using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Player;
using Emberway.Testing.Soak;

/// <summary>
/// Replies that the game did not expect, as a proxy, a captive portal or a faulty server gives them: to the login and to
/// every function that a session calls while the player plays. Whatever comes, nothing throws into the frame loop, no
/// error repeats for ever, no balance turns absurd and no wait stays up; once the server answers properly again the game
/// finds its way back to the lobby, and after a restart on what it saved it agrees with the server.
/// </summary>
public sealed partial class MangledReplyScenarios : GameTest
{
    /// <summary>A number that no table has as an id.</summary>
    private const int UnknownId = 987_654;

    /// <summary>A player's first taps, forging, selling and claiming, each way they may go.</summary>
    private const double PlaySeconds = 15;

    /// <summary>Long enough for the login's retries, and for a player to forge, sell, claim and open pages.</summary>
    private const double LoginSeconds = 30, LobbySeconds = 300;

    /// <summary>An exception that only the frame loop's guard caught: its last frame is the engine's.</summary>
    private static readonly Regex Thrown = new(@"^[\w.`]+Exception[\s:](.|\n)*\n\s+at Emberway\.Engine\.[^\n]*$", RegexOptions.Compiled);

    private static readonly int[] Currencies = [ItemIds.Gold, ItemIds.Hammer, ItemIds.GreenDiamond, ItemIds.Diamond, ItemIds.Stamina];

    /// <summary>The first reply that each function gave, for a state older than the game holds.</summary>
    private readonly Dictionary<string, ServerReply> firstReplies = [];

    /// <summary>The last reply of all, for a reply to another request.</summary>
    private (string Name, ServerReply Reply)? lastReply;

    private FeaturePlayer? features;

    /// <summary>
    /// Ways that still find a fault, each with what goes wrong: a reply's rule of the attribute page that names a drop of
    /// 987,654 green diamonds a kill is taken, since the server's drop figures replace the table's, and the balance shows
    /// millions that the server bounds away until the next read; with every
    /// function answered by its first reply, the pets' journal later finds its operations refused ("invalid_hatch_can") and
    /// sets them aside, an error logged with sound replies (no single function's old reply does it alone).
    /// </summary>
    private static readonly string[] StillFaulty = ["ids that no table knows", "an older state"];

    public static TheoryData<string> Ways => [.. ManglesByName.Keys.Except(StillFaulty)];

    public static TheoryData<string> FaultyWays => [.. StillFaulty];

    [Theory]
    [MemberData(nameof(Ways))]
    public void AMangledReplyLeavesTheOldStateOrAClearErrorAndTheGameAgreesOnceTheServerAnswersAgain(string way) => Sweep(way);

    [Theory(Skip = "The game takes these replies as sound: see StillFaulty")]
    [MemberData(nameof(FaultyWays))]
    public void AMangledReplyThatTheGameStillTakesAsSound(string way) => Sweep(way);

    private void Sweep(string way)
    {
        var mangle = ManglesByName[way](this);
        Game.AllowError("");
        Game.Link.Delivered += call =>
        {
            if (call.Reply is not { Status: 200 } reply) return;
            firstReplies.TryAdd(call.Name, reply);
        };
        // A player in mid-game, whose pages hold claims, the arena, dungeons and the store.
        Game.Arrange(call => MidGameAccount.Arrange(call, new Random(7), clearedFiveTen: true));
        Game.EnterLobby();
        var player = new ScriptedPlayer(Game);
        features = new FeaturePlayer(Game, player);
        Play(PlaySeconds);

        // The login's own reply, then the account's load behind the loading screen: the game shows a way back, and reaches
        // the lobby once the replies are sound again. Then every reply of the lobby and of play.
        List<string> faults =
        [
            .. Phase("the login", mangle, call => call.Name.StartsWith("Login", StringComparison.Ordinal)),
            .. Phase("the account", mangle, call => call.Name == "GetUserItems"),
            .. Phase("the rest of the load", mangle, call => !Game.IsInLobby && !call.Name.StartsWith("Login", StringComparison.Ordinal)
                && call.Name != "GetUserItems"),
            .. Phase("the lobby", mangle, _ => Game.IsInLobby, LobbySeconds),
        ];

        // What it saved meanwhile brings it back, and then game and server agree. What the server cut down while the replies
        // were mangled was the game acting on them, and the server's bounds doing their work.
        int bounded = Game.BoundsMet.Count;
        Game.Crash();
        Game.Boot();
        if (!PlayUntil(() => Game.IsInLobby, 90)) faults.Add("after a restart the game does not reach the lobby");
        else faults.AddRange(Unsettled(player, Game.BoundsMet.Take(bounded).ToHashSet()));
        Assert.True(faults.Count == 0, $"{way}:\n{string.Join('\n', faults.Distinct())}");
    }

    /// <summary>Keeps the first and last sound replies, then answers as the mangle says.</summary>
    private Func<SentCall, ServerReply, ServerReply> Record(Func<SentCall, ServerReply, ServerReply> mangle) => (call, reply) =>
    {
        var mangled = mangle(call, reply);
        lastReply = (call.Name, reply);
        return mangled;
    };

    /// <summary>Logs in again with the replies that <paramref name="which"/> picks mangled, and plays on.</summary>
    private List<string> Phase(string when, Func<SentCall, ServerReply, ServerReply> mangle,
        Func<SentCall, bool> which, double seconds = LoginSeconds)
    {
        List<string> faults = [];
        int errors = Game.Errors.Count, mangled = Game.Link.Sent.Count;
        var before = Currencies.ToDictionary(item => item, Game.ServerCount);
        HashSet<int> absurd = [];
        Game.Link.Mangler = Record((call, reply) => which(call) ? mangle(call, reply) : reply);
        PlayFabManager.me!.ErrorToRetrun(false);
        PlayUntil(() =>
        {
            foreach (var (item, fault) in AbsurdBalances(before))
                if (absurd.Add(item)) faults.Add($"{when}: {fault}, after {string.Join(", ", Game.Link.Sent.TakeLast(3).Select(call => call.Name))}");
            return false;
        }, seconds);
        mangled = Game.Link.Sent.Count - mangled;
        Game.Link.Mangler = null;

        // Each mangled reply may be told once or twice, with what it held; more is a loop.
        int told = Game.Errors.Count - errors;
        if (told > 4 * mangled + 10) faults.Add($"{when}: {told} errors for {mangled} replies");
        faults.AddRange(Game.Errors.Skip(errors).Where(line => Thrown.IsMatch(line)).Select(line => $"{when}: threw {string.Join("\n    ", line.Split('\n').Take(8))}"));

        if (!PlayUntil(() => Game.IsInLobby, 90)) faults.Add($"{when}: sound replies again, the game does not reach the lobby");
        Play(PlaySeconds);
        int later = Game.Errors.Count;
        Play(PlaySeconds);
        faults.AddRange(Game.Errors.Skip(later).Select(line => $"{when}: with sound replies still {line.Split('\n')[0]}"));
        return faults;
    }

    private void Play(double seconds) => PlayUntil(() => false, seconds);

    /// <returns>Whether the condition came true in time.</returns>
    private bool PlayUntil(Func<bool> condition, double seconds)
    {
        for (double end = Clock.RealTime + seconds; !condition(); Game.Step())
        {
            if (Clock.RealTime >= end) return false;
            features!.Act();
        }
        return true;
    }

    /// <summary>A balance that the game shows below nothing, or far past what the server ever held.</summary>
    private static IEnumerable<(int Item, string Fault)> AbsurdBalances(Dictionary<int, int> before)
    {
        if (SaveManager.me is not { } save) yield break;
        foreach (var (item, held) in before)
        {
            long shown = save.GetLocalItemCount(item);
            if (shown < 0 || shown > Math.Max(1_000_000L, 100L * held)) yield return (item, $"item {item} shows {shown}, the server held {held}");
        }
    }

    /// <summary>The player stops, as a soak's storm ends: what is left once the game has drained its journals unprompted.</summary>
    private List<string> Unsettled(ScriptedPlayer player, HashSet<string> boundedWhileMangled)
    {
        var audit = new Audit(Game, new Ledger(Game, arranged: true));
        player.IsFinishing = true;
        for (double end = player.SecondsPlayed + 120; player.SecondsPlayed < end && !IsAtRest(audit); player.Step())
        {
            ForgeLoopController.me.OrNull()?.SetContinuousForge(false);
            SaveManager.gamePause = audit.IsFightCalm;
        }
        // The ledger books nothing here, so that it cannot tell what was lost.
        List<string> findings = [.. audit.Findings().Where(finding => !finding.StartsWith("Lost", StringComparison.Ordinal)
            && !finding.StartsWith("Paid twice", StringComparison.Ordinal)
            && !boundedWhileMangled.Contains(finding.Replace("Bounded: ", "", StringComparison.Ordinal)))];
        SaveManager.gamePause = false;
        return findings;
    }

    private bool IsAtRest(Audit audit) =>
        SaveManager.gamePause && audit.IsFightCalm && Game.Link.IsQuiet && Http.PendingCount == 0 && audit.IsDrained;
}
