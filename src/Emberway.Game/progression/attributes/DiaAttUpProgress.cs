using System.Globalization;

namespace Emberway.Game.Progression.Attributes;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

/// <summary>An attribute upgrade that the backend has not confirmed. It is journaled until it is.</summary>
/// <param name="ExpectedLevel">The level just before the upgrade.</param>
public sealed record DiaAttUpPendingOperation(long LocalOperationID, int AttributeID, int ExpectedLevel, int Cost);

/// <summary>The account's attribute levels: the backend's, plus the upgrades that have yet to be sent or confirmed.</summary>
public static partial class DiaAttUpProgress
{
    private const string PendingUpgradesDependency = "DiaAttUp.PendingUpgrades";

    private static readonly Dictionary<int, int> dic_attributeID_level = [];
    private static readonly List<DiaAttUpPendingOperation> list_pendingOperations = [];

    /// <summary>
    /// Upgrades kept over a login of the same player that the balance on the device has not paid for: they had gone out in
    /// a batch whose answer never came, so the balance that the login read may have been charged for them or not.
    /// </summary>
    private static readonly HashSet<long> set_unpaidOperationIDs = [];

    /// <summary>Upgrades that have gone out in a batch whose answer has not come: the backend may have charged them.</summary>
    private static readonly HashSet<long> set_sentOperationIDs = [];

    /// <summary>
    /// Upgrades whose attribute the backend's levels had passed when its balance was laid here, so that the balance did not
    /// pay them: their batch can only skip them, at no charge.
    /// </summary>
    private static readonly HashSet<long> set_outpacedOperationIDs = [];
    private static long nextLocalOperationID = 1;
    private static string playerID = "";

    /// <summary>The backend's own balance is being taken, which the pending upgrades are then paid from again.</summary>
    public static bool IsApplyingServerBalance { get; private set; }

    /// <summary>The levels, the balance or what is unlocked may have changed.</summary>
    public static event Action? Changed;

    public static bool HasServerData { get; private set; }
    public static string LastError { get; private set; } = "";

    // The backend's figures.
    public static int HighestCompletedChapter { get; private set; }
    public static int HighestCompletedStage { get; private set; }
    public static int GreenDiamondBasePerKill { get; private set; }
    public static int GreenDiamondPerChapterIncrease { get; private set; }

    public static bool HasPendingOperations => list_pendingOperations.Count > 0;

    /// <summary>
    /// Some upgrades of a batch whose answer never came were kept over a login, and the levels have not been read since.
    /// Whether the backend charged them before that login, as after a batch whose answer was lost, only those levels tell.
    /// </summary>
    public static bool HasUnpaidOperations => set_unpaidOperationIDs.Count > 0;

    public static bool IsSystemUnlocked => Rules.IsSystemUnlocked(DiaAttUpCatalog.EffectiveCompletedNode);

    private static DiaAttUpRules Rules => DiaAttUpCatalog.Rules;

    public static int GetLevel(int attributeID) => dic_attributeID_level.GetValueOrDefault(attributeID);

    public static int GetCurrencyCount() => SaveManager.me.OrNull()?.GetLocalItemCount(ItemIds.GreenDiamond) ?? 0;

    /// <summary>
    /// What a tap may spend. The balance that a login read may not have paid for the upgrades of an unanswered batch that it
    /// kept, as the backend may not have charged them yet; until the levels tell, their costs are held back from it, so that
    /// no tap is taken on diamonds that those upgrades will be charged.
    /// </summary>
    public static int GetSpendableCurrency() => Balances.Clamp(GetCurrencyCount() - list_pendingOperations
        .Where(operation => set_unpaidOperationIDs.Contains(operation.LocalOperationID)).Sum(operation => (long)operation.Cost));

    public static float GetValuePercent(DiaAttUpAttributeType attributeType)
    {
        int attributeID = Rules.AttributeOf(attributeType);
        return Rules.ValuePercent(attributeID, GetLevel(attributeID));
    }

    /// <summary>
    /// The green diamonds are spent at the tap, before the backend has the upgrade; a balance that another reply states
    /// meanwhile must not give them back. Upgrades of an unanswered batch kept over a login have not been paid from the
    /// balance that it read, and this reply's balance may not have paid them either: they are left for the replay of the
    /// next attribute data. Nor have those that the levels had passed when the backend's balance was laid.
    /// </summary>
    public static long PendingSpendOf(int itemID) => itemID != ItemIds.GreenDiamond || IsApplyingServerBalance ? 0
        : list_pendingOperations.Where(IsPaidHere).Sum(operation => (long)operation.Cost);

    public static List<DiaAttUpPendingOperation> GetPendingOperations(int maximumCount) =>
        [.. list_pendingOperations.Take(maximumCount)];

