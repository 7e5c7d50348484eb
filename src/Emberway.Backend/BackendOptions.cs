using System.Reflection;
using Microsoft.Win32.SafeHandles;

namespace Emberway.Backend;

using Emberway.Core.Assets;
using Emberway.Rules.Data;

/// <summary>What a host decides about the server. Run alone, it reads these from the settings section "Backend".</summary>
public sealed class BackendOptions
{
    /// <summary>Holds the database and the mail outbox.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>What the packer wrote for the backend: the plain tables and the bundle keys.</summary>
    public string ContentFolder { get; set; } = "";

    /// <summary>The packer's static files for the edition that downloads its bundles; empty serves none.</summary>
    public string DownloadsFolder { get; set; } = ContentPaths.Downloads;

    /// <summary>Tables to use in place of the content folder's; servers may share them.</summary>
    public GameTables? Tables { get; set; }

    /// <summary>The address in mailed links. Left empty, it becomes the address that the server listens on.</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>Without a host, mail goes into the folder "outbox".</summary>
    public SmtpOptions Smtp { get; set; } = new();

    /// <summary>0 or less sends the players back to the login scene at their next check.</summary>
    public int ServiceState { get; set; } = 1;

    /// <summary>The name of the game's edition that is paid with rewarded videos, as the game and the server take it.</summary>
    public const string AdPaidEditionName = "adpaid";

    /// <summary>The edition in which players pay with rewarded ads, and so may shorten timers without diamonds.</summary>
    public bool AdPaidEdition { get; set; }

    /// <summary>
    /// Whether the games that this server serves can show rewarded videos. This game has no ad provider, so no ad view is
    /// paid unless an edition that has one is served.
    /// </summary>
    public bool RewardedAds { get; set; }

    /// <summary>The name of the short-video edition, whose channel sells nothing for money.</summary>
    public const string PurchasesClosedEditionName = "minigame";

    /// <summary>
    /// The edition sells nothing for money, so what only money buys cannot be had there, and must hold back nothing that
    /// can: the supply line's free stages come one after the other, past its paid ones.
    /// </summary>
    public bool PurchasesClosed { get; set; }

    /// <summary>The groups of new installations: 1 is any of A, B and D; 2 A; 3 B; 4 D; 5 A or B; 6 A or D; 7 B or D.</summary>
    public int ABTestAssignment { get; set; } = 2;

    /// <summary>The app key that the tracking service accepts at its login; another is refused.</summary>
    public string TrackingAppKey { get; set; } = "00000000000000000000000000000000";

    /// <summary>What the legacy edition's download server offers; empty for "updates" in the data folder.</summary>
    public string LegacyUpdatesFolder { get; set; } = "";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Logins, registrations and other account calls that one network address may make in a minute.</summary>
    public int AccountCallsPerMinute { get; set; } = 120;

    /// <summary>
    /// The functions that one account may call in a minute: some ten times what a game makes at its busiest, so that one
    /// client cannot slow the others down.
    /// </summary>
    public int FunctionCallsPerMinute { get; set; } = 600;

    /// <summary>After how many days a guest that never played is removed; 0 keeps them all.</summary>
    public int UnplayedGuestDays { get; set; } = 14;

    /// <summary>The new guest accounts that one network address may make in an hour.</summary>
    public int NewGuestsPerHour { get; set; } = 20;

    public int PasswordHashIterations { get; set; } = 210_000;

    /// <summary>Whether a commit waits for the disk. Only tests turn it off.</summary>
    public bool Durable { get; set; } = true;

    /// <summary>Makes the database's log durable, when <see cref="Durable"/>. Tests put a fake of the disk here.</summary>
    public Action<SafeFileHandle> SyncLog { get; set; } = RandomAccess.FlushToDisk;

    /// <summary>Opens a new file of the mail outbox for writing. Tests put a fake of the disk here.</summary>
    public Func<string, Stream> OpenOutboxFile { get; set; } = path => PrivateFiles.Create(path);

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Moves the clock of a server run alone by this many hours, so that a person can play the next day, or the next week,
    /// of the same account. The games that join it follow the server's day.
    /// </summary>
    public double ClockOffsetHours { get; set; }

    /// <summary>Seeds account ids and the functions' rolls. Secrets never come from it.</summary>
    public int? Seed { get; set; }

    /// <summary>
    /// Seeds the tickets of the skills and pets, which otherwise come from a cryptographic source, so that a test of the
    /// whole game replays exactly. Never set it for players, who see their tickets in advance.
    /// </summary>
    public int? TicketSeed { get; set; }

    /// <summary>Searched for functions besides the backend's own assembly.</summary>
    public List<Assembly> ExtraFeatures { get; } = [];

    /// <summary>
    /// Serves a game of the edition of that name as it expects: the edition paid with videos must have its videos paid
    /// and its store sold for them; the one that sells nothing for money must not wait for a purchase, and has its videos
    /// paid too, since its host plays them. The other editions ask nothing of the server. The main edition is named "main",
    /// as the game names it, or not at all.
    /// </summary>
    /// <exception cref="ArgumentException">No edition has that name: a mistyped one would otherwise serve the main one without a word.</exception>
    public void UseEdition(string edition)
    {
        if (edition is not ("" or "main" or "legacy" or AdPaidEditionName or PurchasesClosedEditionName))
            throw new ArgumentException($"--edition takes main, adpaid, minigame or legacy, which \"{edition}\" is not.");
        if (edition == AdPaidEditionName) AdPaidEdition = RewardedAds = true;
        if (edition == PurchasesClosedEditionName) PurchasesClosed = RewardedAds = true;
    }

    /// <summary>The same behaviour, repeatable and without the deliberate slowness of hashing and syncing.</summary>
    public static BackendOptions ForTests(string dataFolder, TimeProvider clock, int seed = 1) =>
        new() { DataFolder = dataFolder, Clock = clock, Seed = seed, Durable = false, PasswordHashIterations = 1 };
}

public sealed class SmtpOptions
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public bool UseTls { get; set; } = true;
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
    public string From { get; set; } = "no-reply@emberway.invalid";
}
