using System.Globalization;

namespace Emberway.Game.Collections.Tech;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;

/// <summary>
/// The player's research: the levels, the one research that may run, and the modifiers through which they reach the
/// rest of the game. Research actions go through the pet journal; the server's state comes with every pet reply.
/// </summary>
public static class TechTreeProgress
{
    private static readonly TechResearchState state = new();
    private static TechModifiers? modifiers;
    private static long serverUnixSeconds;
    private static double realtimeAtServerSync;
    private static bool b_hasServerData, b_provisionalStart;
    private static string snapshotPlayerID = "";
    private static long snapshotRevision;

    // The server's day (UTC+8) of the last ad speed-up that it granted, and how many it granted that day.
    private static int adDay, adSpeedUps;

    public static event Action? Changed;

    public static string LastError { get; private set; } = "";

    /// <summary>The levels and the research, which the pet rules change in place.</summary>
    public static TechResearchState State => state;

    public static bool HasServerData => b_hasServerData && snapshotPlayerID == PlayFabManager.playfabID;

    public static TechResearchTask? ResearchTask => state.research;

    public static bool HasActiveResearch => state.research is not null;

    /// <summary>Started here, and not yet seen in a snapshot.</summary>
    public static bool IsProvisionalStart => b_provisionalStart && state.research is not null;

    /// <summary>
    /// The research's time is up and it can be collected. One whose start the server has not confirmed cannot, however
    /// long ago its time ran out on the device: it still runs, at no time left, until a snapshot has it.
    /// </summary>
    public static bool IsResearchReadyToCollect => state.research is not null && RemainingResearchSeconds <= 0 && !IsProvisionalStart;

    /// <summary>The one clock of every research timer, with its fraction; the timers show it floored to whole seconds.</summary>
    private static double ServerClock => serverUnixSeconds > 0
        ? serverUnixSeconds + Math.Max(0, Clock.RealTime - realtimeAtServerSync)
        : PetCollectionProgress.GetServerClock();

    public static long CurrentServerUnixSeconds => (long)Math.Floor(ServerClock);

    /// <summary>
    /// Real seconds until that clock next turns, and a little more. Timers that wait for it redraw together, just after
    /// the turn, so that the tab and the node never show two seconds.
    /// </summary>
    public static double SecondsToNextTick
    {
        get
        {
            double clock = ServerClock;
            return 1 - (clock - Math.Floor(clock)) + TickMargin;
        }
    }

    private const double TickMargin = 0.02;

    /// <summary>
    /// Whether the server would still take an ad speed-up today: it grants only so many a day, and refuses the batch that
    /// carries one more, with every operation in it. Those still on their way count on the day on which it takes them,
    /// whenever they were watched.
    /// </summary>
    public static bool HasAdSpeedUpLeftToday =>
        (ServerToday > adDay ? 0 : adSpeedUps) + PetCollectionProgress.PendingAdSpeedUpCount < TechRules.AdSpeedUpsPerDay;

    private static int ServerToday => ServerDay.Number(DateTimeOffset.FromUnixTimeSeconds(CurrentServerUnixSeconds).UtcDateTime);

    public static long RemainingResearchSeconds =>
        state.research is { } research ? Math.Max(0, research.endUnixSeconds - CurrentServerUnixSeconds) : 0;

    public static TechModifiers Modifiers
    {
        get
        {
            var catalog = TechTreeCatalog.Current;
            return modifiers?.Catalog == catalog ? modifiers : modifiers = new TechModifiers(catalog, state.levels);
        }
    }

    public static int GetLevel(string branchID, int nodeID) => Modifiers.GetLevel(branchID, nodeID);

    public static double GetModifier(string? nodeType) => Modifiers.GetModifier(nodeType);

    public static int GetDiscountedCost(int baseCost, string nodeType) => Modifiers.GetDiscountedCost(baseCost, nodeType);

    public static int GetAcceleratedDurationSeconds(int baseSeconds, string nodeType) =>
        Modifiers.GetAcceleratedDurationSeconds(baseSeconds, nodeType);

    public static int GetPotionItemID() => Math.Max(1, TechTreeCatalog.Rule.potionItemID);

    public static int GetPotionCount() => PetCollectionProgress.GetItemCount(GetPotionItemID());

    public static int GetDiamondCount() => PetCollectionProgress.GetItemCount(ItemIds.Diamond);

    public static int GetResearchPotionCost(in TechTreeLevelDataClass level) =>
        TechRules.GetPotionCost(TechTreeCatalog.Current, Modifiers, level);