    /// <summary>When only the green diamonds are short, the stage and the cost are given all the same.</summary>
    public static bool CanUpgrade(int attributeID, out DiaAttUpDataClass activeStage, out int cost, out string status)
    {
        (activeStage, cost) = (default, 0);
        if (!HasServerData)
        {
            status = LG.St("L_loc_attribute_reading");
            return false;
        }

        var completed = DiaAttUpCatalog.EffectiveCompletedNode;
        Rules.TryGetFirstRow(attributeID, out var firstRow);
        status = Rules.CheckUpgrade(attributeID, GetLevel(attributeID), completed, out activeStage, out cost) switch
        {
            DiaAttUpObstacle.Unknown => LG.St("L_loc_attribute_config_missing"),
            DiaAttUpObstacle.Locked => MainlineText.Fill("L_loc_unlock_stage", DiaAttUpRules.UnlockNode(firstRow)),
            DiaAttUpObstacle.AtSharedCap =>
                MainlineText.Fill("L_loc_attribute_cap_raise", Rules.NextCapNode(Rules.SharedLevelCap(completed))),
            DiaAttUpObstacle.AtHighestLevel => LG.St("L_loc_highest_level"),
            _ => GetSpendableCurrency() < cost ? LG.St("L_loc_green_diamond_short") : "",
        };
        return status == "";
    }

    /// <summary>Asked on every kill, so it words no reasons.</summary>
    public static bool HasUpgradeableAttribute()
    {
        var completed = DiaAttUpCatalog.EffectiveCompletedNode;
        return HasServerData && Rules.AttributeIDs.Any(id =>
            Rules.CheckUpgrade(id, GetLevel(id), completed, out _, out int cost) == DiaAttUpObstacle.None
                && cost <= GetSpendableCurrency());
    }

    /// <summary>
    /// The game allows the upgrade at the stage that it has cleared, but the server does not hold that stage yet. The
    /// position has no journal: a crash before its save goes through loses the stage, and an upgrade journaled on it would
    /// then be refused by the backend for good. Such an upgrade waits for the save.
    /// </summary>
    public static bool AwaitsStageSave(int attributeID) =>
        Rules.CheckUpgrade(attributeID, GetLevel(attributeID), DiaAttUpCatalog.ServerHeldCompletedNode, out _, out _)
            is not DiaAttUpObstacle.None
        && Rules.CheckUpgrade(attributeID, GetLevel(attributeID), DiaAttUpCatalog.EffectiveCompletedNode, out _, out _)
            is DiaAttUpObstacle.None;

    /// <summary>Pays for a level and raises it. Nothing is sent.</summary>
    public static bool TryUpgradeLocally(int attributeID, out string error)
    {
        if (!CanUpgrade(attributeID, out _, out int cost, out error)) return false;
        if (AwaitsStageSave(attributeID))
        {
            error = LG.St("L_loc_sync_pending");
            return false;
        }
        if (SaveManager.me.OrNull() is not { } save)
        {
            error = LG.St("L_loc_player_data_unready");
            return false;
        }

        // The balance may hold drops that only the next checkpoint would write: they go to disk before the upgrade they pay.
        save.CheckpointCoinJournal();
        var operation = new DiaAttUpPendingOperation(nextLocalOperationID++, attributeID, GetLevel(attributeID), cost);
        list_pendingOperations.Add(operation);
        StorePendingOperations();
        save.RegisterExternalCurrencyPendingDependency(PendingUpgradesDependency);
        Perform(operation, payer: save);
        Announce();
        return true;
    }

