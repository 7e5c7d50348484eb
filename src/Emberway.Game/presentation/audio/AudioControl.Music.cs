namespace Emberway.Game.Presentation.Audio;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;

public sealed partial class AudioControl
{
    /// <summary>A track that waits for its sound to load. Any later choice of music calls it off.</summary>
    private Routine? co_musicWhenReady;

    private Node?[] Tracks => [musci_lobby, musci_battle, musci_victory, musci_failed];

    /// <summary>Stops the four tracks, then starts the one whose slot has this name.</summary>
    public void GoGUIMusic(string? name)
    {
        StopRoutine(ref co_musicWhenReady);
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
        StopRoutine(ref co_musicWhenReady);
        StopLoopingTracks();
    }

    public void GoBossMusic() => SwitchMusic(music_bossComing);

    public void GoBattleMusic() => SwitchMusic(musci_battle);

    public void GoBossMusicWhenReady() => StartMusicWhenReady(music_bossComing);

    public void GoBattleMusicWhenReady() => StartMusicWhenReady(musci_battle);

    public void MusicMute(bool mute)
    {
        foreach (var track in Tracks) MuteAudio(mute, track);
    }

    private void StopLoopingTracks()
    {
        foreach (var track in (ReadOnlySpan<Node?>)[musci_lobby, musci_battle, music_bossComing])
        {
            StopAudio(track);
            OwnSource(track)?.Enabled = false;
        }
    }

    private void SwitchMusic(Node? music)
    {
        StopMusic();
        ResetAudio(music);
    }

    /// <summary>Whatever music was asked for before, or still waits to start, gives way to this one.</summary>
    private void StartMusicWhenReady(Node? music)
    {
        StopRoutine(ref co_musicWhenReady);
        co_musicWhenReady = StartRoutine(PlayMusicWhenReady(music));
    }

    private IEnumerator<Wait> PlayMusicWhenReady(Node? music)
    {
        if (!music.IsAlive()) yield break;
        StopLoopingTracks();
        if (GetOrCreateAudioSource(music) is not { Sound: { } sound } source) yield break;

        sound.Load();
        for (float waited = 0; sound.State != SoundState.Loaded && waited < PendingLoopLoadTimeout; waited += Clock.RealDelta)
            yield return Wait.Frame;
        ResetAudio(source);

        yield return Wait.RealSeconds(0.5);
        if (!source.IsPlaying && !SaveManager.audioStop) ResetAudio(source);
    }
}
