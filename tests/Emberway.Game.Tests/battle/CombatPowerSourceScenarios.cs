namespace Emberway.Game.Tests.Battle;

using Emberway.Game.Battle;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Forge;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Camp;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Data;
using Emberway.Testing;

public sealed class CombatPowerSourceScenarios : ProgressionScenario
{
    /// <summary>
    /// A camp upgrade whose answer is lost comes in with the read that follows it: the lobby shows the change of power, and
    /// the hero who fights on the road takes the room's attack then, with no tap of the camp's page to tell them.
    /// </summary>
    [Fact]
    public void ARoomReadBackAfterALostAnswerRaisesThePowerAndTheFight()
    {
        ArrangeCleared(1, 5);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 10_000));
        EnterQuietLobby();
        Game.WaitUntil(() => CampProgress.HasServerData);
        long before = CombatPowerManager.me!.GetCombatPower();
        double attack = MainRole.me!.GetCurrentPhysicalAttack();

        Game.AllowError("UpgradeCampRoom failed");
        Game.Link.FailNext("UpgradeCampRoom", Fault.LoseReply);
        bool? upgraded = null;
        PlayFabManager.me!.Server_UpgradeCampRoom("operations", (success, _) => upgraded = success);
        Game.WaitUntil(() => upgraded is not null, 60);
        Assert.False(upgraded);
        Game.WaitUntil(() => CampProgress.GetRoom("operations")!.Level == 2, 150);

        long power = CombatPowerManager.me.GetCombatPower();
        Assert.True(power > before);
        Assert.Equal(CombatStatDisplayUtility.Format(power), Game.TextOf("text_combat"));
        Assert.True(Game.Shows("tx_combatPowerChange"));
        Assert.Equal("+" + UIManager.ToThousand(power - before), Game.TextOf("tx_combatPowerChange"));
        Assert.True(MainRole.me.GetCurrentPhysicalAttack() > attack);
        Assert.Equal(ForgeLoopController.me!.GetPlayerCombatStats().Attack, MainRole.me.GetCurrentPhysicalAttack());
    }
}
