/*
 * Drives the battle's sound player through requests for sounds and music, lets game time run, and
 * checks which sounds began. Played gathers the starts in order, including the lobby music that
 * ReplaceControl sets off. Game.Run moves the clock that guards, waits and fades go by, so the
 * lengths passed to it are part of the expected results. A sound that must load late gets an
 * Arrival, which ends at a moment on that same clock.
 */
namespace Emberway.Game.Tests.Presentation.Audio;

using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Widgets;

public sealed class AudioControlTests : AudioTest
{
    private sealed class Arrival(double time) : IOperation
    {
        /// <summary>
        /// Compared afresh at every reading, so the load ends by itself once the clock reaches the
        /// given moment; nothing has to complete it.
        /// </summary>
        public bool IsDone => Clock.RealTime >= time;
    }

    [Fact]
    public void TheSceneTemplateFillsEverySlot()
    {
        // Reflection finds the slots, so a Node member added to AudioControl is checked at once
        // and changes the expected count.
        var slots = Authoring.MembersOf(typeof(AudioControl)).Where(member => member.Type == typeof(Node))
            .Select(member => (Node?)member.Get(Control)).Concat(Control.guiAudios).ToList();
        // Distinct names are counted: two slots that share a sound make the total fall short of
        // 39.
        Assert.Equal(24 + 15, slots.Select(slot => SourceOf(slot).Sound!.Name).Distinct().Count());
    }

    /// <summary>
    /// The rows close in on the guard: a plain request is refused after 0.08 s and accepted after
    /// 0.12 s, while checkTime still refuses at 0.15 s and accepts at 0.22 s. A looping source does
    /// not restart even after 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.03, false, false, 1)]
    [InlineData(0.08, false, false, 1)]
    [InlineData(0.12, false, false, 2)]
    [InlineData(0.15, true, false, 1)]
    [InlineData(0.22, true, false, 2)]
    [InlineData(0.5, false, true, 1)]
    public void ASoundAskedForAgainRestartsOnlyOutsideItsGuard(double gap, bool checkTime, bool loop, int starts)
    {
        SourceOf(Control.guiAudios[4]).Loop = loop;
        Control.GoGUIAudioFormChild(4, checkTime);
        Game.Run(gap);
        Control.GoGUIAudioFormChild(4, checkTime);
        Assert.Equal(starts, Played.Count);
    }

    [Fact]
    public void NamesAreExactAndOneShotsPileUp()
    {
        // The requests fall in one frame: the second "click" is swallowed by the guard, "Click"
        // fails on its case, and the music slot's name starts nothing here. Both "getCoins" sound,
        // as one-shots overlap.
        foreach (string name in new[] { "click", "click", "Click", "musci_lobby", "getCoins", "getCoins" })
            Control.GoGUIAudio(name);
        // The list has 15 entries, 0 to 14, so these two indices lie just outside it and must be
        // ignored without an exception.
        Control.GoGUIAudioFormChild(-1);
        Control.GoGUIAudioFormChild(15);
        Assert.Equal(["sfx_select", "sfx_get_coins", "sfx_get_coins"], Played);
    }

    /// <summary>
    /// The wait has a limit: a sound that arrives 0.7 s after the first request is heard, one that
    /// arrives at 0.8 s is not, and a looping one is still waited for at 4.9 s. In the last two
    /// rows the sound would arrive in time, but a stop or a mute comes first.
    /// </summary>
    [Theory]
    [InlineData(0.7, false, "", 1)]
    [InlineData(0.8, false, "", 0)]
    [InlineData(4.9, true, "", 1)]
    [InlineData(0.2, false, "stop", 0)]
    [InlineData(0.2, false, "mute", 0)]
    public void APlayWaitsOnceForItsSoundButNotForLong(double loadSeconds, bool loop, string meanwhile, int starts)
    {
        var source = SourceOf(Control.click);
        (source.Sound, source.Loop) =
            (new Sound(SoundCodec.Encode(new float[99]), new Arrival(Clock.RealTime + loadSeconds)), loop);
        Control.GoGUIAudio("click");
        Game.Run(0.1);
        // A second request during the wait must join the first, since one start is expected in
        // all.
        Control.GoGUIAudio("click");
        if (meanwhile == "stop") Control.StopAudio(Control.click);
        if (meanwhile == "mute") Control.StopChildsAudio(true);
        Game.Run(6);
        Assert.Equal(starts, Played.Count);
    }

    [Fact]
    public void AButtonWhoseSoundHasNotLoadedIsSilentOnceAndHeardFromTheNextPress()
    {
        var sound = new Node("up", Control.Node).Add(new SoundSource { Sound = new Sound(SoundCodec.Encode(new float[99])) });
        var button = new Node("button", Control.Node).Add(new UI_ButtonFeedBack { UpAudio = sound.Node });
        // This press finds the sound not yet loaded and is dropped rather than kept waiting; the
        // step that follows gives the load time to finish.
        button.OnPointerUp(default);
        Game.Step();
        Assert.Empty(Played);

        button.OnPointerUp(default);
        button.OnPointerUp(default);
        Assert.Equal(2, Played.Count);
    }

