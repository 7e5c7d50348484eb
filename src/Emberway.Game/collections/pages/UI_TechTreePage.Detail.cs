namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

// A node's card is the shared detail popup: what the node does now and at the next level, its price and time or what it
// waits for, and the one button that starts, speeds up or collects its research through this page.
public sealed partial class UI_TechTreePage
{
    /// <summary>The interface sounds of a research that starts, and of one that is sped up.</summary>
    public const int StartProcessAudioChildIndex = 12, CompleteProcessAudioChildIndex = 13;

    /// <summary>How much of a research one rewarded video takes off, as the button says it.</summary>
    private const string AdSpeedUpMinutes = "-30";

    private const int PopupSibling = 99;

    public void OpenNodeDetail(TechTreeNodeDataClass node) =>
        UIManager.uiManager.OrNull()?.CallOnceUI(UI_CollectionDetail.PanelName, panel =>
        {
            if (panel?.GetBelow<UI_CollectionDetail>() is { } detail) (openCard = detail).InitMe(CreateNodeDetailData(node));
            else ReportFailure("L_loc_tech_detail_failed");
        }, PopupSibling);

    /// <summary>The card of a node as the research stands now.</summary>
    public CollectionDetailViewData CreateNodeDetailData(TechTreeNodeDataClass node)
    {
        int level = TechTreeProgress.GetLevel(node.branchID, node.nodeID), max = node.maximumLevel;
        TechTreeLevelDataClass next = default;
        bool hasNext = level < max && TechTreeCatalog.TryGetLevel(node.branchID, node.nodeID, level + 1, out next);
        var status = TechTreeProgress.GetNodeStatus(node);
        var task = TechTreeProgress.ResearchTask;
        bool awaiting = status == TechTreeNodeStatus.AwaitingConfirmation && task is not null;
        bool researching = status == TechTreeNodeStatus.Researching && task is not null;
        bool adMode = StoreGiftPackCatalog.IsADGame;

        int potions = hasNext ? TechTreeProgress.GetResearchPotionCost(next) : 0;
        int seconds = hasNext ? TechTreeProgress.GetResearchDurationSeconds(next) : 0;
        int diamonds = researching ? TechTreeProgress.GetResearchSkipDiamondCost() : 0;
        bool affordableSkip = !researching || adMode || TechTreeProgress.GetDiamondCount() >= diamonds;
        bool canStart = TechTreeProgress.CanStartResearch(node, out string refusal);

        var data = new CollectionDetailViewData
        {
            Title = LG.St("L_loc_tech_detail"),
            Icon = IconOf(node),
            QualityColor = TechTreeDisplayUtility.GetNodeColor(status),
            QualityName = LG.St("L_techTier_" + node.tier),
            DisplayName = TechTreeProgress.GetNodeName(node),
            LevelText = $"Lv.{level}/{max}",
            // What the node itself waits for, a locked one's prerequisites even while another research runs; the one
            // research at a time that the tree allows is told by a tap, which writes it under the card, rather than twice over.
            Description = DescribeNode(node, status == TechTreeNodeStatus.Locked ? TechTreeProgress.GetLockedRequirementText(node)
                : canStart || TechTreeProgress.HasActiveResearch || status == TechTreeNodeStatus.Maximum ? "" : refusal),
            ShowProgress = awaiting || researching || hasNext,
            ProgressText = awaiting ? LG.St("L_loc_complete")
                : researching ? TechTreeDisplayUtility.FormatDuration(TechTreeProgress.RemainingResearchSeconds)
                : hasNext ? UIManager.ReplaceF2(LG.FillCount("L_loc_tech_cost_time", potions), TechTreeDisplayUtility.FormatDuration(seconds))
                : LG.St("L_loc_tech_max"),
            ProgressNormalized = ResearchProgress(task, awaiting, researching),
            IsMaximumLevel = level >= max,
            CanUpgrade = awaiting || (researching ? affordableSkip : canStart),
            UpgradeUnavailableText = researching && !affordableSkip ? LG.St("L_tip_no20") : refusal,
            ShowCompleteButton = level < max && !awaiting,
            CompleteItemID = researching ? ItemIds.Diamond : TechTreeProgress.GetPotionItemID(),
            CompleteCost = researching ? diamonds : potions,
            CanAffordComplete = researching ? affordableSkip : TechTreeProgress.GetPotionCount() >= potions,
            ShowEquipButton = false,
            PlayDefaultUpgradeAudioOnSuccess = awaiting,
            GetLatestData = () => CreateNodeDetailData(node),
        };
        if (researching)
        {
            data.CompleteButtonText = adMode ? LG.Fill("L_loc_minutes", AdSpeedUpMinutes) : LG.St("L_loc_finish_now");
            (data.CompleteUsesAD, data.RefreshEverySecond, data.CloseAfterUpgradeAction) = (adMode, true, !adMode);
        }
        else (data.CompleteButtonText, data.CloseAfterUpgradeAction) = (LG.St("L_loc_tech_research"), true);

        if (awaiting) (data.UpgradeButtonText, data.TryUpgrade) = (LG.St("L_loc_complete"), () => TryCompleteResearch(node));
        else if (researching)
        {
            string ink = (affordableSkip ? UIManager.color_white : UIManager.color_red).ToHex();
            (data.UpgradeButtonText, data.TryUpgrade) = (LG.Fill("L_loc_tech_finish_cost", ink, diamonds), () => TryAccelerateResearch(node));
        }
        else
        {
            data.UpgradeButtonText = level >= max ? LG.St("L_yimanji")
                : TechTreeProgress.HasActiveResearch ? LG.St("L_loc_tech_queue_busy")
                : LG.FillCount("L_loc_tech_start_cost", potions);
            data.TryUpgrade = () => TryStartResearch(node);
        }
        return data;
    }

