namespace Emberway.Testing.Soak;

using Emberway.Backend;
using Emberway.Backend.Frame;
using Emberway.Core.Assets;
using Emberway.Engine.Platform;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// One seed of the soak: the scripted player plays through storms of faults, and after each the journals must drain and the
/// <see cref="Audit"/> must pass. Everything follows from the seed.
/// </summary>
public sealed class SoakRun : IDisposable
{
    private const double StormSeconds = 150;

    /// <summary>Time for the longest delay, a time-out and the longest back-off, for each of the features in turn.</summary>
    private const double DrainSeconds = 400;

    /// <summary>
    /// How long a store outcome may stay unknown before the player does what the game asks then, and logs in again: a claim
    /// that changed the server but lost its answer holds the currencies until the next login settles it.
    /// </summary>
    private const double UnknownOutcomeSeconds = 60;

    /// <summary>What the game logs as an error when the link fails it. Any other error fails the seed.</summary>
    private static readonly string[] LinkErrors =
    [
        " failed http=", "status=ServerUnavailable", "SetLocalDeviceID failed",
        "keys could not be retrieved", "keys are unavailable",
        // Two launches in a row that a storm killed before the lobby empty the downloads of the edition paid with videos.
        "[CrashRecovery] 连续 2 次启动失败",
    ];

    private readonly Random dice;
    private double? unknownSince;
    private int giveUpsFollowed;

    /// <param name="arrange">Changes the mid-game account before the ledger opens.</param>
    /// <param name="adPaid">Plays the edition whose store is paid with rewarded videos, on a server that sells for them.</param>
    public SoakRun(int seed, bool midGame, Action<Call>? arrange = null, bool adPaid = false)
    {
        dice = new Random(seed);
        Game = new Scenario(seed) { FrameTime = 0.1 };
        IsAdPaid = adPaid;
        if (adPaid)
        {
            Game.Host = Game.Host with { Edition = GameEdition.AdPaidName };
            // A restart in a storm keeps these settings.
            Game.StartServer(options => options.UseEdition(BackendOptions.AdPaidEditionName));
            // The edition fetches its packages at each launch, and its bundles as its pages first need them, from a content
            // network that the backend's restarts leave up.
            Game.Link.DownloadsWhileDown = Game.Server.Options.DownloadsFolder;
        }
        Array.ForEach(LinkErrors, Game.AllowError);
        GiveUps = new GiveUps(Game);
        // Chance of its own, so that the other draws of a seed stay as they were.
        var staging = new Random(seed + 19);
        if (midGame && staging.Next(3) != 0) MidGameAccount.CameToTheArenaLastWeek(Game);
        bool clearedFiveTen = staging.Next(5) != 0;
        if (midGame) Game.Arrange(call => MidGameAccount.Arrange(call, dice, clearedFiveTen)).Arrange(call => arrange?.Invoke(call));

        Player = new ScriptedPlayer(Game) { SecondsPerTap = 0.3 + 0.5 * dice.NextDouble() };
        // A player of the edition paid with videos watches them: that is how she pays, more often than one who watches them
        // for a bonus, so that a storm meets a few.
        Features = new FeaturePlayer(Game, Player) { WatchesVideos = adPaid, SecondsBetweenVideos = 40 };
        Ledger = new Ledger(Game, midGame);
        Mishaps = new Mishaps(Game, Ledger, dice, new Random(seed + 37), new Random(seed + 47), adPaid);
        Audit = new Audit(Game, Ledger);
        Collections = new Collections(Game, dice);
        Dungeons = new Dungeons(Game, dice);
        // Each chance of its own below leaves the seed's other draws as they were: the store's purchases answered late, and
        // every visit but the VIP cards'.
        Store = new Store(Game, Mishaps, dice, new Random(seed + 41));
        // The soak's own purchases open the store's sheet and its wait over whatever page she is in.
        Features.IsOthersWaiting = () => Store.IsBuying;
        VipCardDays = new VipCardDays(Game, Features, dice);
        FirstPurchase = new FirstPurchase(Game, Features, Store, new Random(seed + 11));
        Boss = new Boss(Game, Features, new Random(seed + 13)) { WatchesVideos = adPaid };
        DiamondShop = new DiamondShop(Game, Features, new Random(seed + 17));
        SupplyLine = new SupplyLine(Game, Features, new Random(seed + 23));
        ArenaRivals = new ArenaRivals(Game, Features, new Random(seed + 31), Mishaps.LongestAbsence);
        AdViews = adPaid ? new AdViews(Game, Features, new Random(seed + 29)) : null;
        SecondDevice = new SecondDevice(Game, Ledger, Mishaps, new Random(seed + 43));
        Audit.Elsewhere = SecondDevice;
    }

    public Scenario Game { get; }

    /// <summary>The seed plays the edition paid with rewarded videos.</summary>
    public bool IsAdPaid { get; }

    public ScriptedPlayer Player { get; }

    /// <summary>Calls that gave up after their last retry, which only a link that faulted all their sends may cause.</summary>
    public GiveUps GiveUps { get; }

