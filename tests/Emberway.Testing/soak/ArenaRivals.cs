namespace Emberway.Testing.Soak;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Arena;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Session.Client;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// Now and then in a storm, while the feature player is on the road, the arena opens by its entry and, while a ticket waits,
/// the player puts the device down on it for longer than its rivals last, within the arena's day. Back, she taps a rival's
/// challenge, which finds the list gone stale and asks the server for new rivals, as the page does for a person; then she
/// closes the page, and leaves the duel to the feature player's next visit. The page has no refresh button of its own.
/// </summary>
public sealed class ArenaRivals(Scenario game, FeaturePlayer features, Random dice, double longestAbsence) : PageVisits
{
    private const string Entry = "btn_out_mainRoleEdit", Challenge = "btn_challenge", Close = "M_Arena/btn_close";
    private const double MeanSecondsApart = 30, MarginSeconds = 120;

    /// <summary>Raised as she taps, and as she puts the device down, with what she does.</summary>
    public event Action<string>? Doing;

    /// <summary>How many times a challenge was tapped on a stale list, and how many of those brought new rivals.</summary>
    public int StaleTaps { get; private set; }

    public int Refreshed { get; private set; }

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        Tick(game.FrameTime);
        if (!game.IsInLobby || LobbyManager.me.OrNull() is null)
        {
            Abandon();
            return;
        }
        Continue(Begin);
    }

    /// <summary>
    /// Now and then a visit, by the entry once it shows unmasked; a seed that keeps its absences short keeps them short here
    /// too.
    /// </summary>
    private IEnumerator<bool>? Begin() =>
        features.IsBusy || IsStoreShown || longestAbsence < ArenaProgress.ArenaDataCatalog.OpponentSnapshotSeconds
        || dice.NextDouble() >= game.FrameTime / MeanSecondsApart || Widgets.Reachable(Entry) is not { } entry
        || Widgets.Below(entry).Any(node => node.Name == "newgame_Mask" && Widgets.IsShown(node))
            ? null
            : Visit(entry);

    /// <summary>The rivals on the game's list, by their snapshots.</summary>
    public static string RivalIds => string.Join(' ', ArenaProgress.GetOpponents().Select(rival => rival.snapshotID));

    /// <summary>
    /// How long the device must lie until every rival on the list has lapsed, or null when the arena's day would end first:
    /// the page then asks for the new day by itself, which brings new rivals without a tap.
    /// </summary>
    private double? SecondsUntilStale()
    {
        var rivals = ArenaProgress.GetOpponents();
        if (rivals.Length == 0 || !ArenaProgress.IsAuthoritativeOpponentReady(rivals[0], out _)) return null;
        long lapse = rivals.Max(rival => rival.expiresUnixSeconds);
        double away = lapse - game.ServerClock.Now.ToUnixTimeSeconds() + MarginSeconds;
        return away > 0 && away < ArenaProgress.GetDailySettlementRemaining().TotalSeconds - MarginSeconds ? away : null;
    }

    /// <summary>One visit, a frame a step; it yields false once it has ended.</summary>
    private IEnumerator<bool> Visit(Node entry)
    {
        Doing?.Invoke("tap the arena's entry");
        game.Tap(entry);
        foreach (bool wait in Until(() => Widgets.Reachable($"Opponent_1/{Challenge}") is not null
            && PlayFabManager.me.OrNull() is { IsArenaRequestInFlight: false })) yield return wait;
        // Without a ticket the page refuses a challenge before it looks at the rival.
        int pick = dice.Next(4);
        if (ArenaProgress.Tickets > 0 && SecondsUntilStale() is { } away && away <= longestAbsence)
        {
            string before = RivalIds;
            Doing?.Invoke($"put the device down on the arena for {away:0} s");
            game.PassTime(TimeSpan.FromSeconds(away));
            yield return true;
            // Only a rival that the page itself finds stale: a fresh one would begin a duel, which is the feature player's.
            var rivals = ArenaProgress.GetOpponents();
            if (pick < rivals.Length && !ArenaProgress.IsAuthoritativeOpponentReady(rivals[pick], out _)
                && Widgets.Reachable($"Opponent_{pick + 1}/{Challenge}") is { } challenge
                && PlayFabManager.me.OrNull() is { IsArenaRequestInFlight: false })
            {
                Doing?.Invoke($"tap {challenge.Path} on a stale rival");
                game.Tap(challenge);
                StaleTaps++;
                foreach (bool wait in Until(() => RivalIds != before
                    && PlayFabManager.me.OrNull() is { IsArenaRequestInFlight: false })) yield return wait;
                if (RivalIds != before) Refreshed++;
            }
        }
        if (Widgets.Reachable(Close) is { } close) game.Tap(close);
    }
}