    public static int GetResearchDurationSeconds(in TechTreeLevelDataClass level) => TechRules.GetDurationSeconds(Modifiers, level);

    /// <summary>One diamond for every 450 seconds begun; a research that the server has not confirmed, at its whole length.</summary>
    public static int GetResearchSkipDiamondCost() => state.research is not { } research ? 0
        : TechRules.GetSkipDiamondCost(IsProvisionalStart ? research.durationSeconds : RemainingResearchSeconds);

    public static bool ArePrerequisitesMet(in TechTreeNodeDataClass node) =>
        TechRules.ArePrerequisitesMet(TechTreeCatalog.Current, state, node);

    public static TechTreeNodeStatus GetNodeStatus(in TechTreeNodeDataClass node)
    {
        int level = GetLevel(node.branchID, node.nodeID);
        bool here = state.research?.IsOn(node.branchID, node.nodeID) == true;
        if (level >= node.maximumLevel) return TechTreeNodeStatus.Maximum;
        if (here) return IsResearchReadyToCollect ? TechTreeNodeStatus.AwaitingConfirmation : TechTreeNodeStatus.Researching;
        if (!HasServerData || !TechTreeCatalog.IsTierOpen(node.tier)) return TechTreeNodeStatus.Locked;
        if (!ArePrerequisitesMet(node)) return TechTreeNodeStatus.Locked;
        return level == 0 ? TechTreeNodeStatus.Researchable : TechTreeNodeStatus.Upgradable;
    }

    /// <summary>What a locked node waits for, naming the prerequisites that are short.</summary>
    public static string GetLockedRequirementText(in TechTreeNodeDataClass node)
    {
        if (!HasServerData) return LG.St("L_loc_tech_not_ready");
        if (TechTreeCatalog.IsTierOpen(node.tier))
        {
            int required = TechRules.RequiredPrerequisiteLevel(node);
            var names = new List<string>();
            foreach (int id in TechTreeCatalog.GetPrerequisiteNodeIDs(node))
                if (GetLevel(node.branchID, id) < required && TechTreeCatalog.TryGetNode(node.branchID, id, out var missing))
                    names.Add(GetNodeName(missing));
            if (names.Count > 0) return LG.Fill("L_loc_tech_prerequisite_level", string.Join(" / ", names), required);
        }
        return LG.St("L_loc_tech_prerequisite_locked");
    }

    public static string GetNodeName(in TechTreeNodeDataClass node) =>
        node.displayName?.StartsWith("L_", StringComparison.Ordinal) == true ? LG.St(node.displayName) : LG.St("L_techName_" + node.nodeType);

    public static bool CanStartResearch(in TechTreeNodeDataClass node, out string error)
    {
        var status = GetNodeStatus(node);
        error = HasActiveResearch ? LG.St("L_loc_tech_already_active")
            : status == TechTreeNodeStatus.Maximum ? LG.St("L_loc_tech_max")
            : status == TechTreeNodeStatus.Locked ? GetLockedRequirementText(node)
            : !TechTreeCatalog.TryGetLevel(node.branchID, node.nodeID, GetLevel(node.branchID, node.nodeID) + 1, out var next)
                ? LG.St("L_loc_tech_level_missing")
            : GetPotionCount() < GetResearchPotionCost(next) ? LG.St("L_loc_tech_potions_short")
            : "";
        return error == "";
    }

    public static float GetBranchCompletion(string branchID)
    {
        long done = 0, total = 0;
        foreach (var node in TechTreeCatalog.GetBranchNodes(branchID))
        {
            done += Math.Min(node.maximumLevel, GetLevel(node.branchID, node.nodeID));
            total += node.maximumLevel;
        }
        return total == 0 ? 0 : (float)done / total;
    }

