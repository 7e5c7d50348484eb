namespace Emberway.Backend.Forge;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Frame;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Forge.Wire;

/// <summary>
/// One account's forge for the length of a call: its state, its rules and its replies. Open it anew after a rollback.
/// </summary>
public sealed class Smithy : IForgeContext, IForgeRandom
{
    private static readonly ForgeRollConfig Config = ForgeRollConfig.CreateRuntimeDefault();

    /// <summary>Makes the forge of an account that has none. The tables must be ready.</summary>
    public Smithy(Call call)
    {
        Call = call;
        Tables = CatalogOf(call);
        Tech = TechResearch.ModifiersOf(call);
        Service = new ForgeService(this, Config, this);
        Stored = call.Section<ForgeAccount>();
        bool isNew = Stored.state is null;
        State = Stored.state ??= CreateState();
        if (!isNew) return;

        Stored.upgradeIdleSince = call.NowSeconds;
        ForgeTickets.Issue(this, ForgeProtocol.RollTicketTargetCount);
    }

    public Call Call { get; }
    public ForgeCatalog Tables { get; }
    public ITechModifiers Tech { get; }
    public ForgeService Service { get; }
    public ForgeAccount Stored { get; }
    public ForgeSaveData State { get; }
    public ItemBalances Items => Call.Account.Items;

    /// <summary>A sale's stated share is taken when the account's research could have given it, else the share held.</summary>
    public int ResolveSellBonusPoints(int statedPoints, int currentPoints) =>
        statedPoints >= 0 && statedPoints != currentPoints && ForgeTech.CouldHavePricedSaleAt(
            TechResearch.CatalogOf(Call), Call.Section<TechResearch>(), Call.NowSeconds, statedPoints)
            ? statedPoints
            : currentPoints;

    public static bool IsAvailable(Call call) => CatalogOf(call).IsReady;

    public double Next01() => Call.Random.NextDouble();

    public string NextId() => Call.Random.GetHexString(32, lowercase: true);

    /// <summary>Makes the state's upgrade fields the next confirmed snapshot.</summary>
    public void ConfirmUpgrade(string operationId, int goldSpent, int diamondsSpent)
    {
        int previous = Stored.upgrade.revision;
        Stored.upgrade = new ForgeUpgradeSnapshot
        {
            operationId = operationId,
            baseRevision = previous,
            revision = previous + 1,
            goldSpent = goldSpent,
            diamondsSpent = diamondsSpent,
        };
        Stored.upgrade.CaptureProgress(State);
    }

    /// <summary>
    /// A refusal carries as much as a success. The game takes its balances from every reply, and holds the currencies
    /// until one brings a state.
    /// </summary>
    public ForgeServerEnvelope Reply(ForgeServerOutcome outcome, string error = "")
    {
        outcome.ackedOpSeq = State.ackedOpSeq;
        outcome.ticketEpoch = State.ticketEpoch;
        outcome.goldCount = Items.Count(ItemIds.Gold);
        outcome.hammerCount = Items.Count(ItemIds.Hammer);
        outcome.diamondCount = Items.Count(ItemIds.Diamond);

        var envelope = NewEnvelope(Call, error);
        (envelope.upgradeProgress, envelope.state, envelope.outcome) = (Stored.upgrade, State, outcome);
        return envelope;
    }

    internal static ForgeServerEnvelope NewEnvelope(Call call, string error) => new()
    {
        ok = error == "",
        error = error,
        ticketProtocolVersion = ForgeProtocol.TicketProtocolVersion,
        deferredUpgradeProtocolVersion = ForgeUpgradeSnapshot.CurrentProtocolVersion,
        serverNow = call.NowSeconds,
    };

    private static ForgeCatalog CatalogOf(Call call) =>
        call.Tables.Derived(tables => new ForgeCatalog(ForgeTableSet.From(tables)));

    private ForgeSaveData CreateState()
    {
        var state = new ForgeSaveData
        {
            newPlayerForgeScriptVersion = ForgeSaveData.CurrentScriptVersion,
            newPlayerForgeScriptActive = true,
            newPlayerForgeScriptStep = 0,
            autoForgeStopAges = [Tables.GetHighestAvailableAge(0)],
            autoForgeStopAffixIds = Tables.GetAffixIds(),
        };
        state.Repair(Tables);
        return state;
    }
}
