/*
 * Runs the battle's helpers inside a stepped game: battle speed, critical rolls, clip events,
 * effects, the guide hand, warnings and the guide light. Each test sets state through GameManager,
 * SaveManager or Services, lets time pass with Game.Run or Game.Step, and reads what the clock,
 * the nodes or the camera then show. That state is reached through shared members, so the order of
 * writes inside a test matters, as does the time between them.
 */
namespace Emberway.Game.Tests.Battle.Services;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Tests.Battle.Hero;

public sealed class BattleServicesTests : HeroTest
{
    [Fact]
    public void AStalledFightSpeedsUpAndAKillStepsItDown()
    {
        StartLobbyHero();
        var enemy = AddMonster();
        AddMonster(z: 14);
        Save.SetInBattle(true, force: true);
        Game.Run(0.5);
        // The samples fall 3.5, 6.5, 9.5, 12.5 and 15.5 seconds into the battle; the repeated 2
        // shows that the climb stops there.
        foreach (float scale in (float[])[1, 1.25f, 1.5f, 2, 2])
        {
            Game.Run(3);
            Assert.Equal(scale, Clock.Scale);
        }
        // The second monster is left unhurt, and the expected 1.5 is one step below 2, not a
        // return to 1.
        enemy.TakeDamage(1e9, 0);
        Game.Run(3);
        Assert.Equal(1.5f, Clock.Scale);
    }

    [Fact]
    public void TheFastSpeedLastsASessionUntilTheFourthAdUnlocksIt()
    {
        for (int ads = 1; ads <= 4; ads++)
        {
            GameManager.OnSpeedADWatched();
            GameManager.ApplyBattleSpeed();
            Assert.Equal(1.5f, Clock.Scale);
            // Reset and load stand for a new session: the scale returns to 1 but the ad count
            // survives, so the third round expects (1, false, 3) and the fourth (1, true, 4).
            GameManager.ResetSessionSpeed();
            GameManager.LoadBattleSpeedData();
            Assert.Equal((1, ads == 4, ads), (Clock.Scale, GameManager.isBattleSpeedX2, GameManager.battleSpeedADCount));
        }
    }

    [Fact]
    public void MissesCarryOverToTheNextCriticalRollOfTheSameWeapon()
    {
        // If each miss adds its 30 to the next roll, the chances run 30, 60, 90, 120: three misses
        // in a row can happen, a fourth cannot.
        string rolls = string.Concat(Enumerable.Range(0, 1000).Select(_ => GameManager.IsCrit(30, 1) ? 'c' : '-'));
        Assert.Contains("---", rolls);
        Assert.DoesNotContain("----", rolls);
        Assert.DoesNotContain(true, Enumerable.Range(0, 1000).Select(_ => GameManager.IsCrit(0, 2)));
    }

    /// <summary>
    /// A multiplier below 150% is raised to it: 10.5 at 120% gives 15.75, rounded to 16, while 250%
    /// counts in full, 26.25 rounded to 26.
    /// </summary>
    [Theory]
    [InlineData(120, 16)]
    [InlineData(250, 26)]
    public void ACriticalHitDealsAtLeastHalfAsMuchAgain(float critDamage, double expected)
    {
        StartHero(Row() with { _crit = 100, _critDamage = critDamage });
        Assert.True(Hero.IsCrit(10.5, 0, out double damage, out _));
        Assert.Equal(expected, damage);
    }

    [Fact]
    public void AClipEventHitsWithItsOwnersAttackAndShakesTheCameraOnlyBeforeTheResult()
    {
        var relay = new Node("rig").Add<AnimationEvent>();
        // No handler is set yet, and the event must pass without throwing.
        relay.AttackTime();
        int hits = 0;
        relay.Ac_Attack = () => hits++;
        relay.AttackTime();
        Assert.Equal(1, hits);

        var rest = Eye.Node.Position;
        // Any shake must wait for a step to show; 2 is the result a lost battle leaves, 0 means
        // undecided.
        GameManager.victoryID = 2;
        relay.CameraShake();
        Game.Step();
        Assert.Equal(rest, Eye.Node.Position);
        GameManager.victoryID = 0;
        relay.CameraShake();
        Game.Step();
        Assert.NotEqual(rest, Eye.Node.Position);
    }