    /// <summary>
    /// Takes the backend's levels and balance, and replays on top of them the upgrades that it has not confirmed.
    /// </summary>
    /// <param name="confirmedOperationIDs">The batch's upgrades, in the order that it sent them.</param>
    public static bool ApplyServerData(JsonNode? raw, IReadOnlyList<long>? confirmedOperationIDs = null)
    {
        JsonObject? reply = raw.ToTable();
        LastError = FindFault(reply);
        if (reply is null || LastError != "") return false;

        var confirmed = list_pendingOperations.FindAll(operation => confirmedOperationIDs?.Contains(operation.LocalOperationID) == true);
        var skippedIDs = SkippedOperationIDs(reply, confirmedOperationIDs);
        list_pendingOperations.RemoveAll(confirmed.Contains);
        set_sentOperationIDs.ExceptWith(confirmed.Select(operation => operation.LocalOperationID));
        if (confirmed.Count > 0) StorePendingOperations();
        dic_attributeID_level.Clear();
        foreach (var (key, value) in reply["levels"].Entries())
        {
            if (int.TryParse(key, CultureInfo.InvariantCulture, out int attributeID) && attributeID > 0
                && value.TryInt(out int level))
                dic_attributeID_level[attributeID] = Math.Max(0, level);
        }

        // The backend skips an upgrade that it cannot carry out, as when the green diamonds that paid for it here were spent on
        // another device first, and its levels take it back: the player is told, not left to find a level lower than it was.
        // One that a lost answer had carried out already stands above the level that it expected.
        if (confirmed.Exists(operation => dic_attributeID_level.GetValueOrDefault(operation.AttributeID) <= operation.ExpectedLevel))
            Prompts.Long(LG.St("L_loc_attribute_upgrade_undone"));

        int Read(string key, int fallback) => Math.Max(0, reply[key].ToInt(fallback));
        HighestCompletedChapter = Read("highestCompletedChapter", HighestCompletedChapter);
        HighestCompletedStage = Read("highestCompletedStage", HighestCompletedStage);
        GreenDiamondBasePerKill = Read("greenDiamondBasePerKill", Rules.DropBase);
        GreenDiamondPerChapterIncrease = Read("greenDiamondPerChapterIncrease", Rules.DropPerChapter);

        // A balance that was not replaced has already paid for the pending upgrades, except those that a login kept and those
        // that the levels had passed when a balance was laid.
        var save = SaveManager.me.OrNull();
        bool synced;
        IsApplyingServerBalance = true;
        try
        {
            synced = reply["currencyCount"].TryInt(out int balance)
                && save?.TryApplyServerItemCount(ItemIds.GreenDiamond, Math.Max(0, balance)) == true;
        }
        finally
        {
            IsApplyingServerBalance = false;
        }
        if (!synced)
        {
            foreach (var operation in confirmed)
            {
                // The backend charged only what this batch carried out. A skipped upgrade that the balance kept here paid, at its
                // tap or at a login, is given back; one kept over a login and carried out, it pays now. One that the levels had
                // passed when a balance was laid is neither: its batch skips it, or a repeat names it carried out by the first
                // try, whose charge that balance held. A backend that does not name the skipped ones leaves the levels to tell,
                // as an upgrade that a lost answer carried out stands above the level that it expected.
                bool skipped = skippedIDs?.Contains(operation.LocalOperationID)
                    ?? dic_attributeID_level.GetValueOrDefault(operation.AttributeID) <= operation.ExpectedLevel;
                if (IsPaidHere(operation) && skipped)
                    save?.SetItemToLocalNoTip(ItemIds.GreenDiamond, operation.Cost, add: true,
                        b_recordMainLoopTaskProgress: false, b_recordSkillTrainingProgress: false);
                else if (set_unpaidOperationIDs.Contains(operation.LocalOperationID) && !skipped)
                    save?.SpendUnconfirmed(ItemIds.GreenDiamond, operation.Cost);
            }
        }
        set_outpacedOperationIDs.ExceptWith(confirmed.Select(operation => operation.LocalOperationID));
        foreach (var operation in list_pendingOperations)
            Replay(operation, synced || set_unpaidOperationIDs.Contains(operation.LocalOperationID) ? save : null);
        // One that no longer fits is left unpaid: it reached the backend before the balance was read and was paid there, or
        // another device passed it, and its batch skips it.
        if (save is not null) set_unpaidOperationIDs.Clear();

        save?.SetExternalCurrencyPendingDependency(PendingUpgradesDependency, HasPendingOperations);
        HasServerData = true;
        Announce();
        return true;
    }

    public static void NotifyLocalCurrencyChanged()
    {
        if (HasServerData) Changed?.Invoke();
    }

    public static void NotifyMainlineProgressChanged() => Changed?.Invoke();

    /// <summary>
    /// Forgets all about the last player if this is another, and takes up what the journal kept of this one's. The same
    /// player keeps their unsent upgrades.
    /// </summary>
    /// <returns>Whether the player has changed.</returns>
    public static bool BeginLogin(string newPlayerID)
    {
        if (newPlayerID == playerID)
        {
            set_unpaidOperationIDs.UnionWith(list_pendingOperations
                .Select(operation => operation.LocalOperationID).Where(set_sentOperationIDs.Contains));
            return false;
        }

        Forget();
        playerID = newPlayerID;
        RestorePendingOperations();
        return true;
    }

