/*
 * Draws one login day's rewards into the popup's UI_DayLevelReward and carries a tap on a slot
 * through to the server claim. InitMe has to run first: it notes the player, finds the view and
 * opens a day. ShowDay is the redraw that claims, manager events and stage progress lead back to.
 * A claim leaves through PlayFabManager, whose DayLevelRewardChanged event returns through
 * RefreshClaimState. Redraws on events and claims stop once the logged-in player is no longer the
 * one noted in InitMe.
 */
namespace Emberway.Game.Progression.DayLevel;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression.DayLevel;

// The popup: it opens on the login day, redraws on every claim event, and answers a tap on a locked slot with the reason.
public sealed partial class UI_DayLevelRewardManager
{
    public Sprite? sp_pageNormal, sp_pageSelected;
    public Color color_pageNormal = new(0.84f, 0.8f, 0.94f, 1), color_pageSelected = Color.White;

    private Button[] btn_pageDays = [];
    private UI_DayLevelReward? view;
    /// <summary>
    /// The manager that holds the handler, kept so that the handler comes off that same instance
    /// even after PlayFabManager.me has changed.
    /// </summary>
    private PlayFabManager? subscribedManager;
    private string viewPlayerID = "";

    /// <summary>The mainline node that the slots were last drawn for.</summary>
    private MainlineNode drawnNode;

    /// <summary>
    /// Counts from 1, while the definitions and the day buttons count from 0: day 2 reads
    /// RewardDefinitions[1] and lights button 1.
    /// </summary>
    public int currentDayIndex { get; private set; } = 1;

    /// <summary>
    /// Whether the page is open before the player. A closed one waits, still active, out of sight before it goes; a claim
    /// answered meanwhile is one whose page is gone, and shows nothing over the lobby.
    /// </summary>
    public bool IsShown => this.IsAlive() && !UIManager.IsClosed(Node);

    public void InitMe()
    {
        viewPlayerID = PlayFabManager.playfabID;
        Subscribe();
        view = Node.Get<UI_DayLevelReward>();
        if (view is null)
        {
            Log.Error("[DayLevelReward] UI_DayLevelReward component is missing.");
            return;
        }

        if (!view.InitSet(this))
        {
            // With no view, ShowDay, RefreshClaimState and OnFrame do nothing, so a half-built
            // page is not drawn.
            view = null;
            return;
        }

        btn_pageDays = view.GetDayButtons();
        // A login day beyond the last page opens the last page.
        ShowDay(Math.Clamp(GetLoginDayCN(), 1, DayLevelRewardRules.Days));
        RefreshPageRedPoints();
    }

    public void ShowDay(int dayIndex)
    {
        // A refused day leaves currentDayIndex as it was, so later redraws stay on the page
        // already shown.
        if (dayIndex is < 1 or > DayLevelRewardRules.Days || view is null) return;
        currentDayIndex = dayIndex;
        // Noted on each draw, or OnFrame would find a difference and redraw every frame.
        drawnNode = DiaAttUpCatalog.EffectiveCompletedNode;
        RefreshPageButtonVisuals();
        foreach (var definition in RewardDefinitions[dayIndex - 1])
        {
            // The stage that a reward waits for; once it is cleared the slot no longer asks for it beside its claim.
            string title = LG.St(IsNodeReached(definition) ? "L_day_reward_stage_cleared" : "L_loc_unlock_stage")
                .Replace("[f1]", $"{definition.RequiredChapter}").Replace("[f2]", $"{definition.RequiredStage}");
            // The tap handler keeps only the definition; ClaimReward judges the status afresh,
            // since it may have changed since this draw.
            view.SetStageDisplay(definition.StageIndex, title, definition.RewardType, definition.RewardID, definition.RewardCount,
                GetStageStatus(definition), () => ClaimReward(definition));
        }
        view.SetSelectedDay(dayIndex);
    }

    public void RefreshClaimState()
    {
        if (view is null || !Node.ActiveInHierarchy || !Enabled || viewPlayerID != PlayFabManager.playfabID) return;
        ShowDay(currentDayIndex);
        RefreshPageRedPoints();
    }

    public void RefreshPageRedPoints()
    {
        // IsClaimable ignores a claim in flight, so a day's point stays lit until the reward is
        // marked claimed.
        for (int day = 1; day <= DayLevelRewardRules.Days; day++)
            view?.SetPageRedPoint(day, RewardDefinitions[day - 1].Any(IsClaimable));
    }

