namespace Emberway.Testing.Soak;

using Emberway.Rules.Session;
using Emberway.Testing.Scenario;

public enum Mishap { Crash, CrashWithinFrame, Quit, Minimise, ServerRestart, ClockJump, FullDisk }

/// <summary>Everything that goes wrong in a storm, drawn from the seed.</summary>
public sealed class Mishaps
{
    private const string SettingsFile = "settings", DownloadsPath = "/downloads/";
    private const double MeanWeatherSeconds = 20;

    private static readonly double[] MeanSecondsApart = [4, 15, 15, 60];
    private static readonly double[] FaultRates = [0, 0.1, 0.3, 0.3, 0.6, 1];
    private static readonly double[] LongestDelays = [1, 3, 10, 25];
    private static readonly double[] SecondsAway = [0, 0, 0, 2, 30, 400, 1000, 5 * 3600, 26 * 3600];
    private static readonly double[] SecondsJumped = [3, 90, 3600, 30 * 3600, 400 * 86400];

    /// <summary>
    /// One absence in so many ends a little before the server's day turns, and one in a few of those before its week does:
    /// the features that turn on the day then turn while the game runs, with calls on the way and journals not yet drained.
    /// </summary>
    private const int AbsencesPerDayTurn = 8, DayTurnsPerWeekTurn = 4;

    /// <summary>How long before the turn the player comes back, which is also about the time that a launch and login take.</summary>
    private const int MostSecondsBeforeTurn = 90;

    private static readonly Fault[] Faults = TestLink.DrawnFaults;

    /// <summary>What the weather draws. A full disk comes by a chance of its own, so that these come as often as before.</summary>
    private static readonly Mishap[] Drawn =
        [Mishap.Crash, Mishap.CrashWithinFrame, Mishap.Quit, Mishap.Minimise, Mishap.ServerRestart, Mishap.ClockJump];

    /// <summary>
    /// A full disk takes so many bytes more, part of the write that meets its end, and then refuses every write until room
    /// returns, some seconds of play later. One spell in a few ends in a crash, which may start the game on the full disk.
    /// </summary>
    private const double MeanSecondsBetweenFullDisks = 240;
    private static readonly long[] RoomOnFullDisk = [0, 40, 400, 4000];
    private static readonly double[] FullDiskSeconds = [3, 20, 60];
    private const int FullDisksPerCrash = 3;

    /// <summary>What the storage says when a full disk refuses a write; the game logs it as an error only while it lasts.</summary>
    private const string DiskFullMessage = "No space left on device";

    /// <summary>When one of these fails alone for a while, the others get ahead of what they depend on.</summary>
    private static readonly string[] Victims =
    [
        "UpLoadCoins", "ForgeSync", "SyncMainLoopTaskBatch", "GetAllAutoItem", "GetSetTime", "UpgradeDiaAttUpBatch",
        "GetDiaAttUpData", "SaveLobbyMainlineProgress", "SyncSkillCollection", "SyncPetCollection", "GetPetCollectionData",
        "GetSkillCollectionData", "GetPersonalTechTreeData", "BeginLobbyDungeon", "CompleteLobbyDungeon", "SweepLobbyDungeon",
        "RetreatLobbyDungeon", "GetLobbyDungeonData", "CreatePaymentOrder", "DeliverPurchase", "CompleteLobbyBossFight",
        "BuyDiamondStoreItem", "UnlockPetHatchSlot",
    ];

    /// <summary>What the last video of a product, a pass reward or a box calls in the edition paid with videos.</summary>
    private static readonly string[] AdVictims = ["RedeemADGift", "GetADPassReward", "BuyADBox", "GetAutoItemAD"];

    private readonly string[] victims;

    private readonly Scenario game;
    private readonly Ledger ledger;
    private readonly Random dice;

    /// <summary>Whether an absence ends before a turn of the day, by a chance of its own so that the other draws stay as they were.</summary>
    private readonly Random turns;

    /// <summary>Draws the spells of a full disk, and their crashes.</summary>
    private readonly Random disks;

    /// <summary>The seconds of play until room returns to a full disk, and at which of them the game crashes, if it does.</summary>
    private double fullDiskSeconds;
    private double? crashAtFullDiskSeconds;
    private DateTimeOffset roomBackAt;

    /// <summary>The longest that a storm's link holds back a request or a reply.</summary>
    public static double LongestDelay => LongestDelays[^1];

    /// <summary>Long absences bring so much idle income that nothing ever runs short, so not every seed has them.</summary>
    public double LongestAbsence { get; }

