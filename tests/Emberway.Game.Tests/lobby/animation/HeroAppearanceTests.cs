/*
 * Dresses the hero in skins and checks which parts show them, how failed or interrupted loads end,
 * and which skin bundles stay loaded. Wear is the route for finished changes, while tests of a
 * load in progress call ApplyForgeEquipmentAppearance and advance the game themselves. HeldAges
 * reads the shared BundleManager, so a bundle that isn't released shows up as an extra age.
 */
namespace Emberway.Game.Tests.Lobby.Animation;

using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Rules.Forge;

public sealed class HeroAppearanceTests : HeroRigTest
{
    [Fact]
    public void EveryItemThatNamesASkinCanBeWornAndAllItsPiecesHaveASlot()
    {
        var rows = SaveManager.me!.dataForgeEquipment!.Table.Rows.Where(row => !string.IsNullOrEmpty(row.appearanceTextureName))
            .ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            // The same name is asked for in all three places. A row that isn't a weapon is worn
            // with the shouqiang key, so there is always a weapon part to read the skin from.
            string name = row.appearanceTextureName,
                key = row.slot == (int)EquipmentSlot.Weapon ? row.weaponAppearanceKey : "shouqiang";
            Wear(name, name, name, key);
            var skin = Part($"{key}_wuqi").Skin;
            Assert.Equal((name, true), (skin?.Name, hero.IsRequestedAppearanceReady));
            // A piece without a slot of that name in the torso's rig would have nowhere to be
            // drawn.
            Assert.Empty(skin!.Pieces.Keys.Except(Torso.Rig!.PieceNames));
        }
    }

    [Fact]
    public void ANewWeaponSwapsTheArmsInStepAndOnlyWornAgesStayLoaded()
    {
        // The stray spaces, capitals and ending must be ignored, and "0" names no skin.
        Wear(" Body_3.PNG ", "weapon_1", "0", "shouqiang");
        Game.Run(0.25);
        hero.TryPlayAttack(null);
        Wear("body_3", "weapon_4", "legs_4", "xiandan");
        Assert.Equal((false, true, false),
            (Part("shouqiangshou_first").Node.Active, Part("xiandanshou_first").Node.Active, hero.IsAttackPlaying));
        Assert.Equal(["body_3", "weapon_4", "legs_4"],
            new[] { Torso, Part("xiandan_wuqi"), Legs }.Select(part => part.Skin!.Name));

        Game.Run(0.25);
        Wear("null", "weapon_4", "", "shouqiang");
        // The newly shown weapon must join the loop at the legs' current time, or it would swing
        // out of step.
        Assert.Equal(Legs.Skeleton!.Current(0)!.Time, Part("shouqiang_wuqi").Skeleton!.Current(0)!.Time);
        Assert.Null(Torso.Skin);
        // Only weapon_4 is still worn, since "null" and an empty name take the other skins off.
        Assert.Equal([4], HeldAges());

        hero.Node.DestroyNow();
        Assert.Empty(HeldAges());
        Assert.False(BundleManager.me!.IsBundleRetained("battle_ch"));
    }

    [Fact]
    public void AMissingSkinKeepsTheOldWeaponWhileTheRestChangesAndIsTriedAgainOnlyLater()
    {
        Wear(null, "weapon_2", null, "shouqiang");
        // The body changes though the weapon fails, and the old weapon stays with its own key, so
        // no futou part appears.
        Wear("body_5", "lost", null, "futou");
        Assert.Equal((true, "body_5", "weapon_2"),
            (hero.HasRequestedAppearanceFailed, Torso.Skin!.Name, Part("shouqiang_wuqi").Skin!.Name));
        Assert.False(Part("futou_wuqi").Node.Active);

        // Asking again after 9 s adds no second attempt, but 2 s later it does.
        foreach (var (wait, attempts) in new[] { (9, 1), (2, 2) })
        {
            Game.Run(wait);
            Wear("body_5", "lost", null, "futou");
            Assert.Equal(attempts, Game.LogLines.Count(line => line.Contains("Base texture missing: lost.png, age=0")));
        }
    }

    [Fact]
    public void AHeldLoadWaitsTakesUpANewerRequestAndIsDroppedWhenTheHeroLeaves()
    {
        hero.ApplyForgeEquipmentAppearance("body_2", null, null, false, null);
        hero.SetEntryAppearanceCommitHeld(true);
        Game.Run(1);
        hero.ApplyForgeEquipmentAppearance("body_6", null, null, false, null);
        // The newer request has replaced body_2 and let its bundle go, while the hold still keeps
        // the torso bare.
        Game.WaitUntil(() => HeldAges() is [6]);
        Assert.Null(Torso.Skin);
        hero.SetEntryAppearanceCommitHeld(false);
        Game.WaitUntil(() => hero.IsRequestedAppearanceReady);

        hero.ApplyForgeEquipmentAppearance("body_7", null, null, false, null);
        // Switching the node off drops the load of body_7; body_6 stays worn and loaded, and the
        // request stays unfulfilled.
        hero.Node.SetActive(false);
        Game.WaitUntil(() => HeldAges() is [6]);
        Assert.Equal(("body_6", false), (Torso.Skin!.Name, hero.IsRequestedAppearanceReady));
    }

    [Fact]
    public void AGroupSwitchedOffDuringALoadShowsNothingOfItUntilItIsSwitchedOnAgain()
    {
        hero.ApplyForgeEquipmentAppearance("body_6", null, null, false, null);
        hero.Enabled = false;
        Game.Run(1);
        Assert.Equal((null, false, false), (Torso.Skin?.Name, hero.IsRequestedAppearanceReady, hero.HasRequestedAppearanceFailed));
        Assert.Empty(HeldAges());

        // No new request is made: the group must remember the interrupted one and load it again.
        hero.Enabled = true;
        Game.WaitUntil(() => hero.IsRequestedAppearanceReady);
        Assert.Equal("body_6", Torso.Skin?.Name);
        Assert.Equal([6], HeldAges());
    }

    /// <summary>
    /// Looks at ages 2 to 10 in rising order, since the second argument of Range is a count.
    /// </summary>
    private static int[] HeldAges() =>
        [.. Enumerable.Range(2, 9).Where(age => BundleManager.me!.IsBundleRetained(BundleManager.GetRoleSkinBundleName(age)))];
}
