namespace Emberway.Game.Presentation.Audio;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;

public sealed partial class AudioControl
{
    private Node?[] Tracks => [musci_lobby, musci_battle, musci_victory, musci_failed];

    /// <summary>Stops the four tracks, then starts the one whose slot has this name.</summary>
    public void GoGUIMusic(string? name)
    {
        foreach (var track in Tracks) StopAudio(track);
        ResetAudio(name switch
        {
            "musci_lobby" => musci_lobby,
            "musci_battle" => musci_battle,
            "musci_victory" => musci_victory,
            "musci_failed" => musci_failed,
            _ => null,
        });
    }

    /// <summary>Stops the music that loops; a victory's or defeat's tune plays out.</summary>
    public void StopMusic()
    {
        foreach (var track in (ReadOnlySpan<Node?>)[musci_lobby, musci_battle, music_bossComing])
        {
            StopAudio(track);
            OwnSource(track)?.Enabled = false;
        }
    }

    public void GoBossMusic() => SwitchMusic(music_bossComing);

    public void GoBattleMusic() => SwitchMusic(musci_battle);

    public void GoBossMusicWhenReady() => StartRoutine(PlayMusicWhenReady(music_bossComing));

    public void GoBattleMusicWhenReady() => StartRoutine(PlayMusicWhenReady(musci_battle));

    public void MusicMute(bool mute)
    {
        foreach (var track in Tracks) MuteAudio(mute, track);
    }

    private void SwitchMusic(Node? music)
    {
        StopMusic();
        ResetAudio(music);
    }

    private IEnumerator<Wait> PlayMusicWhenReady(Node? music)
    {
        if (!music.IsAlive()) yield break;
        StopMusic();
        if (GetOrCreateAudioSource(music) is not { Sound: { } sound } source) yield break;

        sound.Load();
        for (float waited = 0; sound.State != SoundState.Loaded && waited < PendingLoopLoadTimeout; waited += Clock.RealDelta)
            yield return Wait.Frame;
        ResetAudio(source);

        yield return Wait.RealSeconds(0.5);
        if (!source.IsPlaying && !SaveManager.audioStop) ResetAudio(source);
    }
}
