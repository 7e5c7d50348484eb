namespace Emberway.Soak;

using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Testing;
using Emberway.Testing.Soak;

/// <summary>Prints a run as it goes: taps, mishaps, what reaches the server and the log, each with the balances of game and ledger.</summary>
internal static class Story
{
    private const int LongestText = 420;

    public static void Tell(SoakRun run)
    {
        var start = run.Game.ServerClock.Now;
        void Say(string text) =>
            Console.WriteLine($"{(run.Game.ServerClock.Now - start).TotalSeconds,8:0.0} {Balances(run.Ledger)} {text}");

        run.Player.Tapping += deed => Say($"tap {deed}");
        run.Features.Tapping += (feature, button) => Say($"tap {button} in {feature}");
        run.Features.HeldWaitEnded += (claim, seconds) =>
            Say($"HELD the wait of {claim}, given up, came down {seconds:0.0} s after its tap");
        run.Mishaps.Striking += mishap => Say($"MISHAP {mishap}");
        run.AdViews?.Tapping += button => Say($"tap {button} for a video");
        run.ArenaRivals.Doing += deed => Say(deed);
        run.SecondDevice.Doing += deed => Say(deed);
        // A request that the server never sees shows nowhere else, though the game may wait on it.
        run.Game.Link.Sending += call =>
        {
            if (call.Fault is Fault.LoseRequest or Fault.Unreachable or Fault.TooManyRequests or Fault.Unavailable or Fault.DiskFull
                || run.Game.Link.Server is null)
                Say($"{call.Name} ({call.Fault}) never reached the server{(run.Game.Link.Server is null ? ", which was down" : "")}");
        };
        run.Game.Link.Delivered += call => Say($"{call.Name} ({call.Fault}) {Shorten(call.Parameters)} -> "
            + $"{Shorten(call.Result.Get("outcome") ?? call.Result)} <{ServerBalances(run)}>");

        var record = Log.Handler;
        Log.Handler = (level, message, exception) =>
        {
            Say($"{level}: {message}");
            record(level, message, exception);
        };
    }

    private static readonly int[] ShownItems = [ItemIds.Gold, ItemIds.Hammer, ItemIds.GreenDiamond, ItemIds.Diamond, DungeonRewards.SkillTicket];

    /// <summary>The game's balances, then the ledger's, so that a replay shows where the two part; each call adds the server's.</summary>
    private static string Balances(Ledger ledger) =>
        "[" + string.Join(' ', ShownItems.Select(item => SaveManager.me?.GetLocalItemCount(item))) + "] {"
        + string.Join(' ', ShownItems.Select(item => ledger.Balances.GetValueOrDefault(item))) + "}";

    /// <summary>What the server holds once it has answered.</summary>
    private static string ServerBalances(SoakRun run) => PlayFabManager.playfabID is { Length: > 0 }
        ? string.Join(' ', run.Game.OnServer(call => ShownItems.Select(item => call.Account.Items.Count(item)).ToList()))
        : "";

    private static string Shorten(JsonNode? json) =>
        json.Text().Replace("\\", "").Replace("\"", "") is var text && text.Length > LongestText ? text[..LongestText] : text;
}
