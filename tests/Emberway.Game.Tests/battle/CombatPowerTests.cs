namespace Emberway.Game.Tests.Battle;

using Emberway.Backend.Forge;
using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.UI;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Battle;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Tests.Forge;
using Emberway.Rules.Forge;

public sealed class CombatPowerTests : ForgeScenario
{
    [Fact]
    public void NewEquipmentShowsTheOldPowerAndTheDifferenceAndThenCountsUp()
    {
        Start(arrange: WearRing);
        Game.WaitUntil(() => Game.TextOf("text_combat") == "540K");
        Forge.RequestForgeOnce();
        Forge.RequestEquipPending();
        Assert.True(CombatPowerManager.TryGetCombatPower(out long power));
        Assert.True(power > 540000);
        Assert.Equal(("540K", $"+{UIManager.ToThousand(power - 540000)}"),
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

    /// <summary>A loss shows the old power, a minus and the down arrow, silently, counts down, and only then says it is done.</summary>
    [Fact]
    public void ALossOfPowerCountsDownUnderTheDownArrowWithoutTheSoundOfAGain()
    {
        var ring = (ForgeEquipmentInstance?)null;
        Start(arrange: forge =>
        {
            WearRing(forge);
            ring = forge.State.equipped[^1];
        });
        Game.WaitUntil(() => Game.TextOf("text_combat") == "540K");
        string gainSound = AudioControl.me!.guiAudios[5]!.Get<SoundSource>()!.Sound!.Name;
        int gains = Game.SoundsPlayed.Count(sound => sound == gainSound);

        Forge.State.equipped.RemoveAll(item => item.instanceId == ring!.instanceId);
        bool done = false;
        CombatPowerManager.me!.ShowCombatPowerChange(() => done = true);
        Game.Run(0.5);
        Assert.Equal(("54K", "540K", "-486K"),
            (Game.TextOf("text_combat"), Game.TextOf("tx_combatPowerNow"), Game.TextOf("tx_combatPowerChange")));
        Assert.Equal((true, false, false), (Game.Shows("im_combatPowerDown"), Game.Shows("im_combatPowerUp"), done));
        Assert.Equal(gains, Game.SoundsPlayed.Count(sound => sound == gainSound));

        Game.Run(1);
        Assert.Equal(("54K", false, false), (Game.TextOf("tx_combatPowerNow"), Game.Shows("im_combatPowerDown"), done));
        Game.Run(0.2);
        Assert.True(done);
    }

    /// <summary>The power is 24 for a point of attack and 3 for one of health, each at least 0, and its half rounds up.</summary>
    [Theory]
    [InlineData(100.25, 1000.5, 5408)]
    [InlineData(-50, 10, 30)]
    [InlineData(1e9, -1, 24_000_000_000)]
    [InlineData(double.NaN, 10, 0)]
    [InlineData(double.PositiveInfinity, 0, long.MaxValue)]
    public void PowerCountsAttackAndHealthAndRoundsItsHalfUp(double attack, double maxHp, long power) =>
        Assert.Equal(power, ForgeFormula.RoundPower(CombatPowerManager.CalculateCombatPower(attack, maxHp)));

    /// <summary>
    /// Before the forge has read its state, its stats are those of an empty forge, not the player's: the power is none yet,
    /// and the lobby's label is not overwritten with the bare hero's 54K while the state is on its way.
    /// </summary>
    [Fact]
    public void APowerAskedForBeforeTheForgeHasItsStateIsNoneAndLeavesTheLabel()
    {
        Game.Link.Impostor = call => call.Name == "GetUserItems" ? LoginWithoutForge(call) : null;
        Game.Link.AnswerLate("GetForgeData", 15);
        Start(arrange: WearRing);
        Assert.False(Forge.IsCombatStateReady);
        string shown = Game.TextOf("text_combat");

        // The ladder's own place keeps the power that the server last heard of, rather than none.
        UI_ArenaRanking? ranking = null;
        UIManager.uiManager!.CallOnceUI(UI_ArenaRanking.PanelName, panel => ranking = panel?.Get<UI_ArenaRanking>());
        Game.WaitUntil(() => ranking is not null);
        ranking!.RefreshRanking([new(1, "me", 0, 54321, true, 0, 1000, 10000, true, 0, null, "", 0)]);
        Assert.Equal(CombatStatDisplayUtility.Format(54321), Game.TextOf("pinned/tx_combatPower"));
        ranking.BtnClose();
        Assert.False(CombatPowerManager.TryGetCombatPower(out long power));
        Assert.Equal((0, shown), (power, Game.TextOf("text_combat")));

        Game.WaitUntil(() => Forge.IsCombatStateReady, seconds: 30);
        Assert.True(CombatPowerManager.TryGetCombatPower(out power));
        Assert.Equal((540000L, "540K"), (power, Game.TextOf("text_combat")));
    }

    /// <summary>With the bare hero's 1000 and 10000, a ring of 9000 and 90000 makes attack 10000 and health 100000: 240000 + 300000.</summary>
    private static void WearRing(Smithy forge)
    {
        Assert.True(forge.Tables.TryGetEquipment(10000 + (int)EquipmentSlot.Ring * 100, out var row));
        row.affixCount = 0;
        var ring = forge.Service.CreateTableEquipment(forge.NextId(), 0, 1, row, default);
        (ring.preciseAttack, ring.preciseHealth) = (9000, 90000);
        forge.State.equipped.Add(ring);
    }
}