    public void RefreshPageButtonVisuals()
    {
        foreach (var (i, button) in btn_pageDays.Index())
        {
            bool selected = i == currentDayIndex - 1;
            if (button.Node.Get<Image>() is { } image) image.Sprite = selected ? sp_pageSelected : sp_pageNormal;
            if (button.Node.GetBelow<Label>(includeInactive: true) is { } label) label.Color = selected ? color_pageSelected : color_pageNormal;
        }
    }

    public void ClaimReward(RewardDefinition definition)
    {
        var client = PlayFabManager.me.OrNull();
        if (viewPlayerID != PlayFabManager.playfabID || client is null || !client.HasDayLevelRewardState)
        {
            Prompts.Term("L_loc_network_relogin");
            return;
        }

        // 0 stands for no pending claim. With 3 pending, a tap on reward 3 may go out again once
        // nothing is in flight, but a tap on reward 5 is told to wait.
        int pending = client.PendingDayLevelRewardConfigID;
        if (client.IsDayLevelRewardClaimInFlight || (pending != 0 && pending != definition.ConfigID))
        {
            Prompts.Term("L_loc_claim_sync");
            return;
        }

        // StatusCanGet has no case here, so it alone goes on to the server call.
        switch (GetStageStatus(definition))
        {
            case StatusGetOver: Prompts.Term("L_yilingqu"); return;
            case StatusGetting: Prompts.Term("L_loc_claim_sync"); return;
            case StatusDayLocked: Prompts.Plain(LG.St("L_day_reward_login_required").Replace("[f1]", $"{definition.DayIndex}")); return;
            case StatusLevelLocked:
                Prompts.Plain(LG.St("L_day_reward_stage_required").Replace("[f1]", $"{definition.RequiredChapter}-{definition.RequiredStage}"));
                return;
        }

        client.Server_ClaimDayLevelReward(definition.ConfigID, definition.DayIndex, definition.StageIndex, definition.RequiredChapter,
            definition.RequiredStage, client.GetDayLevelRewardRequestID(definition.ConfigID), (success, _, message) =>
            {
                // The reply can arrive after the page has closed or the player has changed; its
                // result is then not shown here.
                if (!IsShown || viewPlayerID != PlayFabManager.playfabID) return;
                if (success) ShowGrantedReward(definition);
                else Prompts.Plain(message == "" ? LG.St("L_day_reward_claim_failed") : LG.St(message));
                ShowDay(currentDayIndex);
                RefreshPageRedPoints();
                if (success) LobbyManager.me.OrNull()?.RefreshDayLevelRewardRedPoint();
            });
        // Redraws without waiting for the reply: while the client reports a claim in flight,
        // GetStageStatus gives StatusGetting for every unclaimed reward of a day already reached.
        ShowDay(currentDayIndex);
    }

    /// <summary>
    /// Only presents the reward; TryApplyClaimResponse does the granting. The lobby takes a text
    /// entry, such as "pet12|1" for a pet or "12|1" for an item. Without a lobby, the tip takes a
    /// bare item ID, so a pet gets no tip.
    /// </summary>
    public static void ShowGrantedReward(RewardDefinition definition)
    {
        string entry = definition.IsPet ? $"pet{definition.RewardID}|{definition.RewardCount}" : $"{definition.RewardID}|{definition.RewardCount}";
        if (LobbyManager.me.IsAlive()) LobbyManager.me.CallItemShow([entry], LG.St("L_gongxihuode"), null);
        else if (!definition.IsPet) SaveManager.me.OrNull()?.CallGetItemTip(definition.RewardID, definition.RewardCount);
    }

    protected override void OnEnable() => Subscribe();

    /// <summary>The fight goes on behind the page: a stage cleared meanwhile opens its reward on the page left open.</summary>
    protected override void OnFrame()
    {
        // If RefreshClaimState declines, drawnNode stays old and the next frame tries again.
        if (view is not null && DiaAttUpCatalog.EffectiveCompletedNode != drawnNode) RefreshClaimState();
    }

    protected override void OnDisable()
    {
        if (subscribedManager.IsAlive()) subscribedManager.DayLevelRewardChanged -= RefreshClaimState;
        // Cleared so that the next Subscribe does not take the same manager for one still bound
        // and return early.
        subscribedManager = null;
    }

    /// <summary>
    /// Can be called repeatedly, as InitMe and OnEnable both do: an unchanged manager returns
    /// early, which keeps one event from redrawing the page twice. A replaced manager loses the
    /// handler before the new one gets it.
    /// </summary>
    private void Subscribe()
    {
        var current = PlayFabManager.me.OrNull();
        if (current == subscribedManager) return;
        if (subscribedManager.IsAlive()) subscribedManager.DayLevelRewardChanged -= RefreshClaimState;
        subscribedManager = current;
        if (current is not null) current.DayLevelRewardChanged += RefreshClaimState;
    }
}
