/*
 * Checks that leases on one bundle share a single loaded copy, keep it until the last is released,
 * and leave nothing behind when loading fails or is given up. Most tests create a lease, drive its
 * preparation while the game steps, then release it and compare the bundles still open. A second
 * class checks, by static calls alone, how model and texture names are resolved.
 */
namespace Emberway.Game.Tests.Assets.Leases;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Services;

public sealed class LeaseTests : BundleTest
{
    public LeaseTests() => LogInAndFetchKeys();

    [Fact]
    public void ASkinIsSharedByItsLeasesAndDestroyedWithTheLast()
    {
        var first = Manager.CreateAppearanceBundleLease(BundleManager.GetRoleSkinBundleName(2));
        var second = Manager.CreateAppearanceBundleLease("pack_role_skin_2");
        // The first preparation is only started while the second runs to its end, so two leases
        // ask for one bundle at overlapping times, yet it opens once.
        Manager.StartRoutine(Manager.PrepareAppearanceBundleIE(first));
        Finish(Manager.PrepareAppearanceBundleIE(second));
        Texture? armor = null;
        Finish(Manager.LoadAppearanceTextureIE(second, "Armor.png", texture => armor = texture));
        Assert.Equal(["pack_role_skin_2"], OpenBundles);

        first.Release();
        // A repeated release must count for nothing: otherwise it would use up the second lease's
        // hold and the texture would die here.
        first.Release();
        Assert.True(armor.IsAlive());
        second.Release();
        Assert.False(armor.IsAlive());
        Assert.Empty(OpenBundles);
    }

    [Fact]
    public void ASkinLeaseThatFailsOrIsGivenUpLeavesNothingBehind()
    {
        Game.AllowError("must contain PNGs only");
        var impure = Manager.CreateAppearanceBundleLease("pack_role_skin_3");
        Finish(Manager.PrepareAppearanceBundleIE(impure));
        var dropped = Manager.CreateAppearanceBundleLease("pack_role_skin_2");
        Manager.StartRoutine(Manager.PrepareAppearanceBundleIE(dropped));
        // Released right after the routine starts; the second of play that follows lets a late
        // load finish, so a bundle left open by it would be caught.
        dropped.Release();
        Game.Run(1);

        Assert.False(impure.IsReady || dropped.IsReady);
        Assert.Empty(OpenBundles);
        Assert.Throws<ArgumentException>(() => Manager.CreateAppearanceBundleLease("Battle_ch"));
    }

    [Fact]
    public void ASoundLeasePinsItsDependenciesOrNothing()
    {
        var lease = Manager.CreateBattleAudioBundleLease("pack_audio_a");
        Finish(Manager.PrepareBattleAudioBundle(lease));
        Manager.BreakABALL();
        Assert.True(lease.IsReady);
        Assert.Equal(["lobby", "pack_audio_a", "pack_panel"], OpenBundles);
        lease.Release();
        Assert.Equal(["lobby", "pack_panel"], OpenBundles);

        Manager.BreakABALL();
        // With one dependency gone from the disk the preparation fails as a whole: neither the
        // sound bundle nor its other dependency stays retained.
        File.Delete(Content.Packed("data/lobby"));
        AllowLoadErrors();
        Finish(Manager.PrepareBattleAudioBundle(lease));
        Assert.False(lease.IsReady || Manager.IsBundleRetained("pack_panel") || Manager.IsBundleRetained("pack_audio_a"));
    }

    [Fact]
    public void AMonsterIsPreparedForTheLastChapterAskedAndGoesWithItsLastLease()
    {
        var lease = Manager.AcquireMonsterTemplate(" MN_ID_7.prefab ")!;
        var other = Manager.AcquireMonsterTemplate("mn_id_7")!;
        lease.RequestChapterPreparation(3);
        Game.WaitUntil(() => lease.IsReady);
        Game.WaitUntil(() => lease.RequestChapterPreparation(4));

        Assert.Null(lease.GetChapterTextures(3));
        Assert.Equal([("blob", "blob_cp4")], lease.GetChapterTextures(4)!.Select(swap => (swap.Key.Name, swap.Value.Name)));
        Assert.Same(other.Template, Manager.GetMonsterTemplate("MN_ID_7", "pack_monster_7"));
        // A chapter of -2 is prepared as chapter 0, whose set is empty; null, as for chapter 3
        // above, means a chapter that is not the one prepared.
        Game.WaitUntil(() => lease.RequestChapterPreparation(-2));
        Assert.Empty(lease.GetChapterTextures(0)!);

        lease.Release();
        lease.Release();
        Assert.True(other.IsReady);
        other.Release();
        Assert.Equal(["lobby"], OpenBundles);
        Assert.Empty(GameManager.dic_enemyPool);
    }

    [Fact]
    public void AFaultyMonsterIsRetriedEveryFiveSecondsWhileItIsAskedFor()
    {
        Game.AllowError("Missing EnemyBody");
        var lease = Manager.AcquireMonsterTemplate("mn_id_8")!;
        // Asking on every frame must not mean loading on every frame: tries near 0, 5 and 10 s
        // give the three log lines, and a fourth would come only after 12 s.
        for (; Clock.RealTime < 12; Game.Step()) Assert.False(lease.RequestChapterPreparation(1));

        Assert.Equal(3, Game.LogLines.Count(line => line.StartsWith("[MonsterResource] Not ready")));
        Assert.Empty(OpenBundles);
    }

    [Fact]
    public void AMonsterReleasedWhileLoadingIsLetGoAfterwards()
    {
        var lease = Manager.AcquireMonsterTemplate("mn_id_7")!;
        // Waiting for the retention places the release in the middle of the load.
        Game.WaitUntil(() => Manager.IsBundleRetained("pack_monster_7"));
        lease.Release();
        Game.Run(1);

        Assert.Equal(["lobby"], OpenBundles);
        Assert.False(Manager.IsBundleRetained("lobby"));
    }
}

public sealed class MonsterNameTests
{
    /// <summary>
    /// Monster names lose outer spaces, case and extension but keep their digits as written, so 07
    /// stays 07. The arena role is not trimmed, and a name that does not fit gives null rather than
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(" MN_ID_07.prefab ", "pack_monster_07")]
    [InlineData("ARENA_ROLE_0.PREFAB", "pack_arena_role")]
    [InlineData(" arena_role_0", null)]
    [InlineData("mn_id_", null)]
    [InlineData("mn_id_7a", null)]
    [InlineData(null, null)]
    public void AModelNamesItsBundle(string? model, string? bundle)
    {
        BundleManager.TryResolveInlineEnemyResource(model, out string? found, out _);
        Assert.Equal(bundle, found);
    }

    /// <summary>
    /// Monster textures take a _cp suffix and arena ones _id, after the name is lowercased and its
    /// extension cut. Variant 0 of a monster, 19 of the arena role and an unlisted texture give
    /// null.
    /// </summary>
    [Theory]
    [InlineData("mn_id_12", "Mn_Body.PNG", 3, "mn_body_cp3.png")]
    [InlineData("mn_id_12", "body", 0, null)]
    [InlineData("arena_role_0", "nvjuesezhengmian", 18, "nvjuesezhengmian_id18.png")]
    [InlineData("arena_role_0", "nvjuesezhengmian", 19, null)]
    [InlineData("arena_role_0", "sword", 1, null)]
    public void AVariantNamesItsTexture(string template, string texture, int variant, string? expected) =>
        Assert.Equal(expected, BundleManager.GetInlineEnemyAppearanceTextureName(template, texture, variant));
}
