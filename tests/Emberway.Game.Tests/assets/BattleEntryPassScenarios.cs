namespace Emberway.Game.Tests.Assets;

using Emberway.Engine.App;
using Emberway.Engine.Scenes;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Services;
using Emberway.Game.Session;
using Emberway.Game.Tests.Lobby.Battle;

/// <summary>What the battle scene lets go once it is in.</summary>
public sealed class BattleEntryPassScenarios : BattleScenario
{
    /// <summary>
    /// Five seconds after the battle scene is in, the bundles that it no longer needs go, as its own bundle does; a fight
    /// decided by then keeps them, since its result screen is about to take the player elsewhere.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FiveSecondsIntoAnUndecidedBattleTheSceneBundleGoes(bool decided)
    {
        Arrange(1, 11);
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_bossFight"));
        Game.Tap("btn_out_bossFight");
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.BattleName);
        double entered = Clock.Time;
        var bundles = BundleManager.me!;
        Game.WaitUntil(() => GameManager.b_startBattle);
        Assert.True(Clock.Time < entered + 4, "The fight took too long to start");
        if (decided) GameManager.victoryID = 1;

        Game.Run(entered + 4.5 - Clock.Time);
        Assert.Contains(BundleManager.BattleSceneBundle, bundles.dic_bundle.Keys);
        Game.Run(1.5);
        Assert.Equal(decided, bundles.dic_bundle.ContainsKey(BundleManager.BattleSceneBundle));
    }
}
