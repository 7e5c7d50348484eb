namespace Emberway.Rules.Forge.Rolls;

using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Lobby;
using static Emberway.Rules.Forge.ForgeOperationStatus;

/// <summary>
/// Turns a hammer strike into an item, and equips and sells items. Game and server run this same code on the same
/// tickets, so every constant, rounding and tie-break here is part of their contract. Balances are left to the caller.
/// </summary>
public sealed partial class ForgeService
{
    public const int MaxEquipmentLevel = ForgeSaveData.MaxEquipmentLevel;
    public const int DefaultEquipmentLevelCap = ForgeSaveData.DefaultEquipmentLevelCap;
    public const int ContinuousForgeUnlockChapter = 2;
    public const int ContinuousForgeUnlockStage = 8;

    /// <summary>How far a reward's affix value may lie from the value that it is checked against.</summary>
    public const double RewardAffixTolerance = 0.0000001;

    private readonly IForgeContext context;
    private readonly ForgeRollConfig rollConfig;
    private readonly IForgeRandom randomGenerator;

    public ForgeService(IForgeContext context, ForgeRollConfig config, IForgeRandom random)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(random);
        (this.context, rollConfig, randomGenerator) = (context, config, random);
        config.EnsureDefaults();
    }

    public static MainlineNode ContinuousForgeUnlockNode => new(ContinuousForgeUnlockChapter, ContinuousForgeUnlockStage);

    private ForgeCatalog Tables => context.Tables;

    public static bool IsContinuousForgeUnlocked(int completedChapter, int completedStage) =>
        new MainlineNode(completedChapter, completedStage).HasReached(ContinuousForgeUnlockNode);

    public bool IsSupportedTicketConfig(int configVersion) => configVersion == ForgeCatalog.ConfigVersion && Tables.IsReady;

    /// <summary>Resolves one ticket. The caller takes it out of the queue. A failure changes nothing.</summary>
    /// <param name="b_applyAutoForgePolicy">Sell the item at once unless it matches the player's stop rules.</param>
    public ForgeRollOutcome TryForgeFromTicket(
        ForgeSaveData? state, int availableHammers, ForgeRollTicket? ticket, bool b_applyAutoForgePolicy = false)
    {
        if (state is null || ticket is null || !Tables.IsReady) return new(InvalidState);
        if (ticket.rollRuleVersion is not (ForgeRollTicket.LegacyRuleVersion or ForgeRollTicket.CurrentRuleVersion))
            return new(InvalidRollTicket);
        state.Repair(Tables);
        if (!IsTicketFor(state, ticket)) return new(InvalidRollTicket);
        if (state.pendingEquipment is not null) return new(PendingEquipmentUnresolved);
        if (ticket.IsFirstPayReward) return TryForgeFixedRewardFromTicket(state, ticket);

        // Even a free forge needs a hammer in hand.
        if (availableHammers < 1) return new(NotEnoughHammers);

        bool legacy = ticket.rollRuleVersion == ForgeRollTicket.LegacyRuleVersion;
        bool legacyLuck = legacy && !HasNewPlayerScriptedEquipment(state);
        bool guaranteed = legacyLuck && (state.totalForgeCount + 1L) % LegacyGuaranteedUpgradeInterval == 0;
        bool pity = legacyLuck && state.noHigherAgeStreak >= LegacyPityThreshold;
        if (RollEquipmentFromTicket(state, ticket, pity, guaranteed) is not { } item) return new(InvalidRollTicket);

        state.noHigherAgeStreak = legacy && item.age <= state.highestForgedAge ? state.noHigherAgeStreak + 1 : 0;
        var outcome = Deliver(state, item, HammerCostOf(ticket), b_applyAutoForgePolicy);
        return outcome with { PityApplied = pity, GuaranteedUpgradeApplied = guaranteed };
    }

    /// <summary>The hammers that forging from the ticket takes: none for a first purchase's item or a free forge.</summary>
    public static int HammerCostOf(ForgeRollTicket ticket) => Math.Clamp(ticket.hammerCost, 0, 1);

    /// <summary>Forges from the local random source, for a player without an account.</summary>
    public ForgeRollOutcome TryForge(ForgeSaveData? state, int availableHammers, bool b_applyAutoForgePolicy = false)
    {
        if (state is null || !Tables.IsReady) return new(InvalidState);
        state.Repair(Tables);
        if (state.pendingEquipment is not null) return new(PendingEquipmentUnresolved);
        if (availableHammers <= 0) return new(NotEnoughHammers);

        bool free = context.Tech.IsFreeForge(randomGenerator.Next01());
        if (RollEquipment(state) is not { } item) return new(InvalidState);
        state.noHigherAgeStreak = 0;
        return Deliver(state, item, free ? 0 : 1, b_applyAutoForgePolicy);
    }

    private bool IsTicketFor(ForgeSaveData state, ForgeRollTicket ticket) =>
        !string.IsNullOrWhiteSpace(ticket.instanceId) && ticket.ticketEpoch == state.ticketEpoch
        && ticket.forgeIndex >= 0 && ticket.forgeIndex <= state.forgeIndex && IsSupportedTicketConfig(ticket.configVersion);

    /// <summary>Counts the item in the state's records, then holds it for the player or sells it.</summary>
    private ForgeRollOutcome Deliver(ForgeSaveData state, ForgeEquipmentInstance item, int hammerCost, bool applyAutoForgePolicy)
    {
        if (!HasScriptedLevel(state)) state.RecordGeneratedLevel(item.slot, item.age, item.level);
        AdvanceNewPlayerForgeScript(state, HasNewPlayerScriptedEquipment(state));
        state.totalForgeCount++;
        state.highestForgedAge = Math.Max(state.highestForgedAge, item.age);

        var outcome = new ForgeRollOutcome(
            Success, item, Compare(item, state.GetEquipped(item.slot)), HammersChanged: -hammerCost);
        if (applyAutoForgePolicy && !state.ShouldPauseAutoForgeFor(item))
            return outcome with { Status = AutoSold, GoldChanged = CalculateSellPrice(item, state.hasGoldBlessing) };
        state.pendingEquipment = item;
        return outcome;
    }

    /// <summary>A reward is a level-1 item with the ticket's affix, and leaves the state's records alone.</summary>
    private ForgeRollOutcome TryForgeFixedRewardFromTicket(ForgeSaveData state, ForgeRollTicket ticket)
    {
        double value = ticket.fixedAffixValue;
        if (ticket.hammerCost != 0 || string.IsNullOrWhiteSpace(ticket.grantId) || !(value > 0)
            || !Tables.TryGetEquipment(ticket.fixedEquipmentItemId, out var row)
            || !Tables.TryGetAffix(ticket.fixedAffixId, out var affix)
            || value < affix.minValue - RewardAffixTolerance || value > affix.maxValue + RewardAffixTolerance)
            return new(InvalidRollTicket);

        var item = new ForgeEquipmentInstance { instanceId = ticket.instanceId, level = 1, forgeIndex = ticket.forgeIndex };
        ApplyTableEquipmentData(item, row, new ForgeSlotRollRule());
        // A value that strays by a rounding is held at the edge: the state's repair keeps only values within the range.
        double held = Math.Clamp(value, affix.minValue, affix.maxValue);
        item.SetAffixes([new ForgeEquipmentAffix { affixId = ticket.fixedAffixId, preciseValue = held }]);
        state.pendingEquipment = item;
        return new(Success, item, Compare(item, state.GetEquipped(item.slot)));
    }
}
