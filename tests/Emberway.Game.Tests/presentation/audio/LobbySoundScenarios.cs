/*
 * Plays through the real lobby and judges its sound by the starts in Game.SoundsPlayed and by the
 * gain of one source for each of music, battle and interface. Most choices are made by tapping the
 * settings page, then checked after a restart or an account switch. OpenSettings and Restart hold
 * the steps for that. Decibels are compared with gains through 20 × log10(gain), so a gain of
 * about 0.178 reads as -15.
 */
namespace Emberway.Game.Tests.Presentation.Audio;

using Emberway.Engine.Audio;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Session;

/// <summary>What the player hears in the running lobby.</summary>
public sealed class LobbySoundScenarios : BattleScenario
{
    private static SoundSource Music => AudioControl.me!.musci_lobby!.Require<SoundSource>();

    /// <summary>
    /// Looks the player up at each reading, so the values stay right after a restart or a change of
    /// account has made a new one.
    /// </summary>
    private static (float Music, float Battle, float Interface) Gains =>
        (Music.Gain, AudioControl.me!.battle_sword!.Require<SoundSource>().Gain,
            AudioControl.me.click!.Require<SoundSource>().Gain);

    [Fact]
    public void TheFightSoundsOverMusicThatPlaysOnThroughTheStages()
    {
        StartAt(1, 1);
        Game.WaitUntil(() => Battle.CurrentLevelLabel == "1-2", seconds: 180);

        // A single music start from stage 1-1 to 1-2 proves that the change of stage does not
        // begin the track again.
        Assert.Single(Game.SoundsPlayed, sound => sound.StartsWith("music_"));
        Assert.True(Music.IsPlaying);
        Assert.Equal((0.7f, 1, 1), Gains);
        Assert.All(["sfx_walk", "sfx_gun_", "_awake", "_hit", "_death", "fx_impact"],
            kind => Assert.Contains(Game.SoundsPlayed, sound => sound.Contains(kind)));
        Assert.False(Game.HasLogged("[AudioControl]"));
    }

    [Fact]
    public void ACrowdThatIsHitAtOnceGivesOneSound()
    {
        StartAt(3, 7);
        Game.WaitUntil(() => Enemies.Count(enemy => enemy.IsCombatEnabled) > 1);
        // With the hero off, the hits below come from the test alone, and the second that follows
        // lets the guard of his last hit run out.
        Hero.Enabled = false;
        Game.Run(1);

        Game.SoundsPlayed.Clear();
        foreach (var enemy in Enemies) enemy.TakeDamage(1, 0);
        Game.Step();
        Assert.Single(Game.SoundsPlayed, sound => sound.EndsWith("_hit"));
    }

    [Fact]
    public void ButtonsClickAndAPopupOpensAndClosesAudibly()
    {
        EnterFight();
        Game.SoundsPlayed.Clear();
        OpenSettings();
        Game.Tap("btn_close");
        // The click comes before the popup's own sound both times; the filter leaves out the noise
        // of the fight behind it.
        Assert.Equal(["sfx_click", "sfx_open", "sfx_click", "sfx_close"],
            Game.SoundsPlayed.Where(sound => sound is "sfx_click" or "sfx_open" or "sfx_close"));
    }

    [Fact]
    public void MutingAllSilencesTheLobbyUntilTheGameStartsAgain()
    {
        Game.EnterLobby();
        OpenSettings();
        Game.Tap("mute_all");
        Assert.Equal((0, 0, 0), Gains);
        Game.Tap("btn_close");
        // The page is closed for a while and opened again to show that its switch is set from the
        // mute in force.
        Game.Run(11);
        OpenSettings();
        Assert.True(Game.Find("mute_all").Require<Toggle>().IsOn);
        Game.Tap("mute_all");
        Assert.Equal((0.7f, 1, 1), Gains);
        Game.Tap("mute_all");

        Restart();
        // Unlike the separate choices, the mute of everything is not kept over a restart.
        Assert.Equal((0.7f, 1, 1), Gains);
    }

    [Fact]
    public void TheSoundChoicesHoldAfterARestart()
    {
        Game.EnterLobby();
        OpenSettings();
        Game.Tap("mute_music");
        Assert.Equal((0, 1, 1), Gains);
        Game.Tap("mute_battle");
        // A tap on the slider sets it where the tap lands, which the checks below read as -15 dB.
        Game.Tap("slider_volume");

        Restart();
        // The interface is silent too, though it has no switch of its own here: mute_battle covers
        // both, as -15 dB alone would leave a gain above zero.
        Assert.Equal((0, 0, 0), Gains);

        OpenSettings();
        Assert.True(Game.Find("mute_music").Require<Toggle>().IsOn && Game.Find("mute_battle").Require<Toggle>().IsOn);
        Assert.Equal(-15, Game.Find("slider_volume").Require<Slider>().Value, 0);
        Game.Tap("mute_battle");
        // Lifting the battle mute brings back the stored -15 dB, while music keeps its own mute.
        Assert.Equal((0, -15), (Gains.Music, MathF.Round(20 * MathF.Log10(Gains.Battle))));
    }

    /// <summary>The choices belong to the device, not to an account: another account's lobby sounds as this one did.</summary>
    [Fact]
    public void TheSoundChoicesHoldAcrossAnAccountSwitch()
    {
        Game.RegisterOnServer();
        Game.EnterLobby();
        OpenSettings();
        Game.Tap("mute_music");
        Game.Tap("slider_volume");
        Game.Tap("mute_all");
        Game.Tap("btn_close");

        Game.SwitchToEmailAccount();
        Game.Run(2);
        // No restart lies between, so the mute of everything is still in force for the new
        // account.
        Assert.Equal((0, 0, 0), Gains);
        OpenSettings();
        Assert.Equal((true, true, -15), (Game.Find("mute_all").Require<Toggle>().IsOn,
            Game.Find("mute_music").Require<Toggle>().IsOn, MathF.Round(Game.Find("slider_volume").Require<Slider>().Value)));
        // The mute of everything hides the other choices; lifting it shows that the volume and the
        // music mute came across as well.
        Game.Tap("mute_all");
        Assert.Equal((0, -15, -15), (Gains.Music, MathF.Round(20 * MathF.Log10(Gains.Battle)),
            MathF.Round(20 * MathF.Log10(Gains.Interface))));
    }

    /// <summary>A switch takes less room than the volume slider: its row's name stays on one line.</summary>
    [Fact]
    public void EachSoundSwitchIsNamedOnOneLine()
    {
        Game.EnterLobby();
        OpenSettings();
        foreach (string row in new[] { "all", "music", "battle" })
        {
            var label = Game.Find(row + "/Label").Require<Label>();
            // Measured at the label's real width, a wrapped name would be at least two lines high;
            // the extra 1 allows for rounding.
            Assert.True(label.Measure(label.Node.Rect.Size.X).Y <= label.FontSize * TextLayout.LineHeight + 1, label.Text);
        }
    }

    private void OpenSettings()
    {
        Game.Tap("btn_out_setting");
        Game.Run(0.5);
    }

    private void Restart()
    {
        // Quitting drops the running state, so what holds afterwards must have been stored.
        Game.Quit();
        Game.EnterLobby().Step(2);
    }
}
