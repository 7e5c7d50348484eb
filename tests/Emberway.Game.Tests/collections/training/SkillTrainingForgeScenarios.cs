namespace Emberway.Game.Tests.Collections.Training;

using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Forge.Panels;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Collections.Training;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>Training's rewards of a diamond cycle beside the diamonds that a forge upgrade's skip spends.</summary>
public sealed class SkillTrainingForgeScenarios : ForgePanelScenario
{
    private const int Potion = 84;

    // 01:00 at UTC+8 on the second day of a Diamond cycle of the server.
    private static readonly DateTimeOffset DiamondCycleDay = new(2026, 3, 14, 17, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A forge upgrade's skip goes up with the coins, as the forge's own upload, which after a crash waits for the forge's
    /// state while the queued coins go at once. The second target's potions, which the ordinary bounds of an upload do not
    /// grant, are paid only for diamonds that the server has seen spent: they wait for the skip's upload.
    /// </summary>
    [Fact]
    public void RewardsReachedByTheDiamondsOfAForgeUpgradesSkipWaitForItsUpload()
    {
        Game.ServerClock.Now = Game.DeviceClock.Now = DiamondCycleDay;
        BattleScenario.Arrange(Game, 1, 6);
        // 25 hours of research left: 200 diamonds to finish it now.
        SkillTrainingScenarios.ArrangeResearchLeft(Game, DiamondCycleDay, 90_000);
        Start(gold: int.MaxValue / 2, diamonds: 1000, arrange: AtLevel(25));
        Game.WaitUntil(() => TechTreeProgress.HasServerData && SkillTrainingProgress.HasServerSnapshot, 30);
        Assert.Equal(SkillTrainingActivityType.Diamond, SkillTrainingProgress.ActivityType);
        int potions = Game.ServerCount(Potion);
        PlayFabManager.me!.Server_AcceleratePersonalTechResearch("Forge", 0, (ok, error) => Assert.True(ok, error));
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.ServerCount(ItemIds.Diamond) == 800, 30);

        // The skip's upload does not get through before the game crashes.
        Game.WaitUntil(() => Forge.CanOpenForgeUpgradePanel, 30);
        Game.Tap("M_ForgePanel/Progress");
        Game.WaitUntil(() => Game.Shows("StartUpgrade"));
        for (int tier = 0; tier < 10 && Game.Shows("StartUpgrade"); tier++) Game.Tap("StartUpgrade");
        Game.Run(1);
        Assert.True(Forge.IsForgeUpgradeInProgress);
        Game.Link.Rule = call => call.Name == "UpLoadCoins" ? Fault.Unreachable : Fault.None;
        Game.Tap("btn_DiamondUpgrade");
        Game.Tap("MP_ForgeUpgrade/btn_close");
        Assert.True(SkillTrainingProgress.Consumed >= 300, $"{SkillTrainingProgress.Consumed} spent");
        Game.WaitUntil(() => !Game.Shows("btn_out_skillTraining/newgame_Mask"));
        Game.Tap("btn_out_skillTraining");
        Game.WaitUntil(() => Game.Shows("M_SkillTraining/target_1"));
        Game.Run(1);
        SkillTrainingScenarios.ClaimTargets(Game, 2);
        Game.Crash();
        Game.Link.Rule = null;
        Enter();

        Game.FrameTime = 0.5;
        Game.WaitUntil(() => Game.ServerCount(Potion) == potions + 80 && !SaveManager.me!.HasPendingItemUpload(Potion), 180);
        Assert.False(Game.HasLogged("dropped"));
    }
}
