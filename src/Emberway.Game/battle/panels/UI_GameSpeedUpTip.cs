namespace Emberway.Game.Battle.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Sdk;

/// <summary>
/// The offer of the x2 speed: each rewarded ad gives it for this battle, and the fourth for good. It holds the fight still
/// while it is open.
/// </summary>
public sealed class UI_GameSpeedUpTip : Component
{
    public const string PanelName = "MP_2XSpeedTip";

    public Button btn_Ad = null!;
    public Label tx_progress = null!;
    public Button? btn_close;

    /// <summary>The bar under the count, filled as far as the ads watched go towards keeping the speed.</summary>
    public Slider? bar;

    private HeldUIPause _pausePushed;

    public void Init()
    {
        RefreshUI();
        btn_Ad.Clicked.Set(OnClickAD);
        btn_close?.Clicked.Set(CloseMe);
        _pausePushed.Take();
    }

    public void RefreshUI()
    {
        int watched = Math.Min(GameManager.battleSpeedADCount, GameManager.SpeedUnlockADTotal);
        tx_progress.Text = $"{GameManager.battleSpeedADCount}/{GameManager.SpeedUnlockADTotal}";
        bar?.Value = GameManager.isBattleSpeedUnlocked ? 1 : (float)watched / GameManager.SpeedUnlockADTotal;
        btn_Ad.Node.SetActive(!GameManager.isBattleSpeedUnlocked);
    }

    public void OnClickAD() => ADManager.me.OrNull()?.ShowRewardedVideo_Action(OnAdWatched);

    public void CloseMe()
    {
        _pausePushed.Release();
        UIManager.uiManager.OrNull()?.SetClosePannel(Node);
    }

    protected override void OnDestroy() => _pausePushed.Release();

    private void OnAdWatched()
    {
        GameManager.OnSpeedADWatched();
        RefreshUI();
        UI_MianBattle.Opened?.RefreshSpeedButtons();
        CloseMe();
        // The fight takes its new speed once nothing holds it still.
        if (SaveManager.me.OrNull() is { inBattle: true } && !SaveManager.gamePause) GameManager.ApplyBattleSpeed();
    }

}