    /// <summary>The journal operation of a research action, priced as the player sees it now.</summary>
    public static bool TryBuildLocalOperation(PetCollectionOperationType type, string branchID, int nodeID,
        out PetCollectionPendingOperation? operation, out string error)
    {
        operation = null;
        if (!HasServerData || !TechTreeCatalog.IsReady || !TechTreeCatalog.TryGetNode(branchID, nodeID, out var node))
            return Refuse("L_loc_tech_not_ready", out error);

        long now = CurrentServerUnixSeconds;
        int level = GetLevel(branchID, nodeID);
        var built = new PetCollectionPendingOperation
        {
            operationType = type, branchID = branchID, nodeID = nodeID, expectedLevel = level, provisionalEndUnixSeconds = now,
        };
        bool here = state.research?.IsOn(branchID, nodeID) == true;
        long left = RemainingResearchSeconds;
        switch (type)
        {
            case PetCollectionOperationType.StartResearch:
                if (!CanStartResearch(node, out error)) return false;
                TechTreeCatalog.TryGetLevel(branchID, nodeID, level + 1, out var next);
                built.currencyItemID = GetPotionItemID();
                built.quotedCost = GetResearchPotionCost(next);
                built.durationSeconds = GetResearchDurationSeconds(next);
                built.provisionalEndUnixSeconds = now + built.durationSeconds;
                break;
            case PetCollectionOperationType.SkipResearch:
                if (!here) return Refuse("L_loc_tech_not_researching", out error);
                if (left <= 0 && !IsProvisionalStart) return Refuse("L_loc_tech_ready", out error);
                if (GetDiamondCount() < GetResearchSkipDiamondCost()) return Refuse("L_tip_no20", out error);
                (built.currencyItemID, built.quotedCost) = (ItemIds.Diamond, GetResearchSkipDiamondCost());
                break;
            case PetCollectionOperationType.CompleteResearch:
                if (!here) return Refuse("L_loc_tech_not_researching", out error);
                if (left > 0 || IsProvisionalStart) return Refuse("L_loc_tech_not_finished", out error);
                break;
            case PetCollectionOperationType.AccelerateResearchAD:
                if (!here) return Refuse("L_loc_tech_not_researching", out error);
                if (left <= 0) return Refuse("L_loc_tech_ready", out error);
                if (!HasAdSpeedUpLeftToday) return Refuse(AdLimitTerm, out error);
                built.provisionalEndUnixSeconds = Math.Max(now, state.research!.endUnixSeconds - TechRules.AdSpeedUpSeconds);
                built.videoNonce = NewVideoNonce();
                break;
            default:
                return Refuse("L_loc_tech_not_finished", out error);
        }
        operation = built;
        error = "";
        return true;
    }

    /// <summary>60 random bits, never 0: a video's own mark, which tells its speed-up from another device's.</summary>
    private static long NewVideoNonce() =>
        long.Parse(Chance.NewId().AsSpan(0, 15), NumberStyles.HexNumber, CultureInfo.InvariantCulture) + 1;

    /// <summary>What the day's videos say once they are used up.</summary>
    public const string AdLimitTerm = "L_loc_ad_limit";

    /// <summary>After the pet rules applied a research operation here: a start is provisional until a snapshot has it.</summary>
    public static void OnLocalOperationApplied(PetCollectionPendingOperation operation) =>
        b_provisionalStart = operation.operationType == PetCollectionOperationType.StartResearch
            || (b_provisionalStart && operation.operationType is not (PetCollectionOperationType.SkipResearch
                or PetCollectionOperationType.AccelerateResearchAD or PetCollectionOperationType.CompleteResearch));

    /// <summary>
    /// A research collected here, of a node type that the caller names, whose completion still waits in the pets' journal:
    /// the server reckons without its level until the journal has gone.
    /// </summary>
    public static bool AwaitsCompletionOf(Func<string, bool> nodeType) => PetCollectionProgress.PendingResearchCompletions.Any(
        completion => TechTreeCatalog.TryGetNode(completion.branchID, completion.nodeID, out var node) && nodeType(node.nodeType));

    /// <summary>The items whose balances a research reply states.</summary>
    public static int[] BalanceItemIDs => [GetPotionItemID(), ItemIds.Diamond];