    /// <summary>
    /// The game state of a login is made after the login began, and holds none of the last one's dependencies: upgrades
    /// that were kept over the login or taken up from the journal keep the currencies busy on it until they are confirmed,
    /// as they did before it. The balance that the login read is the backend's, which has not charged those that never
    /// went out: they are paid from it at once, so that it shows what it showed before the login. Those that went out are
    /// left to the levels again, as a read answered while the account loaded settled them on a balance that the login's
    /// has since replaced.
    /// </summary>
    public static void ResumePendingDependency(SaveManager save)
    {
        set_outpacedOperationIDs.Clear();
        foreach (var operation in list_pendingOperations)
        {
            if (set_sentOperationIDs.Contains(operation.LocalOperationID))
                set_unpaidOperationIDs.Add(operation.LocalOperationID);
            else
                save.SpendUnconfirmed(ItemIds.GreenDiamond, operation.Cost, b_recordMainLoopTaskProgress: false,
                    b_recordSkillTrainingProgress: false);
        }
        save.SetExternalCurrencyPendingDependency(PendingUpgradesDependency, HasPendingOperations);
    }

    /// <summary>
    /// A batch of these upgrades goes out. Until its answer comes, the backend may charge them or not: a game that ends
    /// meanwhile leaves the levels to tell the next login.
    /// </summary>
    /// <returns>
    /// Whether the journal says so on disk. The batch may go only then: a journal that still called them unsent would have
    /// the next login pay them from a balance that the backend may have charged them already.
    /// </returns>
    public static bool NoteSent(IEnumerable<long> localOperationIDs)
    {
        var noted = localOperationIDs.Where(set_sentOperationIDs.Add).ToList();
        if (noted.Count == 0 || StorePendingOperations()) return true;

        // Noted again at the batch's next try, which writes the journal again.
        set_sentOperationIDs.ExceptWith(noted);
        return false;
    }

    private static string FindFault(JsonObject? reply)
    {
        if (reply is not { Count: > 0 }) return LG.St("L_loc_attribute_empty");
        if (reply.Has("success") && !reply["success"].ToBool())
            return reply["error"].Text() is { Length: > 0 } error ? error : LG.St("L_loc_attribute_request_failed");
        return reply["levels"] is JsonObject ? "" : LG.St("L_loc_attribute_levels_missing");
    }

    /// <summary>
    /// One that no longer fits stays pending, until the reply to its batch confirms it; a balance laid from the backend's
    /// does not pay it.
    /// </summary>
    private static void Replay(DiaAttUpPendingOperation operation, SaveManager? payer)
    {
        int level = GetLevel(operation.AttributeID);
        bool fits = level == operation.ExpectedLevel;
        if (payer is not null && fits) set_outpacedOperationIDs.Remove(operation.LocalOperationID);
        if (payer is not null && !fits) set_outpacedOperationIDs.Add(operation.LocalOperationID);
        if (fits)
            Perform(operation, payer);
        else
            Log.Warning($"[DiaAttUp] Pending operation could not be replayed. localOperationID={operation.LocalOperationID} "
                + $"attributeID={operation.AttributeID} expectedLevel={operation.ExpectedLevel} actualLevel={level}");
    }

    /// <summary>Whether the balance here has paid the upgrade, which the backend charges only if its batch carries it out.</summary>
    private static bool IsPaidHere(DiaAttUpPendingOperation operation) =>
        !set_unpaidOperationIDs.Contains(operation.LocalOperationID) && !set_outpacedOperationIDs.Contains(operation.LocalOperationID);

    /// <summary>
    /// The upgrades that the backend says that a batch skipped, by their places in it; null if it does not say, as a repeat
    /// of a batch that it answered before it named them.
    /// </summary>
    private static HashSet<long>? SkippedOperationIDs(JsonObject reply, IReadOnlyList<long>? batch) =>
        reply["skipped"] is JsonArray places && batch is not null
            ? [.. places.Select(place => place.TryInt(out int at) && at >= 0 && at < batch.Count ? batch[at] : 0)]
            : null;

    private static void Perform(DiaAttUpPendingOperation operation, SaveManager? payer)
    {
        payer?.SpendUnconfirmed(ItemIds.GreenDiamond, operation.Cost);
        dic_attributeID_level[operation.AttributeID] = operation.ExpectedLevel + 1;
    }

    private static void Announce()
    {
        LastError = "";
        Changed?.Invoke();
        MainRole.me.OrNull()?.RefreshForgeStats();
    }

    private static void Forget()
    {
        dic_attributeID_level.Clear();
        list_pendingOperations.Clear();
        set_unpaidOperationIDs.Clear();
        set_sentOperationIDs.Clear();
        set_outpacedOperationIDs.Clear();
        HasServerData = false;
        LastError = playerID = "";
        HighestCompletedChapter = HighestCompletedStage = GreenDiamondBasePerKill = GreenDiamondPerChapterIncrease = 0;
        SaveManager.me.OrNull()?.UnregisterExternalCurrencyPendingDependency(PendingUpgradesDependency);
    }

    [StartupHook]
    private static void ResetStatics()
    {
        Forget();
        (nextLocalOperationID, Changed) = (1, null);
    }
}
