/*
 * Checks how the mute toggles, the master volume slider and the text option act on sound and
 * settings, and which of them outlive a restart. Choice builds a lone widget with a UI_IsOn on the
 * same node, a test sets its value, and Gains reads back one music, one battle and one interface
 * source. Restart drops the running game and boots another, so a choice that still holds came from
 * storage. Widgets from before a restart belong to the old game, so tests make new ones.
 */
namespace Emberway.Game.Tests.Presentation.Audio;

using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Audio;

public sealed class SoundChoiceTests : AudioTest
{
    private (float Music, float Battle, float Interface) Gains =>
        (SourceOf(Control.musci_lobby).Gain, SourceOf(Control.battle_sword).Gain, SourceOf(Control.click).Gain);

    private T Choice<T>(int typeID) where T : Component, new()
    {
        var widget = new Node("choice").Add<T>();
        // A toggle is also bound to SetIsOn by name; a slider gets no binding here. The step lets
        // the new component run before a test touches the widget.
        var choice = widget.Node.Add(new UI_IsOn { _typeID = typeID });
        (widget as Toggle)?.Changed.Calls.Add(new BoundCall { Target = choice, Method = "SetIsOn" });
        Game.Step();
        return widget;
    }

    private void Restart()
    {
        Game.Crash();
        Boot();
    }

    [Fact]
    public void TwoMutesOfOneVisitBothSurviveARestartAndSilenceEverything()
    {
        var (music, battle) = (Choice<Toggle>(UI_IsOn.MusicMuteTypeID), Choice<Toggle>(UI_IsOn.BattleMuteTypeID));
        music.IsOn = true;
        Assert.Equal((0, 1, 1), Gains);
        battle.IsOn = true;

        Restart();
        // With both mutes on even the click is silent, though it still played at 1 under the music
        // mute alone.
        Assert.Equal((0, 0, 0), Gains);
        ReplaceControl("SceneAudio");
        (music, battle) = (Choice<Toggle>(UI_IsOn.MusicMuteTypeID), Choice<Toggle>(UI_IsOn.BattleMuteTypeID));
        Assert.True(music.IsOn && battle.IsOn);
        music.IsOn = false;
        Assert.Equal((0.7f, 0, 1), Gains);
    }

    [Fact]
    public void TheMasterVolumeIsAppliedAndRemembered()
    {
        Choice<Slider>(0).Value = -20;
        // The slider counts in decibels: -20 gives 10^(-20/20) = 0.1.
        Assert.Equal(0.1f, Gains.Interface, 0.001f);

        Restart();
        UI_IsOn.ApplySavedVolumes(BundleManager.me!.LoadAudioMixer()!);
        var slider = Choice<Slider>(0);
        Assert.Equal((-30, -20, 0), (slider.Min, slider.Value, slider.Max));
        Assert.Equal(0.1f, Gains.Battle, 0.001f);
    }

    [Fact]
    public void OnAFullDiskTheChoicesStillHoldUntilTheGameCloses()
    {
        var (music, battle, volume) =
            (Choice<Toggle>(UI_IsOn.MusicMuteTypeID), Choice<Toggle>(UI_IsOn.BattleMuteTypeID), Choice<Slider>(0));
        Game.Host.Storage.FailWrites = true;
        volume.Value = -20;
        Assert.Equal(0.1f, Gains.Interface, 0.001f);
        music.IsOn = battle.IsOn = true;
        Assert.Equal((0, 0, 0), Gains);
        Assert.True(Game.HasLogged("could not be saved"));

        // The page made again, as after its closing, shows the choices that hold, and keeps them.
        (music, battle, volume) =
            (Choice<Toggle>(UI_IsOn.MusicMuteTypeID), Choice<Toggle>(UI_IsOn.BattleMuteTypeID), Choice<Slider>(0));
        Assert.Equal((true, true, -20f), (music.IsOn, battle.IsOn, volume.Value));
        UI_IsOn.ApplySavedVolumes(BundleManager.me!.LoadAudioMixer()!);
        Assert.Equal((0, 0, 0), Gains);
        music.IsOn = false;
        // Music's own gain of 0.7 times the master's 0.1.
        Assert.Equal(0.07f, Gains.Music, 0.001f);

        Game.Host.Storage.FailWrites = false;
        Restart();
        // Nothing was written while the disk refused, so the defaults return.
        Assert.Equal((0.7f, 1, 1), Gains);
    }

    [Fact]
    public void TheTextOptionIsRestoredButMuteAllIsNot()
    {
        // Both toggles are made before either is set, and the text option is set first.
        Choice<Toggle>(UI_IsOn.MuteAllTypeID).IsOn = Choice<Toggle>(UI_IsOn.BtextTypeID).IsOn = true;
        Assert.Equal((true, true, "ON"), (SaveManager.audioStop, SaveManager.openBtext, Settings.GetString("Btext")));

        Restart();
        Assert.Equal((false, true), (Choice<Toggle>(UI_IsOn.MuteAllTypeID).IsOn, Choice<Toggle>(UI_IsOn.BtextTypeID).IsOn));
        Assert.Equal((false, true), (SaveManager.audioStop, SaveManager.openBtext));
    }
}
