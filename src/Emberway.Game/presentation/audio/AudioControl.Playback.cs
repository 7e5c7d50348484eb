/*
 * Turns a slot's node into a sound source and starts, restarts or stops it. ResetAudio and
 * PlayOneShotAudio both ask IsLoadedElseDefer first: a loaded sound plays at once, while any other
 * gets a load and a request, which PlayWhenLoadedIE sends back through the same method. Start
 * times and waiting requests are kept by source Id, and IsBusy reads both to tell whether a source
 * is free.
 */
using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Presentation.Audio;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;

// From a slot to its source, the guard against restarting too soon, and plays that wait for their sound to load.
public sealed partial class AudioControl
{
    /// <summary>
    /// In real seconds. A sound that does not loop and began 0.15 seconds ago is restarted by a
    /// plain ResetAudio (past 0.1) but left alone with checkTime (short of 0.2).
    /// </summary>
    private const double MinRestartWindow = 0.05, InterruptWindow = 0.1, CheckedRestartWindow = 0.2;
    private const double PendingSfxLoadTimeout = 0.75, PendingLoopLoadTimeout = 5;

    /// <summary>
    /// A scene's node maps to itself, a template to its copy.
    /// </summary>
    private readonly Dictionary<Node, Node> templateToInstance = [];
    private readonly Dictionary<Node, SoundSource> templateToSource = [];
    private readonly Dictionary<int, double> audioSourcePlayStartUnscaledTime = [];
    private readonly Dictionary<int, PendingPlaybackRequest> pendingPlaybackRequests = [];

    private enum PendingPlaybackMode { Reset, OneShot }

    /// <summary>The source of a scene's node, or of the one copy that is kept of a template.</summary>
    public SoundSource? GetOrCreateAudioSource(Node? sound)
    {
        if (!sound.IsAlive()) return null;
        // A source that has since been destroyed does not count as known; it is looked up again,
        // on a new copy if the template's old one is gone too.
        if (templateToSource.GetValueOrDefault(sound).OrNull() is { } known) return known;

        var instance = templateToInstance[sound] =
            sound.IsTemplate ? templateToInstance.GetValueOrDefault(sound).OrNull() ?? sound.Clone(Node) : sound;
        return instance.Get<SoundSource>() is { } source ? templateToSource[sound] = source : null;
    }

    /// <inheritdoc cref="ResetAudio(SoundSource, bool)"/>
    public void ResetAudio(Node? sound, bool checkTime = false) => ResetAudio(GetOrCreateAudioSource(sound), checkTime);

    /// <summary>Plays from the start, unless it is playing and either loops or has only just begun.</summary>
    /// <param name="checkTime">Lets a sound play twice as long before it may be cut off.</param>
    public void ResetAudio(SoundSource? source, bool checkTime = false)
    {
        if (!IsLoadedElseDefer(source, PendingPlaybackMode.Reset, checkTime)) return;
        if (source.IsPlaying && (source.Loop || SinceStart(source) < (checkTime ? CheckedRestartWindow : InterruptWindow)))
            return;
        MarkStarted(source);
        source.Play();
    }

    /// <inheritdoc cref="PlayOneShotAudio(SoundSource)"/>
    public void PlayOneShotAudio(Node? sound) => PlayOneShotAudio(OwnSource(sound));

    /// <summary>Plays the sound once over whatever the source is playing.</summary>
    public void PlayOneShotAudio(SoundSource? source)
    {
        if (!IsLoadedElseDefer(source, PendingPlaybackMode.OneShot, checkTime: false)) return;
        MarkStarted(source);
        source.PlayOver();
    }

    public void StopAudio(Node? sound)
    {
        if (OwnSource(sound) is not { } source) return;
        CancelPendingPlayback(source);
        source.Stop();
    }

    private static SoundSource? OwnSource(Node? sound) => sound.OrNull()?.Get<SoundSource>();

    private void MarkStarted(SoundSource source)
    {
        // StopLoopingTracks leaves its sources disabled, so each start has to enable the source
        // again.
        source.Enabled = true;
        audioSourcePlayStartUnscaledTime[source.Id] = Clock.RealTime;
    }

    /// <summary>
    /// A source with no recorded start gives positive infinity, which lies outside every restart
    /// window.
    /// </summary>
    private double SinceStart(SoundSource source) =>
        Clock.RealTime - audioSourcePlayStartUnscaledTime.GetValueOrDefault(source.Id, double.NegativeInfinity);

    private bool IsPlayingOrWaiting(SoundSource? source) =>
        source.IsAlive() && (source.IsPlaying || pendingPlaybackRequests.ContainsKey(source.Id));

    /// <summary>
    /// For 0.05 seconds after a start the source counts as busy even if IsPlaying is false.
    /// </summary>
    private bool IsBusy(SoundSource? source) =>
        source.IsAlive() && (IsPlayingOrWaiting(source) || SinceStart(source) < MinRestartWindow);

    private bool IsLoadedElseDefer([NotNullWhen(true)] SoundSource? source, PendingPlaybackMode mode, bool checkTime)
    {
        if (!source.IsAlive() || !source.Sound.IsAlive()) return false;
        if (source.Sound.State == SoundState.Loaded) return true;

        source.Sound.Load();
        // A second call while the first still waits starts no new routine: the latest mode wins,
        // and checkTime stays on once any call has asked for it.
        if (pendingPlaybackRequests.TryGetValue(source.Id, out var request))
        {
            (request.Mode, request.CheckTime) = (mode, request.CheckTime || checkTime);
        }
        else
        {
            request = new PendingPlaybackRequest { Mode = mode, CheckTime = checkTime };
            request.Routine = StartRoutine(PlayWhenLoadedIE(source, source.Sound, request));
        }
        return false;
    }

    /// <summary>
    /// Waits up to 5 seconds for a looping source and 0.75 for any other. A failed load, a
    /// different sound put on the source, or a global mute in force when the wait ends means that
    /// nothing plays.
    /// </summary>
    private IEnumerator<Wait> PlayWhenLoadedIE(SoundSource source, Sound sound, PendingPlaybackRequest request)
    {
        double deadline = Clock.RealTime + (source.Loop ? PendingLoopLoadTimeout : PendingSfxLoadTimeout);
        pendingPlaybackRequests[source.Id] = request;
        try
        {
            while (StillHolds(SoundState.Loading) && Clock.RealTime < deadline) yield return Wait.Frame;
        }
        finally
        {
            pendingPlaybackRequests.Remove(source.Id);
        }

        if (!StillHolds(SoundState.Loaded) || SaveManager.audioStop) yield break;
        if (request.Mode == PendingPlaybackMode.OneShot) PlayOneShotAudio(source);
        else ResetAudio(source, request.CheckTime);

        bool StillHolds(SoundState state) => source.IsAlive() && source.Sound == sound && sound.State == state;
    }

    /// <summary>
    /// Drops a play that still waits for its load; a sound already playing is left alone.
    /// </summary>
    private void CancelPendingPlayback(SoundSource? source)
    {
        if (source is not null && pendingPlaybackRequests.Remove(source.Id, out var request)) request.Routine?.Stop();
    }

    private sealed class PendingPlaybackRequest
    {
        public PendingPlaybackMode Mode;
        public bool CheckTime;
        public Routine? Routine;
    }
}
