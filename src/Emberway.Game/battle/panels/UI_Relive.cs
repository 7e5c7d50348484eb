namespace Emberway.Game.Battle.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Dungeon.Panels;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Sdk;

/// <summary>
/// The offer when the hero falls: up to three revives for a rewarded ad, each with full health and more damage, or a free
/// first one in the opening level. Giving up shows the defeat.
/// </summary>
public sealed class UI_Relive : Component
{
    public const string PanelName = "MP_Relive";
    public const int ADCountMax = 3;
    public const string FirstGuideLevelID = "1|40000";

    public Button btn_relive = null!, btn_callVictoryPannel = null!, btn_freeRelive = null!;
    public Label? tx_waveProgress, tx_reliveCount;

    /// <summary>Raised by each revive, once the hero is healed and strengthened.</summary>
    public static event Action? Revived;

    public static bool B_FirstGuideTime =>
        SaveManager.me.OrNull()?.level_nowLevelID == FirstGuideLevelID && EnemysManager._reliveCount == 0;

    public void CallMe()
    {
        SaveManager.gamePause = true;
        if (B_FirstGuideTime)
        {
            btn_freeRelive.Node.SetActive(true);
            btn_freeRelive.Clicked.Set(GoRelive);
            btn_relive.Node.SetActive(false);
            btn_callVictoryPannel.Node.SetActive(false);
            return;
        }

        btn_freeRelive.Node.SetActive(false);
        btn_relive.Node.SetActive(true);
        btn_callVictoryPannel.Node.SetActive(true);
        int used = EnemysManager._reliveCount;
        UIManager.SetImageGray(btn_relive.Node.Get<Image>(), used >= ADCountMax);
        btn_relive.Clicked.Clear();
        if (used < ADCountMax) btn_relive.Clicked.Add(Btn_ADRelive);
        tx_reliveCount?.Text = LG.St("L_shengyucs") + Math.Max(ADCountMax - used, 0);
        btn_callVictoryPannel.Clicked.Set(Btn_CallVictoryPannel);
    }

    public void Btn_ADRelive() => ADManager.me.OrNull()?.ShowRewardedVideo_Action(ReliveWhileOffered);

    /// <summary>
    /// A video that ends after its offer went (its fight was left while it played) revives nobody: the hero, the buffs and
    /// the speed by then are the next scene's.
    /// </summary>
    private void ReliveWhileOffered()
    {
        if (this.IsAlive()) GoRelive();
    }

    public void GoRelive()
    {
        SaveManager.gamePause = false;
        EnemysManager._reliveCount++;
        GameManager.ApplyBattleSpeed();
        if (MainRole.me.OrNull() is { } role) role.Heal(role.maxHp);
        GlobalBattleBuffs.ApplyReviveAtkBuff();
        foreach (var button in new[] { btn_relive, btn_freeRelive, btn_callVictoryPannel }) button.Clicked.Clear();
        // The fight goes on at once, so the offer goes with it: left up, it would stand over the fight with spent buttons.
        ClearMe();
        Revived?.Invoke();
    }

    /// <summary>Gives up: the defeat is shown, and the pause stays on until the player leaves the fight.</summary>
    public void Btn_CallVictoryPannel()
    {
        GameManager.ResetSessionSpeed();
        UIManager.uiManager.OrNull()?.CallBattleUI(UI_VictoryReal.PanelName, UIManager.LastSibling)?.Get<UI_VictoryReal>()
            ?.CallMe(false);
        ClearMe();
    }

    public void ClearMe() => UIManager.uiManager.OrNull()?.ClearOneBattleUI(PanelName);

    [StartupHook]
    private static void ResetStatics() => Revived = null;

    protected override void OnDestroy()
    {
        btn_relive.OrNull()?.Clicked.Clear();
        btn_callVictoryPannel.OrNull()?.Clicked.Clear();
    }
}