    /// <summary>Goes into the lobby's other pages between the forge player's taps: the arena, the claims, the activities.</summary>
    public FeaturePlayer Features { get; }
    public Ledger Ledger { get; }
    public Mishaps Mishaps { get; }
    public Audit Audit { get; }
    public Collections Collections { get; }
    public Dungeons Dungeons { get; }
    public Store Store { get; }
    public VipCardDays VipCardDays { get; }
    public FirstPurchase FirstPurchase { get; }
    public Boss Boss { get; }
    public DiamondShop DiamondShop { get; }
    public SupplyLine SupplyLine { get; }

    /// <summary>The arena's rivals found stale on the page, which asks the server for new ones.</summary>
    public ArenaRivals ArenaRivals { get; }

    /// <summary>The store's rows paid with videos, and every video shown; none outside the edition paid with them.</summary>
    public AdViews? AdViews { get; }

    /// <summary>The account played on another device too, on a share of the seeds.</summary>
    public SecondDevice SecondDevice { get; }

    /// <summary>Every third seed is a new player, and every fifth plays the edition paid with videos.</summary>
    public static SoakRun Of(int seed) => new(seed, midGame: seed % 3 != 0, adPaid: seed % 5 == 4);

    /// <exception cref="ScenarioException">Something was lost, or an error was logged. The message names the seed.</exception>
    public void Run(int storms = 3)
    {
        Game.Boot();
        for (int storm = 0; storm < storms; storm++)
        {
            Play(StormSeconds, () =>
            {
                Mishaps.Strike();
                Collections.Act();
                Dungeons.Act();
                Store.Act();
                VipCardDays.Act();
                FirstPurchase.Act();
                Boss.Act();
                DiamondShop.Act();
                SupplyLine.Act();
                ArenaRivals.Act();
                AdViews?.Act();
                SecondDevice.Act();
            });
            Mishaps.Calm();
            Settle();
        }

        // What a journal wrongly still holds is paid again at the next login.
        Mishaps.Crash();
        Settle();
    }

    public void Play(double seconds, Action? afterFrame = null)
    {
        Player.IsFinishing = false;
        for (double end = Player.SecondsPlayed + seconds; Player.SecondsPlayed < end;)
        {
            Step();
            afterFrame?.Invoke();
        }
    }

    /// <summary>The player stops and the fight stands still. The game must then drain its journals unprompted.</summary>
    public void Settle(double seconds = DrainSeconds)
    {
        Player.IsFinishing = true;
        for (double end = Player.SecondsPlayed + seconds; Player.SecondsPlayed < end && !IsAtRest(); Step())
        {
            ForgeLoopController.me.OrNull()?.SetContinuousForge(false);
            Dungeons.Leave();
            Boss.Leave();
            Activities.Leave();
            FirstPurchase.Leave();
            Store.Finish();
            AdViews?.Finish();
            SaveManager.gamePause = Audit.IsFightCalm && !SecondDevice.LeftShort;
            // The fight's kills pay green diamonds, not gold: what gold lacks, the forge's sales pay.
            Player.ForgesWhileFinishing = SecondDevice.LeftShortOf(ItemIds.Gold);
            LogInAgainIfAsked();
        }

        Player.ForgesWhileFinishing = false;
        if (Audit.Findings() is [_, ..] findings) throw Game.Failure(string.Join('\n', findings));
        SaveManager.gamePause = false;
    }

    public void Dispose() => Game.Dispose();

    private void LogInAgainIfAsked()
    {
        if (PlayFabManager.me.OrNull() is not { b_storeGiftPackOutcomeUnknown: true }) unknownSince = null;
        else if ((unknownSince ??= Player.SecondsPlayed) < Player.SecondsPlayed - UnknownOutcomeSeconds && Game.Link.IsQuiet)
        {
            unknownSince = null;
            Mishaps.Relogin();
        }
    }

    /// <summary>
    /// A call that the link made give up ends the session with a popup that leads back to the login; the player follows it,
    /// as she does for the lost connection of any other call.
    /// </summary>
    private Button? SignOutAsked =>
        GiveUps.Accepted > giveUpsFollowed && UI_PopCom.me.OrNull() is { IsHoldingForced: true } popup ? popup.buttonOK : null;

    private bool IsAtRest() =>
        SignOutAsked is null && SaveManager.gamePause && Audit.IsFightCalm && Game.Link.IsQuiet && Http.PendingCount == 0
        && Audit.IsDrained && !(AdViews is not null && AdViews.IsVideoShown);

    private void Step()
    {
        // The loading screen has given up and says so. All that a player can do is to start again.
        if (!string.IsNullOrEmpty(BundleManager.SceneLoadError)) Mishaps.Crash();
        Ledger.Watch();
        if (SignOutAsked is { } confirm)
        {
            giveUpsFollowed = GiveUps.Accepted;
            Game.Tap(confirm);
        }
        else
        {
            if (Player.IsFinishing)
            {
                Features.WatchHeldWait();
                Player.Act();
            }
            else
            {
                Features.Act();
            }
            Game.Step();
        }

        if (GiveUps.TakeRefused() is { } line) throw Game.Failure($"An error was logged: {line}");
    }
}