    /// <summary>Installs the server's research; false, with <see cref="LastError"/>, for a reply that cannot be used.</summary>
    /// <param name="b_takeBalances">
    /// False for a reply asked for before a balance of its items last changed on the server: its counts may be older than the
    /// game's.
    /// </param>
    public static bool ApplyServerData(JsonNode? raw, bool b_takeBalances = true)
    {
        if (!PetCollectionProgress.b_applyingInteractionSnapshot && PetCollectionProgress.SupportsInteractions
            && PetCollectionProgress.HasPendingOperations)
            return true;

        var root = raw is JsonObject table ? table : PlayFabManager.jsonStringToHashtable(raw);
        if (root.Count == 0) return Refuse("L_loc_tech_data_empty", out _, keep: true);
        // A refusal still brings the server's research and counts as they stand. They are installed, as a refusal in the
        // pets' journal installs its snapshot, so that the page shows what the server holds and no longer offers the step.
        string refusal = !root.Has("success") || root.Get("success").ToBool(true) ? ""
            : root.Get("error").Text() is { Length: > 0 } code ? code : LG.St("L_loc_tech_request_failed");
        if (root.Get("state").ToTable() is not { } stateNode || stateNode.Get("levels").ToTable() is not { } levels)
        {
            if (refusal == "") return Refuse("L_loc_tech_state_missing", out _, keep: true);
            LastError = refusal;
            return false;
        }

        long revision = stateNode.Get("interactionRevision").ToLong();
        if (snapshotPlayerID == PlayFabManager.playfabID && revision < snapshotRevision)
        {
            if (refusal != "") LastError = refusal;
            return refusal == "";
        }

        (snapshotPlayerID, snapshotRevision) = (PlayFabManager.playfabID, revision);
        state.levels.Clear();
        foreach (var (key, value) in levels)
            if (value.TryInt(out int level)) state.levels[key] = Math.Max(0, level);
        state.research = ReadResearch(stateNode.Get("research"));
        (adDay, adSpeedUps) = (stateNode.Get("adDay").ToInt(), Math.Max(0, stateNode.Get("adSpeedUps").ToInt()));
        b_provisionalStart = false;
        serverUnixSeconds = Math.Max(0, root.Get("serverUnixSeconds").ToLong(Clock.UnixSeconds));
        realtimeAtServerSync = Clock.RealTime;

        if (b_takeBalances && SaveManager.me.OrNull() is { } save)
        {
            bool include = PetCollectionProgress.b_applyingInteractionSnapshot;
            save.TryApplyServerItemCount(GetPotionItemID(), Math.Max(0, root.Get("potionCount").ToInt(GetPotionCount())), include);
            if (root.Get("diamondChanged").ToBool())
                save.TryApplyServerItemCount(ItemIds.Diamond, Math.Max(0, root.Get("diamondCount").ToInt(GetDiamondCount())), include);
        }
        LastError = refusal;
        b_hasServerData = true;
        if (!PetCollectionProgress.b_applyingInteractionSnapshot) NotifyInteractionChanged();
        return refusal == "";
    }

    public static Action CaptureInteractionRollback()
    {
        var levels = new Dictionary<string, int>(state.levels);
        var research = state.research?.Copy();
        var saved = (snapshotPlayerID, snapshotRevision, serverUnixSeconds, realtimeAtServerSync, b_hasServerData, LastError, b_provisionalStart);
        var videos = (adDay, adSpeedUps);
        return () =>
        {
            state.levels.Clear();
            foreach (var (key, level) in levels) state.levels[key] = level;
            state.research = research?.Copy();
            (snapshotPlayerID, snapshotRevision, serverUnixSeconds, realtimeAtServerSync, b_hasServerData, LastError, b_provisionalStart) = saved;
            (adDay, adSpeedUps) = videos;
        };
    }

    public static void ResetInteractionRevision() => (snapshotRevision, snapshotPlayerID) = (0, "");

    /// <summary>
    /// Forgets the research of the account that was signed in. Its levels would otherwise show on the next account's
    /// nodes and lift that hero's stats until the next snapshot came.
    /// </summary>
    public static void ResetSession()
    {
        state.levels.Clear();
        state.research = null;
        (serverUnixSeconds, realtimeAtServerSync, snapshotRevision) = (0, 0, 0);
        (b_hasServerData, b_provisionalStart) = (false, false);
        (adDay, adSpeedUps) = (0, 0);
        snapshotPlayerID = LastError = "";
    }

    public static void NotifyInteractionChanged()
    {
        Guard.Run(Changed);
        MainRole.me.OrNull()?.RefreshForgeStats();
    }

    private static TechResearchTask? ReadResearch(JsonNode? node)
    {
        if (node.ToTable() is not { } record || record.Get("endUnixSeconds").ToLong() <= 0 || record.Get("nodeID").ToInt(-1) < 0
            || record.Get("branchID").Text() is not { Length: > 0 } branch)
            return null;
        return new TechResearchTask
        {
            branchID = branch,
            nodeID = record.Get("nodeID").ToInt(),
            targetLevel = record.Get("targetLevel").ToInt(1),
            potionCost = record.Get("potionCost").ToInt(),
            durationSeconds = record.Get("durationSeconds").ToInt(),
            startUnixSeconds = record.Get("startUnixSeconds").ToLong(),
            endUnixSeconds = record.Get("endUnixSeconds").ToLong(),
        };
    }

    private static bool Refuse(string term, out string error, bool keep = false)
    {
        error = LG.St(term);
        if (keep) LastError = error;
        return false;
    }

    [StartupHook]
    private static void ResetModifiers()
    {
        Changed = null;
        modifiers = null;
        ResetSession();
    }
}