    public bool TryStartResearch(TechTreeNodeDataClass node)
    {
        if (!TechTreeProgress.HasServerData) return ReportFailure("L_loc_tech_not_ready");
        if (!TechTreeProgress.CanStartResearch(node, out string refusal)) return ReportFailure(refusal);
        if (RequestBlocker() is { } blocked) return ReportFailure(blocked);
        return Send("L_loc_tech_starting", (client, done) => client.Server_StartPersonalTechResearch(node.branchID, node.nodeID, done), () =>
        {
            SetStatus(LG.St("L_loc_tech_started"));
            AudioControl.me.OrNull()?.GoGUIAudioFormChild(StartProcessAudioChildIndex);
        });
    }

    public bool TryAccelerateResearch(TechTreeNodeDataClass node)
    {
        if (TechTreeProgress.ResearchTask?.IsOn(node.branchID, node.nodeID) != true) return ReportFailure("L_loc_tech_not_researching");
        // A start that the server has not confirmed yet is skipped at its whole length, as the research line offers: its
        // time run out on the device says nothing of the server's, and it cannot be collected until then. A video takes
        // time off, and the device has none left to take: it waits for the server, without a video watched for nothing.
        if (TechTreeProgress.RemainingResearchSeconds <= 0)
        {
            if (!TechTreeProgress.IsProvisionalStart) return ReportFailure("L_loc_tech_confirming_wait");
            if (StoreGiftPackCatalog.IsADGame) return ReportFailure("L_loc_sync_pending");
        }
        if (!StoreGiftPackCatalog.IsADGame && TechTreeProgress.GetDiamondCount() < TechTreeProgress.GetResearchSkipDiamondCost())
            return ReportFailure("L_tip_no20");
        if (RequestBlocker() is { } blocked) return ReportFailure(blocked);
        return Send("L_loc_tech_finishing", (client, done) => client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, done), () =>
        {
            long left = TechTreeProgress.RemainingResearchSeconds;
            SetStatus(left <= 0 ? LG.St("L_loc_tech_ready") : TechTreeDisplayUtility.FormatDuration(left));
            AudioControl.me.OrNull()?.GoGUIAudioFormChild(CompleteProcessAudioChildIndex);
        });
    }

    public bool TryCompleteResearch(TechTreeNodeDataClass node)
    {
        if (TechTreeProgress.ResearchTask?.IsOn(node.branchID, node.nodeID) != true) return ReportFailure("L_loc_tech_no_pending_result");
        if (TechTreeProgress.RemainingResearchSeconds > 0) return ReportFailure("L_loc_tech_not_finished");
        if (RequestBlocker() is { } blocked) return ReportFailure(blocked);

        // The popup plays its own sound for a collected research.
        return Send("L_loc_tech_confirming", (client, done) => client.Server_CompletePersonalTechResearch(node.branchID, node.nodeID, done),
            () => SetStatus(LG.St("L_loc_tech_completed")));
    }

    /// <summary>
    /// How far the research has come. A skip or a video moves its end and leaves its start and length: measured against
    /// the span that is left, a finished research shows a full bar under "Complete", and a video's half hour moves the bar on.
    /// </summary>
    private static float ResearchProgress(TechResearchTask? task, bool awaiting, bool researching) =>
        task is null || !(awaiting || researching) ? 0
        : awaiting ? 1
        : (float)(TechTreeProgress.CurrentServerUnixSeconds - task.startUnixSeconds) / Math.Max(1, task.endUnixSeconds - task.startUnixSeconds);

    /// <summary>The effect now and next; a node that cannot start says why beneath, in red.</summary>
    private static string DescribeNode(in TechTreeNodeDataClass node, string refusal)
    {
        string effect = TechTreeDisplayUtility.GetNodeDescription(node);
        return refusal == "" ? effect : $"{effect}\n<color=#{UIManager.color_red.ToHex()}>{refusal}</color>";
    }

    private static string? RequestBlocker() =>
        PlayFabManager.me.OrNull() is not { } client ? "L_loc_server_init"
        : client.IsTechTreeRequestInFlight ? "L_loc_tech_busy"
        : null;

    /// <summary>
    /// Sends a research call. Its answer may come before the call returns (the action was applied here), so the result is
    /// the answer's when it came, and true while it is still awaited.
    /// </summary>
    private bool Send(string statusTerm, Action<PlayFabManager, Action<bool, string>> call, Action succeeded)
    {
        var client = PlayFabManager.me!;
        SetStatus(LG.St(statusTerm));
        bool wait = !PetCollectionProgress.SupportsInteractions, accepted = true;
        if (wait) SetServerWait(true);
        call(client, (ok, error) =>
        {
            accepted = ok;
            if (wait) SetServerWait(false);
            if (!Node.IsAlive()) return;
            Rebuild();
            if (ok) succeeded();
            else ReportFailure(error);
        });
        return accepted;
    }

    private static void SetServerWait(bool open)
    {
        UIManager.openWait = open;
        UIManager.uiManager.OrNull()?.CallWaitPannle(open);
    }

    /// <summary>
    /// A failure's words: the server's codes that a player meets are named for the player, any other of its codes takes the
    /// research's failure, a blank error the plain one; any other term is translated and other text is shown as it is.
    /// </summary>
    public static string DescribeFailure(string? error) => LG.St(error switch
    {
        null => "L_tip_errcaozuopf",
        _ when string.IsNullOrWhiteSpace(error) => "L_tip_errcaozuopf",
        PetErrors.InsufficientPotions => "L_loc_tech_potions_short",
        PetErrors.InsufficientDiamonds => "L_tip_no20",
        PetErrors.InvalidResearchBusy => "L_loc_tech_already_active",
        PetErrors.InvalidResearchLocked => "L_loc_tech_locked",
        // The research moved on meanwhile, on another device or in another call.
        PetErrors.InvalidResearchNode or PetErrors.InvalidResearchLevel => "L_loc_tech_changed",
        PetErrors.ResearchNotComplete => "L_loc_tech_not_finished",
        _ when error.StartsWith(PetErrors.ConfigUnavailable, StringComparison.Ordinal) => "L_loc_tech_config_missing",
        _ when PetCollectionProgress.IsExplicitSyncRejection(error) || PetCollectionProgress.IsRecoverableSyncError(error) =>
            "L_loc_tech_request_failed",
        _ => error,
    });

    /// <returns>False, so that a refusal can be returned in one line.</returns>
    private static bool ReportFailure(string error)
    {
        string text = DescribeFailure(error);
        SetStatus(text);
        Prompt(text);
        return false;
    }

    private static void SetStatus(string text)
    {
        if (text != "") Log.Info("[TechTree] " + text);
    }
}