    [Fact]
    public void OneMusicReplacesAnother()
    {
        // The lobby template starts its own music, which is why music_lobby heads the expected
        // list without a request here.
        ReplaceControl("LobbyAudio");
        Control.GoBattleMusicWhenReady();
        Game.Run(1);
        Control.GoBossMusic();
        Assert.False(SourceOf(Control.musci_lobby).IsPlaying || SourceOf(Control.musci_battle).IsPlaying);
        Control.GoGUIMusic("musci_victory");
        Assert.Equal(["music_lobby", "music_battle", "music_boss", "music_victory"], Played);
    }

    [Theory]
    [InlineData(2, 1, "boss")]
    [InlineData(2, 1, "stop")]
    [InlineData(0, 0.2, "stop")]
    [InlineData(2, 1, "victory")]
    public void MusicThatWaitsToStartGivesWayToALaterChoice(double loadSeconds, double after, string then)
    {
        ReplaceControl("LobbyAudio");
        var battle = SourceOf(Control.musci_battle);
        // With zero the template's own sound stays in place, so that row tests a stop 0.2 s after
        // the request instead of one during a long load.
        if (loadSeconds > 0) battle.Sound = new Sound(SoundCodec.Encode(new float[99]), new Arrival(Clock.RealTime + loadSeconds));
        Control.GoBattleMusicWhenReady();
        Game.Run(after);
        if (then == "boss") Control.GoBossMusic();
        else if (then == "victory") Control.GoGUIMusic("musci_victory");
        else Control.StopMusic();
        // Six seconds outlast the two-second load, so a wait that had survived the later choice
        // would show as battle music playing.
        Game.Run(6);
        Assert.Equal((false, then == "boss"), (battle.IsPlaying, SourceOf(Control.music_bossComing).IsPlaying));
    }

    [Fact]
    public void FootstepsFollowTheSpeedAndGiveTheirPitchBack()
    {
        var steps = SourceOf(Control.walkLoopAudio);
        steps.Pitch = 0.8f;
        // The pitch is the source's own times the speed, with a ceiling of 3: 0.8 × 2 = 1.6, while
        // 0.8 × 10 = 8 is cut to 3. A speed near zero stops the loop and gives back 0.8.
        foreach (var (speed, pitch, playing) in new[] { (2f, 1.6f, true), (10f, 3f, true), (0.0005f, 0.8f, false) })
        {
            Control.GoWalkLoopAudio(speed);
            Game.Run(3);
            Assert.Equal((pitch, playing), (steps.Pitch, steps.IsPlaying));
        }
        // A change of speed alters the pitch of the running loop and does not start it again.
        Assert.Single(Played);
    }

    /// <summary>
    /// A list cut to 7 holds no cry, index 7 adds the first, and the full 15 give three; a short
    /// list must not throw.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(8, 1)]
    [InlineData(15, 3)]
    public void TheHeroCriesOutAtHalfTheHitsAndNeverOverHimself(int listLength, int variants)
    {
        Control.guiAudios = Control.guiAudios[..listLength];
        for (int hit = 0; hit < 100; hit++, Game.Run(0.4))
            if (Control.TryPlayRandomMainRoleHitAudio())
                Assert.DoesNotContain(true, Enumerable.Range(0, 5).Select(_ => Control.TryPlayRandomMainRoleHitAudio()));
        Assert.Equal(variants, Played.Distinct().Count(name => name.StartsWith("sfx_hero_hit")));
        // Even odds over 100 hits give about 50 cries with a standard deviation of 5, so 35 to 65
        // leaves three deviations on either side.
        Assert.InRange(Played.Count, variants == 0 ? 0 : 35, 65);
    }

    [Fact]
    public void AFadeEndsInAStopAtFullVolume()
    {
        var source = SourceOf(Control.guiAudios[5]);
        Control.GoGUIAudioFormChild(5);
        Control.StopGUIAudioFormChild(5, 0.4f);
        Game.Run(0.3);
        // After 0.3 s of a 0.4 s fade a quarter of the volume is left; the tolerance of 0.03
        // covers one 10 ms frame, which is worth 0.025.
        Assert.Equal(0.25f, source.Volume, 0.03f);
        Game.Run(0.15);
        // The volume must return to 1 with the stop, or the next play from this source would be
        // silent.
        Assert.Equal((1, false), (source.Volume, source.IsPlaying));
    }

    [Fact]
    public void TheGlobalMuteHoldsInTheNextScene()
    {
        Control.StopChildsAudio(true);
        ReplaceControl("SceneAudio");
        Control.PlayRandomBattleGunAudio();
        Game.Step();
        Assert.Equal((0, 0), (Played.Count, SourceOf(Control.click).Gain));

        Control.StopChildsAudio(false);
        Control.PlayRandomBattleGunAudio();
        Game.Step();
        // One start in all shows that the shot asked for under the mute was dropped, not put off
        // until the sound came back.
        Assert.Equal((1, 1), (Played.Count, SourceOf(Control.click).Gain));
    }
}
