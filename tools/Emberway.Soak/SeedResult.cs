namespace Emberway.Soak;

using System.Text.RegularExpressions;
using Emberway.Game.Forge;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;
using Emberway.Testing.Soak;

/// <param name="Failure">Null for a seed that passed.</param>
/// <param name="Counts">How much was played, and how much went wrong on the way.</param>
public sealed record SeedResult(int Seed, string? Failure, Dictionary<string, int> Counts)
{
    /// <summary>The counts of the requests that reached the server, by the function that they called.</summary>
    public const string FunctionPrefix = "function ";

    /// <summary>
    /// The counts of the replies that refused a used operation id for coming with another payload, by the function. The game
    /// sends a request again as it first sent it, so each one is a request that it changed under its id.
    /// </summary>
    public const string PayloadMismatchPrefix = "replies refused as another payload under a used id, ";

    /// <summary>The counts of the store's purchases, by product and ending, and of what became of them.</summary>
    public const string PurchasePrefix = "played purchases of ";

    /// <summary>The count of the claims whose wait the player gave up while the game still held them.</summary>
    public const string ClaimsLeftHeld = "played claims given up while held";

    /// <summary>The whole seconds that the longest wait of such a claim lasted; the largest of the seeds, not their sum.</summary>
    public const string LongestHeldWait = "longest held claim's wait, seconds";

    /// <summary>
    /// As <see cref="LongestHeldWait"/>, of the waits that no mishap and no fault of the link explains (<see cref="QuietLink"/>):
    /// what a player on a sound link would have seen.
    /// </summary>
    public const string LongestQuietHeldWait = "longest held claim's wait on a quiet link, seconds";

    /// <summary>The counts of such claims, by the button and the page, begin with it.</summary>
    public const string HeldClaimPrefix = "played claims given up while held: ";

    /// <summary>The counts of the warnings that the online time could not be synchronised, by who asked and the cause named.</summary>
    public const string UnsynchronisedPrefix = "logged: online time not synchronised, ";

    private const string Unsynchronised = "could not be synchronised. (";

    private static int seedsPlayed;

    /// <summary>What its process held after it, once the garbage was collected; null for one whose process died.</summary>
    public WorkerMemory? Memory { get; init; }

    /// <summary>
    /// Notes what the process still holds after this seed. A worker plays its seeds one after another, so anything of one
    /// that outlives it shows here as growth from seed to seed.
    /// </summary>
    public SeedResult Measured()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        return this with { Memory = new(++seedsPlayed, Environment.WorkingSet >> 20, heap >> 20) };
    }

    public static SeedResult Play(int seed, bool tellStory = false)
    {
        Dictionary<string, int> counts = [];
        void Count(string what, int times = 1) => counts[what] = counts.GetValueOrDefault(what) + times;
        try
        {
            using var run = SoakRun.Of(seed);
            if (tellStory) Story.Tell(run);
            run.Mishaps.Striking += mishap =>
            {
                Count($"mishap {mishap}");
                // A close in the middle of a batch keeps what was decided of it, and its item that waits; a crash drops it.
                if (mishap is not (Mishap.Quit or Mishap.Crash)
                    || ForgeLoopController.me is not { IsAutoForgeBatchPresenting: true } forge) return;
                string waiting = forge.PendingEquipment is null ? "" : ", an item waiting";
                Count($"mishap {mishap} while an auto forge batch was shown{waiting}");
            };
            run.Game.Link.Delivered += call =>
            {
                Count($"{FunctionPrefix}{call.Name}");
                if (call.IsPayloadMismatch) Count($"{PayloadMismatchPrefix}{call.Name}");
            };
            var link = QuietLink.Of(run);
            double longestQuiet = 0;
            run.Features.HeldWaitEnded += (claim, seconds) =>
            {
                double now = run.Features.WaitClock;
                bool quiet = link.WasQuiet(now - seconds, now);
                Count($"{HeldClaimPrefix}{claim}{(quiet ? ", on a quiet link" : "")}");
                if (quiet) longestQuiet = Math.Max(longestQuiet, seconds);
            };
            run.Run();

            foreach (var (kind, times) in run.Ledger.Counts) Count($"played {kind}", times);
            foreach (var (kind, times) in run.Collections.Counts) Count($"played {kind} actions", times);
            foreach (var (kind, times) in run.Dungeons.Counts) Count($"played {kind}", times);
            foreach (var (ending, times) in run.Store.Counts) Count(PurchasePrefix + ending, times);
            foreach (var (what, times) in run.SecondDevice.Counts) Count($"played other device {what}", times);
            foreach (var (what, times) in run.FirstPurchase.Counts) Count($"played first purchase {what}", times);
            foreach (var call in run.Game.Link.Sent) Count($"link {call.Fault}");
            Count("played attribute taps", run.Player.Count(Deed.UpgradeAttribute));
            Count("played VIP card day visits that tapped", run.VipCardDays.Claims);
            Count("played boss fights", run.Boss.Fights);
            Count("played diamond shop purchases", run.DiamondShop.Purchases);
            Count("played supply line visits that tapped", run.SupplyLine.Claims);
            Count("played arena challenges tapped on stale rivals", run.ArenaRivals.StaleTaps);
            Count("played arena challenges tapped on stale rivals that brought new ones", run.ArenaRivals.Refreshed);
            if (run.AdViews is { } ads)
            {
                Count("played ad-paid seeds");
                Count("played ad-paid store rows tapped", ads.RowsTapped);
                Count("played ad-paid videos finished", ads.Finished + run.Features.VideosWatched);
                Count("played ad-paid videos closed early", ads.Cancelled);
            }
            Count("played seconds", (int)run.Player.SecondsPlayed);
            Count("link calls given up, every send faulted", run.GiveUps.Accepted);
            Count(ClaimsLeftHeld, run.Features.ClaimsLeftHeld);
            Count(LongestHeldWait, (int)Math.Ceiling(run.Features.LongestHeldWait));
            Count(LongestQuietHeldWait, (int)Math.Ceiling(longestQuiet));
            foreach (string warning in run.Game.Warnings)
            {
                if (UnsynchronisedCause(warning) is { } cause) Count(UnsynchronisedPrefix + cause);
            }
            return new(seed, null, counts);
        }
        catch (Exception failure)
        {
            return new(seed, failure is ScenarioException ? failure.Message : failure.ToString(), counts);
        }
    }

    /// <summary>
    /// "Heartbeat failed: link failed: request_timeout" of such a warning, or null for any other. The figures that a cause
    /// may name (a limit, a time) are folded, so that one cause counts as one however often it comes.
    /// </summary>
    private static string? UnsynchronisedCause(string warning)
    {
        int at = warning.IndexOf(Unsynchronised, StringComparison.Ordinal);
        if (at < 0) return null;
        string asker = warning[..at].Replace("[OnlineReward]", "").Replace("The online time", "").Trim();
        string cause = warning[(at + Unsynchronised.Length)..].TrimEnd(')');
        return Regex.Replace($"{asker} {cause}".Trim(), "[0-9]+", "N");
    }
}

/// <param name="SeedsPlayed">How many seeds the process had played, this one included.</param>
public sealed record WorkerMemory(int SeedsPlayed, long ResidentMegabytes, long HeapMegabytes);
