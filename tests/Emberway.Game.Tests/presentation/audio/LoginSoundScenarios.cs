/*
 * Makes sound choices on the login form's own page, quits, boots again and checks that they still
 * hold. The login screen has a mixer of its own, so the tests read its decibel values directly,
 * besides the switches on the page. The first test goes on into the lobby, whose settings page
 * must show the same choices.
 */
namespace Emberway.Game.Tests.Presentation.Audio;

using Emberway.Engine.Assets;
using Emberway.Engine.Audio;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Tests.Session;

/// <summary>The sound choices that a player makes before logging in.</summary>
public sealed class LoginSoundScenarios : GameTest
{
    private static Mixer LoginMixer => Bundles.Builtin.Load<Mixer>("LoginAudioMixer")!;

    private static float LoginMusicDb => LoginMixer["MusicVolume"];

    [Fact]
    public void MusicMutedOnTheLoginFormStaysMutedAfterARestartAndShowsOnTheLobbysPage()
    {
        Game.BootToLoginForm();
        OpenSoundSettings();
        // The switch must start off, since the tap below flips it rather than setting it.
        Assert.False(Game.Find("soundSettings/mute_music").Require<Toggle>().IsOn);
        Game.Tap("soundSettings/mute_music");
        Assert.Equal(Mixer.Silent, LoginMusicDb);
        Game.Tap("soundSettings/btn_close");
        Assert.False(Game.Shows("soundSettings"));

        Game.Quit();
        Game.Boot();
        Game.WaitForLoginPanel();
        Assert.True(Game.Shows("btn_bigAnonymous"));
        OpenSoundSettings();
        Assert.True(Game.Find("soundSettings/mute_music").Require<Toggle>().IsOn);
        // The battle switch is checked as well, to show that muting music did not spill over to
        // it.
        Assert.False(Game.Find("soundSettings/mute_battle").Require<Toggle>().IsOn);
        Assert.Equal(Mixer.Silent, LoginMusicDb);
        Game.Photograph("login_sound_settings");

        Game.Tap("soundSettings/btn_close");
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby().Tap("btn_out_setting");
        Game.Run(0.5);
        // The path names the lobby's page, so this finds its switch and not the one on the login
        // form.
        Assert.True(Game.Find("MP_Setting/mute_music").Require<Toggle>().IsOn);
        Assert.False(Game.Find("MP_Setting/mute_battle").Require<Toggle>().IsOn);
    }

    [Fact]
    public void TheVolumeChosenOnTheLoginFormIsHeardThereFromTheStartOfTheNextRun()
    {
        Game.BootToLoginForm();
        OpenSoundSettings();
        // Set directly and not by a tap, which gives exactly -20 and lets the mixer be compared
        // without rounding.
        Game.Find("soundSettings/slider_volume").Require<Slider>().Value = -20;
        Assert.Equal(-20, LoginMixer["MasterVolume"]);

        Game.Quit();
        Game.Boot();
        Game.WaitForLoginPanel();
        // The page has not been opened in this run, so the mixer's volume must have been set at
        // the start and not by the slider.
        Assert.False(Game.Shows("soundSettings"));
        Assert.Equal(-20, LoginMixer["MasterVolume"]);
    }

    private void OpenSoundSettings()
    {
        Game.Tap("btn_soundSettings");
        Game.Run(0.5);
    }
}
