namespace Emberway.Game.Tests.Playing;

using Emberway.Testing.Scenario;
using Emberway.Engine.App;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Data;
using Emberway.Testing.Player;

/// <summary>How the scripted player gets out of popups that lie on one another.</summary>
public sealed class ScriptedPlayerPopupScenarios : ProgressionScenario
{
    /// <summary>
    /// A message waits for its confirmation, and a reward, delivered late, comes up over it. Its button is covered, so she
    /// closes the reward first, as a person closes what lies on top, and then confirms the message.
    /// </summary>
    [Fact]
    public void AMessageThatARewardCameOverIsConfirmedOnceTheRewardIsClosed()
    {
        EnterQuietLobby();
        // The reward shows its items one after another, in the game's time.
        Clock.Scale = 1;
        UIManager.CallOverPop(LG.St("L_tip_server_unsaved"), LG.St("L_queding"));
        Game.WaitUntil(() => UI_PopCom.me is { b_iAmOpen: true });
        LobbyManager.me!.CallItemShow([$"{ItemIds.Gold}|100"], "", LG.L_gongxihuode);
        var reward = Game.WaitFor<UI_PopShowItem>();
        Game.WaitUntil(() => Widgets.IsReachable(reward.buttonOK.Node));
        Assert.False(Widgets.IsReachable(UI_PopCom.me!.buttonOK.Node));

        var player = new ScriptedPlayer(Game);
        Assert.True(player.PlayUntil(() => !UI_PopCom.me!.b_iAmOpen && !reward.b_iAmOpen, 30));
        Assert.Equal(2, player.Count(Deed.Close) + player.Count(Deed.Confirm));
    }
}
