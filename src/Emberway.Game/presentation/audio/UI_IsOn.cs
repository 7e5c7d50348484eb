namespace Emberway.Game.Presentation.Audio;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Session;

/// <summary>
/// Makes the toggle or slider on its node one of the player's sound choices: it restores the choice, applies it and saves it.
/// A toggle that is on means muted. Bind the toggle's change to <see cref="SetIsOn"/>; a slider needs no binding.
/// </summary>
public sealed class UI_IsOn : Component
{
    public const float MuteDb = Mixer.Silent;
    public const int MuteAllTypeID = 0, BtextTypeID = 1, BattleMuteTypeID = 4, MusicMuteTypeID = 5;

    private const string SwitchesKey = "IsOn";

    /// <summary>Each is both a parameter of the mixers and a key of the save file.</summary>
    private const string MasterVolume = "MasterVolume", MusicVolume = "MusicVolume", BattleVolume = "BattleVolume";

    private const float QuietestMasterDb = -30;

    /// <summary>
    /// The choices made since the game started, over what the save file holds: a choice that could not be saved, on a full
    /// disk say, still holds, and is shown, until the game is closed.
    /// </summary>
    private static readonly Dictionary<int, bool> chosenSwitches = [];
    private static float? chosenMasterVolume;

    public int _typeID;

    private Toggle? toggle;
    private Dictionary<int, bool>? dic_isOn_Bool;
    private bool b_ON;
    private Slider? slider_volume_audio;

    /// <summary>
    /// None in the login scene: the bundles' keys come with the login, so asking for "com" there fails, and the lobby applies
    /// the saved choices to this mixer when it starts.
    /// </summary>
    private static Mixer? GameMixer =>
        Scenes.Active.Name == SceneIds.LoginName ? null : BundleManager.me.OrNull()?.LoadAudioMixer();
    private static Mixer? LoginMixer => Bundles.Builtin.Load<Mixer>("LoginAudioMixer");

    private bool MutesAChannel => _typeID is BattleMuteTypeID or MusicMuteTypeID;

    public static (bool BattleMuted, bool MusicMuted) LoadAudioMuteState()
    {
        var switches = LoadSwitches();
        return (GetSavedMuteState(switches, BattleMuteTypeID), GetSavedMuteState(switches, MusicMuteTypeID));
    }

    public static bool GetSavedMuteState(Dictionary<int, bool>? switches, int typeID) =>
        switches?.GetValueOrDefault(typeID) ?? false;

    /// <summary>Whoever mutes both battle sounds and music wants no interface sounds either.</summary>
    public static void ApplyGlobalMuteState(bool battleMuted, bool musicMuted) =>
        Audio.Volume = battleMuted && musicMuted ? 0 : 1;

    /// <summary>Sets all three levels of a mixer, and the listener, to what the player last chose.</summary>
    public static void ApplySavedVolumes(Mixer mixer)
    {
        var (battleMuted, musicMuted) = LoadAudioMuteState();
        ApplyMusicVolume(mixer, musicMuted);
        ApplyBattleVolume(mixer, battleMuted);
        mixer[MasterVolume] = LoadSavedVolume(MasterVolume, 0);
        ApplyGlobalMuteState(battleMuted, musicMuted);
    }

    /// <summary>
    /// The login scene's sounds go through a mixer of their own. It takes the player's choices as the scene starts, before
    /// any page with a control has been opened.
    /// </summary>
    public static void ApplySavedLoginVolumes()
    {
        if (LoginMixer is { } mixer) ApplySavedVolumes(mixer);
    }

    public static float LoadSavedVolume(string key, float fallback) =>
        key == MasterVolume && chosenMasterVolume is { } chosen ? chosen : SaveFile.Load(key, fallback);