    private Weather? weather;
    private DateTimeOffset? serverBackAt;

    /// <summary>The game dies right after this many more writes to its disk; 0 while no such crash is coming.</summary>
    private int writesToLive;

    /// <summary>The settings as they were when the game died. What is left of its frame reaches neither disk nor link.</summary>
    private byte[]? diskAtDeath;

    /// <summary>Functions whose next call is to lose its reply, if the game still lives to send it.</summary>
    private readonly List<string> repliesToLose = [];

    /// <param name="turns">Draws the absences that end before the server's day or week turns.</param>
    /// <param name="adPaid">The edition paid with videos, whose functions fail alone too.</param>
    /// <param name="disks">Draws the spells of a full disk.</param>
    public Mishaps(Scenario game, Ledger ledger, Random dice, Random turns, Random disks, bool adPaid = false)
    {
        (this.game, this.ledger, this.dice, this.turns, this.disks) = (game, ledger, dice, turns, disks);
        victims = adPaid ? [.. Victims, .. AdVictims] : Victims;
        LongestAbsence = Pick([30, 1000, double.MaxValue]);
        game.Host.Storage.Written += OnWritten;
        game.Link.Rule = FaultOf;
        // A write that the disk refused may report back a frame or so later.
        game.AllowErrorWhile(DiskFullMessage, () => IsDiskFull || game.ServerClock.Now < roomBackAt.AddSeconds(5));
    }

    /// <summary>The game's data folder takes only what is left of its room, and then refuses writes.</summary>
    public bool IsDiskFull => game.Host.Storage.RoomLeft is not null;

    public event Action<Mishap>? Striking;

    /// <summary>A full disk takes writes again.</summary>
    public event Action? RoomReturned;

    /// <summary>The game is closed or has crashed, and its absence has passed: it is about to start again.</summary>
    public event Action? Away;

    /// <summary>Call it after every frame of a storm.</summary>
    public void Strike()
    {
        if (diskAtDeath is not null) Crash(Absence());
        if (game.ServerClock.Now >= serverBackAt) StartServer();
        StrikeDisk();
        if (weather is null || Happens(MeanWeatherSeconds))
        {
            weather = new(Pick(FaultRates), Pick(victims), dice.Next(2) == 0 ? Pick(Faults) : null, Pick(MeanSecondsApart));
            game.Link.LongestDelay = Pick(LongestDelays);
        }
        if (writesToLive == 0 && Happens(weather.MeanSecondsApart)) Cause(Pick(Drawn));
    }

    /// <summary>
    /// Ends the storm. What is on its way still arrives late, and the device's clock stays wrong. A game that died at a write
    /// of the storm's last frame is dropped first: left standing, it would send nothing that reaches the wire.
    /// </summary>
    public void Calm()
    {
        if (diskAtDeath is not null) Crash(Absence());
        (weather, writesToLive) = (null, 0);
        if (serverBackAt is not null) StartServer();
        RoomReturns();
    }

    /// <summary>Fills the disk now and then, crashes the game in a share of the spells, and lets room return.</summary>
    private void StrikeDisk()
    {
        if (!IsDiskFull)
        {
            if (disks.NextDouble() >= game.FrameTime / MeanSecondsBetweenFullDisks) return;
            Striking?.Invoke(Mishap.FullDisk);
            game.Host.Storage.RoomLeft = RoomOnFullDisk[disks.Next(RoomOnFullDisk.Length)];
            fullDiskSeconds = FullDiskSeconds[disks.Next(FullDiskSeconds.Length)] * (0.5 + disks.NextDouble());
            crashAtFullDiskSeconds = disks.Next(FullDisksPerCrash) == 0 ? fullDiskSeconds * disks.NextDouble() : null;
            return;
        }

        fullDiskSeconds -= game.FrameTime;
        if (fullDiskSeconds <= crashAtFullDiskSeconds)
        {
            crashAtFullDiskSeconds = null;
            Striking?.Invoke(Mishap.Crash);
            Crash(Math.Min(SecondsAway[disks.Next(SecondsAway.Length)], LongestAbsence));
        }
        if (fullDiskSeconds <= 0) RoomReturns();
    }

    private void RoomReturns()
    {
        bool wasFull = IsDiskFull;
        if (wasFull) roomBackAt = game.ServerClock.Now;
        game.Host.Storage.RoomLeft = null;
        crashAtFullDiskSeconds = null;
        if (wasFull) RoomReturned?.Invoke();
    }

