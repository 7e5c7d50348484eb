namespace Emberway.Game.Progression.Pass;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Pass;

// The pass's claims. The groups to claim are fixed when the claim is built and kept, with their request id, until a
// receipt settles them: a claim that failed is sent again unchanged, so the server pays it at most once. They are kept off
// the page, for the signed-in player's store session: an answer that comes after the page is gone settles them all the
// same, and a page opened again resends what is still pending.
public sealed partial class UI_PassReward
{
    public static int _nowHeapLayer = -1, _nowPassChapter, _nowPassStage;

    private static readonly List<string> pendingClaims = [];
    private static bool claimInFlight;
    private static string? claimRequestID;
    private static (int Session, string Player, SaveManager? Save) claimOwner;

    /// <summary>The claims built and not yet settled by a receipt.</summary>
    public static List<string> list_pendingClaims
    {
        get
        {
            OwnClaims();
            return pendingClaims;
        }
    }

    public static bool b_claimInFlight
    {
        get
        {
            OwnClaims();
            return claimInFlight;
        }
        private set
        {
            OwnClaims();
            claimInFlight = value;
        }
    }

    public static string? ClaimRequestID
    {
        get
        {
            OwnClaims();
            return claimRequestID;
        }
        private set
        {
            OwnClaims();
            claimRequestID = value;
        }
    }

    public static bool IsADClaim => StoreGiftPackCatalog.IsADGame && list_pendingClaims.Count == 1
        && list_pendingClaims[0].EndsWith("|" + PassRewardRules.High, StringComparison.Ordinal);

    /// <summary>
    /// Makes sure that the claim state is the current player's and store session's: another login drops what an earlier
    /// one left, whose answers the commerce claim drops too.
    /// </summary>
    private static void OwnClaims()
    {
        var owner = (PlayFabManager.me.OrNull()?.storePurchaseSession ?? 0, PlayFabManager.playfabID, SaveManager.me.OrNull());
        if (owner == claimOwner) return;
        pendingClaims.Clear();
        (claimInFlight, claimRequestID, claimOwner) = (false, null, owner);
    }

    [StartupHook]
    private static void ResetClaims()
    {
        pendingClaims.Clear();
        (claimInFlight, claimRequestID, claimOwner) = (false, null, default);
    }

    public static void RefreshProgress()
    {
        DiaAttUpCatalog.GetEffectiveCompletedNode(out _nowPassChapter, out _nowPassStage);
        _nowHeapLayer = SaveManager.me.OrNull()?.GetNowXHMyMaxLayer(1) ?? -1;
    }

    public static bool HasClaimableReward()
    {
        var save = SaveManager.me.OrNull();
        if (save?.dataItemM is not { } items || save.PassRewardSchemaVersion != PassRewardRules.SchemaVersion) return false;
        RefreshProgress();
        var claimed = save.overPassCountRewardList.ToDictionary(
            line => line.Key, line => (IReadOnlyList<string>)[.. line.Value.Items().Select(group => group.Text())]);
        return PassRewardRules.HasClaimableReward(save.dataPassReward?.Table.Rows, _nowHeapLayer, _nowPassChapter, _nowPassStage,
            IsHighPassPurchased(), claimed, items.Count);
    }

    public static int GetPassPackLine()
    {
        var packs = SaveManager.me.OrNull()?.ArrDataStoreGiftPack ?? [];
        for (int line = 0; line < packs.Count; line++)
            if (packs[line] is JsonObject row && Enum.TryParse(row["giftPackType"].Text(), out GfitPackType type)
                && type == GfitPackType.passHighPack)
                return line;
        return -1;
    }

    public static bool IsHighPassPurchased()
    {
        if (SaveManager.me.OrNull() is not { } save) return false;
        int line = GetPassPackLine();
        bool limited = line >= 0 && StoreGiftPackCatalog.TryGet(line, out var entry, out _) && StoreGiftPackCatalog.HasLimitState(entry);
        return PassRewardRules.ResolveHighPassPurchased(save.storeDataGetOver, save.b_passHighActive, limited,
            limited && StoreGiftPackCatalog.TryGet(line, out var bought, out _) ? StoreGiftPackCatalog.GetPurchasedCount(bought) : 0);
    }

    public void Server_Complet() => ClaimRewards(null, "");

    public void ClaimReward(int row, string group)
    {
        if (!StoreGiftPackCatalog.IsADGame || group != PassRewardRules.High || list_pendingClaims.Count > 0)
        {
            ClaimRewards(row, group);
            return;
        }

        if (b_claimInFlight || ADManager.me.OrNull() is not { } ads)
        {
            Prompts.Term("L_loc_claim_sync");
            return;
        }

        b_claimInFlight = true;
        string player = PlayFabManager.playfabID;
        ads.ShowRewardedVideo_Action(() =>
        {
            b_claimInFlight = false;
            if (this.IsAlive() && player == PlayFabManager.playfabID) ClaimRewards(row, group);
        }, () => b_claimInFlight = false);
    }