    public void SetIsOn()
    {
        if (toggle is null) return;
        if (_typeID == MuteAllTypeID) AudioControl.me.OrNull()?.StopChildsAudio(toggle.IsOn);
        if (_typeID == BtextTypeID)
        {
            Settings.SetString("Btext", toggle.IsOn ? "ON" : "OFF");
            SaveManager.openBtext = toggle.IsOn;
        }
        if (MutesAChannel)
        {
            MuteChannel(GameMixer, toggle.IsOn);
            MuteChannel(LoginMixer, toggle.IsOn);
        }
        SaveData(_typeID);
        ApplyDefaultMuteBeforeSceneLoad();
    }

    public void SaveData(int typeID)
    {
        // Read again, since another switch may have saved since this one started; this run's choices lie over it.
        chosenSwitches[typeID] = toggle is { IsOn: true };
        dic_isOn_Bool = LoadSwitches();
        TrySave(SwitchesKey, dic_isOn_Bool);
    }

    public void SetVolumeAudio()
    {
        if (slider_volume_audio is not { } slider) return;
        // As the switches do, the slider acts on both mixers: on the login form the game's own is not there to be had.
        Mixer?[] mixers = [GameMixer, LoginMixer];
        slider.Changed.Clear();
        (slider.Min, slider.Max) = (QuietestMasterDb, 0);
        slider.Value = LoadSavedVolume(MasterVolume, 0);
        slider.Changed.Add(decibels =>
        {
            foreach (var mixer in mixers) mixer?[MasterVolume] = decibels;
            chosenMasterVolume = decibels;
            TrySave(MasterVolume, decibels);
        });
    }

    protected override void OnStart()
    {
        dic_isOn_Bool = LoadSwitches();
        b_ON = GetSavedMuteState(dic_isOn_Bool, _typeID);
        ApplyDefaultMuteBeforeSceneLoad();

        toggle = Node.Get<Toggle>();
        if (toggle is null)
        {
            slider_volume_audio = Node.Get<Slider>();
            SetVolumeAudio();
        }
        else if (MutesAChannel)
        {
            toggle.SetSilently(b_ON);
            MuteChannel(LobbyManager.me.IsAlive() ? GameMixer : LoginMixer, b_ON);
        }
        else if (_typeID == BtextTypeID)
        {
            toggle.SetSilently(SaveManager.openBtext = b_ON);
        }
        else if (_typeID == MuteAllTypeID)
        {
            // Not restored after a restart, but a page made again while the game runs shows that all is still muted.
            toggle.SetSilently(SaveManager.audioStop);
        }
    }

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void ApplyDefaultMuteBeforeSceneLoad()
    {
        var (battleMuted, musicMuted) = LoadAudioMuteState();
        ApplyGlobalMuteState(battleMuted, musicMuted);
    }

    private static void TrySave<T>(string key, T value) where T : notnull
    {
        try
        {
            SaveFile.Save(key, value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[UI_IsOn] The sound choice {key} could not be saved: {e.Message}");
        }
    }

    private static Dictionary<int, bool> LoadSwitches()
    {
        var switches = SaveFile.Load(SwitchesKey, new Dictionary<int, bool>());
        foreach (var (typeID, on) in chosenSwitches) switches[typeID] = on;
        return switches;
    }

    [StartupHook]
    private static void ForgetChoices()
    {
        chosenSwitches.Clear();
        chosenMasterVolume = null;
    }

    private static void ApplyBattleVolume(Mixer? mixer, bool muted) =>
        mixer?[BattleVolume] = muted ? MuteDb : LoadSavedVolume(BattleVolume, 0);

    private static void ApplyMusicVolume(Mixer? mixer, bool muted) =>
        mixer?[MusicVolume] = muted ? MuteDb : LoadSavedVolume(MusicVolume, 0);

    private void MuteChannel(Mixer? mixer, bool muted)
    {
        if (_typeID == BattleMuteTypeID) ApplyBattleVolume(mixer, muted);
        else ApplyMusicVolume(mixer, muted);
    }
}
