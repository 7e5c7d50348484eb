namespace Emberway.Game.Tests;

public sealed class CombatPowerTests : ForgeScenario
{
    [Fact]
    public void NewEquipmentShowsTheOldPowerAndTheDifferenceAndThenCountsUp()
    {
        Start();
        Game.WaitUntil(() => Game.TextOf("text_combat") == "540");
        Forge.RequestForgeOnce();
        Forge.RequestEquipPending();
        Assert.True(CombatPowerManager.TryGetCombatPower(out int power));
        Assert.Equal(("540", $"+{power - 540}"), (Game.TextOf("tx_combatPowerNow"), Game.TextOf("tx_combatPowerChange")));

        Game.Run(0.5);
        Assert.True(Game.Shows("im_combatPowerUp"));
        Game.Run(1);
        Assert.False(Game.Shows("tx_combatPowerChange"));
        Assert.Equal(($"{power}", $"{power}"), (Game.TextOf("tx_combatPowerNow"), Game.TextOf("text_combat")));
        Game.Run(0.5);
        Assert.True(Canvases.ScreenCenter(Game.Find("tx_combatPowerNow")).X > Display.Width);
    }
}