    /// <summary>Drops the game and starts it again.</summary>
    public void Crash(double secondsAway = 0)
    {
        game.Crash();
        Reboot(secondsAway);
    }

    /// <summary>Closes the game and starts it again at once, as a player does when the game asks her to log in again.</summary>
    public void Relogin()
    {
        game.Quit();
        Reboot(0);
    }

    private void Cause(Mishap mishap)
    {
        Striking?.Invoke(mishap);
        switch (mishap)
        {
            case Mishap.Crash:
                Crash(Absence());
                break;
            case Mishap.CrashWithinFrame:
                writesToLive = dice.Next(1, 12);
                break;
            case Mishap.Quit:
                game.Quit();
                Reboot(Absence());
                break;
            case Mishap.Minimise:
                game.PassTime(TimeSpan.FromSeconds(Absence()));
                break;
            case Mishap.ServerRestart:
                game.StopServer();
                serverBackAt = game.ServerClock.Now.AddSeconds(dice.Next(20));
                break;
            case Mishap.ClockJump:
                game.DeviceClock.Now += TimeSpan.FromSeconds(Pick(SecondsJumped) * (2 * dice.NextDouble() - 1));
                break;
        }
    }

    private void OnWritten(string file)
    {
        if (file != SettingsFile || diskAtDeath is not null) return;
        ledger.ReadJournals();
        if (writesToLive > 0 && --writesToLive == 0) diskAtDeath = game.Host.Storage.Read(SettingsFile);
    }

    /// <summary>
    /// The next call of the function loses its reply. Unlike a fault scripted on the link, it gives way to the death of the
    /// game: a request sent after that never reached the wire.
    /// </summary>
    public void LoseNextReply(string function) => repliesToLose.Add(function);

    private Fault FaultOf(SentCall call) =>
        diskAtDeath is not null ? Fault.LoseRequest
        : IsDownload(call) ? Fault.None
        : repliesToLose.Remove(call.Name) ? Fault.LoseReply
        : weather is { VictimsFault: { } fault } && call.Name == weather.Victim ? fault
        : dice.NextDouble() < weather?.FaultRate ? Pick(Faults)
        : Fault.None;

    /// <summary>
    /// The edition paid with videos fetches its packages at each launch, and its bundles the first time that a page needs
    /// them, from the server's download folder: a file server, not the backend that the storms are about.
    /// </summary>
    private static bool IsDownload(SentCall call) => call.Name.StartsWith(DownloadsPath, StringComparison.Ordinal);

    private void Reboot(double secondsAway)
    {
        // The disk as the game left it, which a full one holds as well.
        if (diskAtDeath is not null) WithRoom(() => game.Host.Storage.Replace(SettingsFile, diskAtDeath));
        diskAtDeath = null;
        ledger.EndRun();
        game.PassTime(TimeSpan.FromSeconds(secondsAway));
        Away?.Invoke();
        game.Boot();
    }

    /// <summary>Makes a write of the soak's own, which a full disk takes whole.</summary>
    public void WithRoom(Action write)
    {
        long? room = game.Host.Storage.RoomLeft;
        game.Host.Storage.RoomLeft = null;
        try
        {
            write();
        }
        finally
        {
            game.Host.Storage.RoomLeft = room;
        }
    }

    private void StartServer()
    {
        serverBackAt = null;
        game.StartServer();
    }

    private double Absence()
    {
        double away = Pick(SecondsAway);
        if (turns.Next(AbsencesPerDayTurn) == 0) away = UntilTurn(week: turns.Next(DayTurnsPerWeekTurn) == 0);
        return Math.Min(away, LongestAbsence);
    }

    /// <summary>The seconds to a little before the server's next midnight (UTC+8), or its next Monday's.</summary>
    private double UntilTurn(bool week)
    {
        var now = game.ServerClock.Now.UtcDateTime;
        var turn = ServerDay.Start(now).AddDays(1);
        while (week && ServerDay.Weekday(turn) != DayOfWeek.Monday) turn = turn.AddDays(1);
        return Math.Max(0, (turn - now).TotalSeconds - turns.Next(1, MostSecondsBeforeTurn));
    }

    private bool Happens(double meanSecondsApart) => dice.NextDouble() < game.FrameTime / meanSecondsApart;

    private T Pick<T>(T[] choices) => choices[dice.Next(choices.Length)];

    /// <param name="VictimsFault">If there is one, every call of <paramref name="Victim"/> meets it.</param>
    private sealed record Weather(double FaultRate, string Victim, Fault? VictimsFault, double MeanSecondsApart);
}