    [Fact]
    public void EffectsLiveInRealSecondsAtTheFastSpeedAndKeepToTheirLimit()
    {
        GameManager.ToggleBattleSpeed();
        GameManager.ApplyBattleSpeed();
        var timed = Services.CreatBattleEffect("ef_HIT_dead", 2, Vector3.Zero)!;
        // Endless life keeps expiry out of the count, so only the limit can leave two active; the
        // set merges an effect that is returned twice.
        var limited = Enumerable.Range(0, 9)
            .Select(_ => Services.CreatBattleEffect("EF_debuff_stun", GameManager.EndlessLife, Vector3.Zero, limitAmount: 2)!)
            .ToHashSet();
        Game.Run(1.9);
        Assert.True(timed.Active);
        Game.Run(0.2);
        Assert.False(timed.Active);
        Assert.Equal(2, limited.Count(effect => effect.Active));
    }

    [Fact]
    public void TheGuideHandKeepsToOneGestureAndGoesWhenItIsNoLongerWanted()
    {
        var hand = Services.obj_guide_hand = new Node("hand", Services.bloodBox, active: false).Add<Image>().Node;
        Services.ShowGuideHandAction(new Vector2(100, 100), new Vector2(500, 900));
        Game.Run(2.1);
        // This request comes while the first gesture still holds the hand, so it must not pull it
        // away from (500, 900).
        Services.ShowGuideHandAction(Vector2.Zero, startScale: 2);
        Assert.True(Vector2.Distance(new Vector2(500, 900), hand.Position.XY()) < 1);
        GameManager.b_guideHandDoing = false;
        Game.Run(0.6);
        Assert.False(hand.Active);
    }

    [Fact]
    public void AWarningReplacesTheLastOneAndNoneShowsDuringAPause()
    {
        var label = new Node("words", new Node("banner", Services.bloodBox, active: false)).Add<Label>();
        var banner = Services.t_warning = label.Node.Parent!;
        SaveManager.gamePause = true;
        Services.CallWarning("unseen", life: 1, aniType: 1);
        Assert.False(banner.Active);

        SaveManager.gamePause = false;
        Services.CallWarning("first", life: 1, aniType: 1);
        // The second warning starts at 0.8, so at 1.6 the first one's second is over and its end
        // must not close the banner; the second's own life ends at 1.8.
        Game.Run(0.8);
        Services.CallWarning("second", life: 1, aniType: 0);
        Game.Run(0.8);
        Assert.Equal((true, "second"), (banner.Active, label.Text));
        Game.Run(0.3);
        Assert.False(banner.Active);
    }

    [Fact]
    public void TheGuideLightPressesAButtonEvenAfterItHasLitAToggle()
    {
        var light = Services.nowLight = new Node("light", Services.bloodBox, active: false).Add<Image>().Node;
        var (tap, toggle, button) = (light.Add<Button>(), new Node("toggle").Add<Toggle>(), new Node("button").Add<Button>());
        // Over a toggle the light lets the pointer through, and it goes out when the toggle itself
        // changes.
        Services.ShowGuideLight(toggle.Node, b_isToggle: true);
        Assert.Equal((true, false), (light.Active, light.Require<Image>().TakesPointer));
        toggle.IsOn = true;
        Assert.False(light.Active);

        int presses = 0;
        button.Clicked.Add(() => presses++);
        // The toggle left the light's image deaf to the pointer; button mode has to turn that back
        // on, because here the light takes the tap and passes it to the button.
        Services.ShowGuideLight(button.Node, b_isToggle: false);
        Assert.True(tap.Enabled && light.Require<Image>().TakesPointer);
        tap.Clicked.Invoke();
        Assert.Equal((1, false), (presses, light.Active));
    }
}
