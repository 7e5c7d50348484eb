namespace Emberway.Game.Platform;

using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Platform.MiniGame;
using Emberway.Game.Session.Client;

/// <summary>
/// The desktop reward: once the host reports that the game was added to the device's desktop, today's reward is asked
/// for.
/// </summary>
public sealed class UI_WebGL_AddZhuoMian : HostRewardPanel
{
    public const string FlagKey = SaveManager.DesktopRewardTaken;

    /// <inheritdoc cref="UI_WebGL_AddCheBianLan.RewardDiamond"/>
    public const int RewardDiamond = 100;

    public Button? btn_addZhuoMian;

    private CheckShortcutStatus _lastShortcutStatus = new();

    protected override string SaveKey => FlagKey;

    // Once today's reward is taken, the "claimed today" mark stands in the button's place, as on the sidebar panel.
    protected override void RefreshButtons() => Show(btn_addZhuoMian, !b_todayGetOver, !b_inFlight);

    /// <summary>Asks the host to add the shortcut; its success asks for the reward.</summary>
    public void OnClick_AddZhuoMian()
    {
        if (b_todayGetOver)
        {
            Refresh();
            return;
        }
        if (b_inFlight) return;
        if (!HostSimulator.AddShortcut(_ => RequestReward()))
            Log.Warning("[AddZhuoMian] 当前平台非 WebGL，跳过 addShortcut");
    }

    public void RequestReward()
    {
        if (!b_inFlight) SendRequest(PlayFabManager.PlayFab_WebGLAddShortcutReward);
    }

    protected override void OnStart()
    {
        btn_addZhuoMian.Rebind(OnClick_AddZhuoMian);
        b_todayGetOver = IsTakenToday(FlagKey);
        _lastShortcutStatus = new CheckShortcutStatus();
        Refresh();
    }
}
