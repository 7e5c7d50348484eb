/*
 * Offers one of two buttons by how the game was launched: the claim after a sidebar launch, the
 * way there otherwise, and neither once today's reward is taken. The launch state is copied from
 * MiniGameAppShowBridge when the panel is enabled and when it starts, and follows the bridge's
 * event in between. A claim goes through the base panel's SendRequest, and b_inFlight blocks a
 * second one meanwhile.
 */
namespace Emberway.Game.Platform;

using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;

/// <summary>
/// The sidebar reward: a launch from the host's sidebar may claim it once a day; any other launch shows how to get
/// there.
/// </summary>
public sealed class UI_WebGL_AddCheBianLan : HostRewardPanel
{
    public const string FlagKey = SaveManager.SidebarRewardTaken;

    /// <summary>What the server pays; the server alone decides it.</summary>
    public const int RewardDiamond = 100;

    public Button? btn_addCheBian, btn_getReward;
    public bool b_fromSidebar, b_sceneSupported;

    protected override string SaveKey => FlagKey;

    protected override void RefreshButtons()
    {
        // Both buttons are needed, so with either one unassigned neither is updated.
        if (btn_addCheBian is null || btn_getReward is null) return;
        Show(btn_addCheBian, !b_todayGetOver && !b_fromSidebar, !b_inFlight);
        Show(btn_getReward, !b_todayGetOver && b_fromSidebar, !b_inFlight);
    }

    public void OnClick_AddCheBian()
    {
        Log.Info("点击了添加到侧边栏按钮");
        if (b_todayGetOver) Refresh();
        else if (!b_inFlight) Log.Warning("[AddCheBian] 当前平台非 WebGL，跳过侧边栏相关能力");
    }

    public void OnClick_GetReward()
    {
        if (b_inFlight) return;
        // The launch state can change while the panel is open, so the tap checks it again and
        // refreshes the buttons if it no longer allows a claim.
        if (b_fromSidebar)
        {
            SendRequest(PlayFabManager.PlayFab_WebGLAddCheBianReward);
            return;
        }
        Log.Warning("[AddCheBian] 非侧边栏启动状态，不能领取奖励");
        Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        MiniGameAppShowBridge.EnsureInitialized();
        MiniGameAppShowBridge.OnFromSidebarChanged += FromSidebarChanged;
        // The event reports changes only, so a state that was set before this panel subscribed has
        // to be read here.
        b_fromSidebar = MiniGameAppShowBridge.IsFromSidebar;
        Log.Info($"[UI_WebGL_AddCheBianLan] cached IsFromSidebar={b_fromSidebar} payload={MiniGameAppShowBridge.LastPayloadJson}");
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The event is static: a handler left on it would keep this panel referenced and called
        // while disabled.
        MiniGameAppShowBridge.OnFromSidebarChanged -= FromSidebarChanged;
    }

    protected override void OnStart()
    {
        btn_addCheBian.Rebind(OnClick_AddCheBian);
        if (btn_getReward is null) Log.Error("[AddCheBian] btn_getReward is null");
        btn_getReward.Rebind(OnClick_GetReward);
        b_todayGetOver = IsTakenToday(FlagKey);
        b_fromSidebar = MiniGameAppShowBridge.IsFromSidebar;
        Refresh();
    }

    private void FromSidebarChanged(bool fromSidebar)
    {
        Log.Info("UI_WebGL_AddCheBianLan OnFromSidebarChanged: " + (fromSidebar ? "True" : "False"));
        b_fromSidebar = fromSidebar;
        Refresh();
    }
}
