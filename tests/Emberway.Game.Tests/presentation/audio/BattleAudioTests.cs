/*
 * Follows battle sounds that are loaded from bundles on demand and shared through handles.
 * Retaining a handle adds an owner and releasing it takes one away, while GetBattleAudio hands it
 * out without owning it. Plays asked for before the load is done wait a short while, and monsters'
 * plays also pass a guard shared by the whole crowd. The tests move time with Game.Run and read
 * the outcome from Played, the handle's state and the log.
 */
namespace Emberway.Game.Tests.Presentation.Audio;

using Emberway.Core.Assets;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Game.Assets;
using Emberway.Game.Presentation.Audio;

public sealed class BattleAudioTests : AudioTest
{
    private const string Wolves = "pack_audio_wolf";

    /// <summary>
    /// Counts over the whole log of the test, so the number grows and is not reset between checks.
    /// </summary>
    private int Failures => Game.LogLines.Count(line => line.Contains("Battle audio not ready"));

    [Fact]
    public void AHandleIsSharedByItsNormalisedNamesAndFreedAfterItsLastOwner()
    {
        var handle = Control.RetainBattleAudio(" Pack_Audio_Wolf ", "WOLF_hit")!;
        // Spaces, case and the .prefab ending do not count in the names. This second retain makes
        // two owners, so two releases are needed below.
        Assert.Same(handle, Control.RetainBattleAudio(Wolves, "wolf_hit.prefab"));
        Assert.Null(Control.GetBattleAudio("battle_effect", "wolf_hit"));
        Assert.True(Game.HasLogged("must use a dedicated pack_audio_ bundle: battle_effect."));

        Control.ReleaseBattleAudio(handle);
        // One owner is left, so even six seconds, longer than the delay before unloading, must not
        // free the sound.
        Game.Run(6);
        // Taken while the handle is ready, so that the end of both can be checked once the handle
        // has let them go.
        var (source, clip) = (handle.Source, handle.Clip!);
        Control.ReleaseBattleAudio(handle);
        Game.Run(4.9);
        Assert.True(handle.IsReady && source.IsAlive());
        // The unloading falls between 4.9 s and 5.6 s after the last release.
        Game.Run(0.7);
        Assert.Equal((false, false, SoundState.Unloaded), (handle.IsReady, source.IsAlive(), clip.State));
        // A freed handle is not revived: the same names now give a new one.
        Assert.NotSame(handle, Control.GetBattleAudio(Wolves, "wolf_hit"));
    }

    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(1, 0)]
    public void AnEarlyPlayCountsOnlyIfTheSoundIsReadySoon(double loadSeconds, int starts)
    {
        var handle = Control.GetBattleAudio(Wolves, "wolf_death")!;
        Control.PlayBattleAudio(handle);
        // Longer frames stretch the load: 0.5 s gives frames of 0.25 s, 1 s gives frames of 0.5 s.
        // Both loads finish, but in the slow case the play has lapsed by then.
        Game.FrameTime = loadSeconds / 2;
        Game.Run(3);
        Assert.Equal((true, starts), (handle.IsReady, Played.Count));
    }

    [Fact]
    public void ACrowdThatIsHitAtOnceGivesOneSound()
    {
        var (wolf, slime) = (Control.GetBattleAudio(Wolves, "wolf_hit"), Control.GetBattleAudio("pack_audio_slime", "slime_hit"));
        var monster = new Node("monster");
        Assert.True(Control.TryPlayMonsterAudio(wolf, MonsterAudioKind.Hit, monster));
        // The guard goes by the kind of sound and not by the handle, so a slime's hit is refused
        // right after a wolf's.
        Assert.False(Control.TryPlayMonsterAudio(slime, MonsterAudioKind.Hit, monster));
        Game.Run(0.15);
        Assert.False(Control.TryPlayMonsterAudio(slime, MonsterAudioKind.Hit, monster));
        Assert.False(Control.TryPlayMonsterAudio(slime, (MonsterAudioKind)3, monster));
        Game.Run(0.3);
        // At 0.45 s after the first hit the guard has passed. The wake that follows in the same
        // frame succeeds because its kind is guarded apart from hits.
        Assert.True(Control.TryPlayMonsterAudio(slime, MonsterAudioKind.Hit, monster));
        Assert.True(Control.TryPlayMonsterAudio(wolf, MonsterAudioKind.Wake, monster));
        Assert.Equal(["wolf_hit", "slime_hit", "wolf_hit"], Played);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("hide")]
    [InlineData("mute")]
    [InlineData("disable")]
    public void AWaitingClaimIsDropped(string why)
    {
        var (monster, handle) = (new Node("monster"), Control.GetBattleAudio(Wolves, "wolf_awake")!);
        Control.TryPlayMonsterAudio(handle, MonsterAudioKind.Wake, monster);
        Game.Step();
        if (why == "cancel") Control.CancelMonsterAudioRequests(monster);
        monster.SetActive(why != "hide");
        // All these lines run in every row, but just the one named by the row has an effect. Mute
        // and disable are undone at once, so the silence must come from the dropped claim and not
        // from a player that is still off.
        Control.StopChildsAudio(why == "mute");
        Control.StopChildsAudio(false);
        Control.Node.SetActive(why != "disable");
        Control.Node.SetActive(true);
        Game.Run(1);
        // The sound did load and no failure was logged: a dropped claim is not an error.
        Assert.Equal((true, 0, 0), (handle.IsReady, Played.Count, Failures));
    }

    [Theory]
    [InlineData("pack_audio_missing", "wolf_hit")]
    [InlineData(Wolves, "wolf_attack")]
    public void AMissingOrLoopingSoundStaysSilentAndIsTriedAgainAfterFifteenSeconds(string bundle, string asset)
    {
        foreach (string loader in new[] { "[Load", "[Decrypt_", "[Bundle]" }) Game.AllowError(loader);
        BundleManager.me!.RetainBundle(Wolves);
        // Makes wolf_attack a looping sound, which the second row expects to be refused like a
        // missing one.
        SourceOf(BundleManager.me.LoadTemplateAB(Wolves, "wolf_attack", 99)).Loop = true;
        var handle = Control.RetainBattleAudio(bundle, asset);
        for (int second = 0; second <= 16; second++, Game.Run(1))
        {
            // The first failure comes within the first second and holds off another try for 15 s.
            // The play at second 16 is late enough to try again, and its failure is logged during
            // the loop's last Run, which makes two.
            Assert.Equal(Math.Min(second, 1), Failures);
            Control.PlayBattleAudio(handle);
        }
        Assert.Equal((2, 0), (Failures, Played.Count));
    }

    [Fact]
    public void AnEffectOwnsItsSoundWhileItIsShown()
    {
        var effect =
            new Node("effect").Add(new EffectAudio { audioBundleName = "pack_audio_effects", audioTemplateName = "fx_burn" });
        var handle = Control.GetBattleAudio("pack_audio_effects", "fx_burn")!;
        effect.GoAudio();
        Game.Run(0.1);
        // The effect is the one owner, as GetBattleAudio above took no share; hiding the effect
        // gives that share back.
        Assert.Equal(1, handle.OwnerCount);
        effect.Node.SetActive(false);
        Assert.Equal(0, handle.OwnerCount);

        // Without a bundle name the effect draws on the player's own sounds, and both the node and
        // the numbered entry are heard.
        new Node("plain").Add(new EffectAudio { ef_Audio = Control.battle_sword, ef_Awake_AudioID = 10 }).GoAudio();
        Game.Step();
        Assert.Equal(["fx_burn", "sfx_skill", "sfx_sword"], Played);
    }
}
