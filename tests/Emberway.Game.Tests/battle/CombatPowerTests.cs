namespace Emberway.Game.Tests.Battle;

using Emberway.Engine.App;
using Emberway.Engine.UI;
using Emberway.Game.Battle;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Tests.Forge;
using Emberway.Rules.Forge;

public sealed class CombatPowerTests : ForgeScenario
{
    [Fact]
    public void NewEquipmentShowsTheOldPowerAndTheDifferenceAndThenCountsUp()
    {
        // With the bare hero's 10 and 100, a ring of 90 and 900 makes attack 100 and health 1000: 2400 + 3000.
        Start(arrange: forge =>
        {
            Assert.True(forge.Tables.TryGetEquipment(10000 + (int)EquipmentSlot.Ring * 100, out var row));
            row.affixCount = 0;
            var ring = forge.Service.CreateTableEquipment(forge.NextId(), 0, 1, row, default);
            (ring.preciseAttack, ring.preciseHealth) = (90, 900);
            forge.State.equipped.Add(ring);
        });
        Game.WaitUntil(() => Game.TextOf("text_combat") == "5.4K");
        Forge.RequestForgeOnce();
        Forge.RequestEquipPending();
        Assert.True(CombatPowerManager.TryGetCombatPower(out int power));
        Assert.True(power > 5400);
        Assert.Equal(("5.4K", $"+{UIManager.ToThousand(power - 5400)}"),
            (Game.TextOf("tx_combatPowerNow"), Game.TextOf("tx_combatPowerChange")));

        Game.Run(0.5);
        Assert.True(Game.Shows("im_combatPowerUp"));
        Game.Run(1);
        Assert.False(Game.Shows("tx_combatPowerChange"));
        Assert.Equal(UIManager.ToThousand(power), Game.TextOf("tx_combatPowerNow"));
        Assert.Equal(CombatStatDisplayUtility.Format(power), Game.TextOf("text_combat"));
        Game.Run(0.5);
        Assert.True(Canvases.ScreenCenter(Game.Find("tx_combatPowerNow")).X > Display.Width);
    }
}
