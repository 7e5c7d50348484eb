namespace Emberway.Rules.Forge.Wire;

using Emberway.Core.Assets;

/// <summary>The reply of every forge function, and of the store's first-purchase functions.</summary>
public sealed class ForgeServerEnvelope
{
    public bool ok;
    public bool rateLimited;
    public int retryAfterSeconds;

    /// <summary>Above 0 when the forge may be upgraded while tickets are in use.</summary>
    public int ticketProtocolVersion;

    /// <summary>Above 0 when upgrades may be staged and sent with the coin upload.</summary>
    public int deferredUpgradeProtocolVersion;

    /// <summary>The last upgrade state that the server confirmed.</summary>
    public ForgeUpgradeSnapshot? upgradeProgress;
    public string error = "";
    public long serverNow;

    /// <summary>
    /// Set on the device when <see cref="serverNow"/> was moved on by the time that the reply seemed to lie unread. That is a
    /// guess: a request that waited on the link instead was answered late, and its time is then ahead of the server's.
    /// </summary>
    [Transient] public bool b_serverNowCaughtUp;
    public ForgeSaveData? state;
    public ForgeServerOutcome? outcome;
    public int firstPayProtocolVersion;
    public List<string> claimedFirstPayPackIDs = [];
    public List<ForgeRollTicket> firstPayRewardTickets = [];

    // When the reply has a state, the reader copies these four from it.
    public int ticketEpoch;
    public long nextRollSeq;
    public long ackedOpSeq;
    public List<ForgeRollTicket> rollTickets = [];
}

/// <summary>What a call did. The game describes its local actions with the same record.</summary>
public sealed class ForgeServerOutcome
{
    public string status = "";

    /// <summary>One of <see cref="ForgeActions"/>.</summary>
    public string action = "";
    public ForgeEquipmentInstance? equipment;
    public long goldChanged;
    public int hammersChanged;
    public bool pityApplied;
    public bool guaranteedUpgradeApplied;
    public bool autoSellNormal;
    public int equippedCount;
    public int weaponFrom = -1;
    public int weaponTo = -1;
    public int forgeIndex;
    public int processedCount;
    public long ackedOpSeq;
    public string autoSettingsChangeId = "";
    public long rejectedAtOpSeq;
    public long goldCount;
    public int goldDebt;
    public int hammerCount;
    public int ticketEpoch;
    public int ticketsIssued;

    /// <summary>The forge level rose.</summary>
    public bool upgradeApplied;
    public int previousForgeIndex = -1;
    public int previousForgeUpgradeTier;
    public int forgeUpgradeTier;
    public long forgeUpgradeFinishUnixSeconds;
    public bool forgeUpgradeCompletionPending;
    public int tierCount;
    public long goldCostPerTier;
    public int diamondChanged;
    public int diamondCount;
    public int invalidatedTicketCount;
    public List<ForgeRollTicket> tickets = [];

    public static ForgeServerOutcome Succeeded(string action) => new() { status = "success", action = action };
}