    public void ClaimRewards(int? row, string group)
    {
        if (b_claimInFlight)
        {
            Prompts.Term("L_loc_claim_sync");
            return;
        }

        if (SaveManager.me.OrNull()?.PassRewardSchemaVersion != PassRewardRules.SchemaVersion)
        {
            Prompts.Term("L_pass_server_pending");
            return;
        }

        if (list_pendingClaims.Count == 0)
        {
            ResetChilsStatus();
            if (row is { } line)
            {
                if (line >= 0 && line < list_children.Count && list_children[line].CanClaimGroup(group))
                    list_pendingClaims.Add($"{line}|{group}");
            }
            else
            {
                list_pendingClaims.AddRange(ClaimAllEntries());
            }

            if (list_pendingClaims.Count == 0)
            {
                Prompts.Term("L_pass_no_reward");
                return;
            }
            ClaimRequestID = Chance.NewId();
        }

        b_claimInFlight = true;
        PlayFabManager.me.OrNull()?.PlayFab_PassReward_Complet(PassRewardRules.BuildClaimParameter(list_pendingClaims), this);
    }

    /// <summary>Whether a pending claim takes a row that the game has opened and the server does not hold open yet.</summary>
    public static bool AwaitsStageSave()
    {
        var table = SaveManager.me.OrNull()?.dataPassReward;
        int rows = PassRewardRules.GetVisibleRewardCount(table?.Count ?? 0);
        return list_pendingClaims.Any(entry => PassRewardRules.TryParseEntry(entry, rows, out int line, out _)
            && table![line] is var row && PassRewardRules.HasChapterStageUnlock(row)
            && !DiaAttUpCatalog.IsReachedOnServer(new(row.unlockChapter, row.unlockStage)));
    }

    /// <summary>What claim all takes: every claimable group in row order, free before high, but no high group that a video pays.</summary>
    private IEnumerable<string> ClaimAllEntries() =>
        from child in list_children
        from each in (string[])[PassRewardRules.Free, PassRewardRules.High]
        where child.CanClaimGroup(each) && !(each == PassRewardRules.High && StoreGiftPackCatalog.IsADGame)
        select $"{child._myDataLine}|{each}";

    public static bool IsClaimReceiptValid(PassRewardReceipt? receipt) =>
        b_claimInFlight && receipt is not null && receipt.IsValid(ClaimRequestID, list_pendingClaims,
            PassRewardRules.GetVisibleRewardCount(SaveManager.me.OrNull()?.dataPassReward?.Count ?? 0),
            SaveManager.me.OrNull()?.dataItemM?.Count ?? 0);

    /// <summary>
    /// Takes a valid receipt in: its rewards, and its groups as claimed. The page may be gone by the time it comes; the save
    /// takes it all the same, and only a page still there is redrawn.
    /// </summary>
    public static void CompleteClaim(PassRewardReceipt receipt)
    {
        if (!b_claimInFlight || SaveManager.me.OrNull() is not { } save) return;
        List<string> shown = [];
        foreach (var reward in receipt.rewards!)
        {
            save.AddServerGrant(reward.item, reward.count);
            shown.Add($"{reward.item}|{reward.count}");
        }
        MarkClaimed(save, receipt.claims!);

        list_pendingClaims.Clear();
        (b_claimInFlight, ClaimRequestID) = (false, null);
        action_ResetChildsStatus?.Invoke();
        LobbyManager.me.OrNull()?.CallItemShow(ItemManager.MergeSameItemKey(shown), "", LG.St("L_gongxihuode"));
        LobbyManager.me.OrNull()?.RefreshPassRewardRedPoint();
    }

    /// <summary>
    /// Marks claimed the groups that a refusal says the account had been paid already, as by another device, and redraws.
    /// False when it names none.
    /// </summary>
    public static bool TakeClaimedElsewhere(PassRewardReceipt? refusal)
    {
        if (refusal?.claimedAlready is not { Length: > 0 } claimed || SaveManager.me.OrNull() is not { } save) return false;
        MarkClaimed(save, claimed);
        action_ResetChildsStatus?.Invoke();
        LobbyManager.me.OrNull()?.RefreshPassRewardRedPoint();
        return true;
    }

    private static void MarkClaimed(SaveManager save, IEnumerable<string> claims)
    {
        foreach (string claim in claims)
        {
            if (!PassRewardRules.TryParseEntry(claim, PassRewardRules.MostRows, out int line, out string group)) continue;
            if (!save.overPassCountRewardList.TryGetValue(line, out var groups)) save.overPassCountRewardList[line] = groups = [];
            if (!groups.Items().Any(each => each.Text() == group)) groups.Add(group);
        }
    }

    /// <summary>
    /// Ready for a resend of the same claims under the same request id, unless the server refused them outright: that paid
    /// nothing, and the next claim is built afresh from what the rows then offer.
    /// </summary>
    public static void FailClaim(bool refused)
    {
        if (refused)
        {
            list_pendingClaims.Clear();
            ClaimRequestID = null;
        }
        b_claimInFlight = false;
    }
}
