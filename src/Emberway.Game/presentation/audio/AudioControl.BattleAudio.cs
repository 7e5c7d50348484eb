/*
 * Shares each battle sound through one handle per bundle and asset, which callers get, retain,
 * prewarm or play. StartLoad runs LoadIE, which waits for the bundle's turn, leases it, loads the
 * template and clip, and makes the handle ready; a failure frees what was taken and sets a retry
 * time. OnFrame serves the monster channels and sweeps out handles that are unwanted, not loading
 * and silent. Disabling the component abandons loads under way, and enabling it starts the wanted
 * ones again. Each RetainBattleAudio needs its own ReleaseBattleAudio.
 */
namespace Emberway.Game.Presentation.Audio;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets.Xml;
using Emberway.Engine.Audio;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;

// The sounds of monsters and effects: loaded from their bundles on demand, shared, and freed when nobody wants them.
public sealed partial class AudioControl
{
    private const double BattleAudioIdleSeconds = 5, BattleAudioPrewarmSeconds = 15, BattleAudioRetrySeconds = 15;
    private const double PendingPlaySeconds = 0.75, SweepSeconds = 0.5, CollectionSeconds = 30;
    private const double BundleSlotTimeout = 30, ClipLoadTimeout = 5;
    private const string BundlePrefix = "pack_audio_";

    public bool b_logBattleAudio;

    /// <summary>The keys of the names as callers spell them, so that the sound of a hit builds no text.</summary>
    private readonly Dictionary<(string Bundle, string Asset), string> dic_battleAudioKeys = [];

    private readonly Dictionary<string, BattleAudioHandle> dic_battleAudio = [];
    /// <summary>
    /// The handle whose turn it is to prepare each bundle. An entry blocks others only while that
    /// handle is loading.
    /// </summary>
    private readonly Dictionary<string, BattleAudioHandle> dic_loadingBattleAudioBundles = [];
    private readonly List<string> list_expiredBattleAudio = [];
    private double nextBattleAudioCleanupTime, nextBattleAudioCollectionTime;
    private bool b_hasReleasedBattleAudioObjects;

    /// <summary>The shared handle of a sound, which starts to load. It adds no owner.</summary>
    public BattleAudioHandle? GetBattleAudio(string? bundle, string? asset)
    {
        if (string.IsNullOrWhiteSpace(bundle) || string.IsNullOrWhiteSpace(asset)) return null;
        var spelling = (bundle, asset);
        // The sweep removes handles but leaves their spellings, so a known spelling may have no
        // handle and must take the longer way below.
        if (dic_battleAudioKeys.TryGetValue(spelling, out string? known) && dic_battleAudio.TryGetValue(known, out var shared))
        {
            StartLoad(shared);
            return shared;
        }

        (bundle, asset) = (bundle.Trim().ToLowerInvariant(), asset.Trim().ToLowerInvariant());
        if (!asset.EndsWith(XmlKinds.TemplateExtension, StringComparison.Ordinal)) asset += XmlKinds.TemplateExtension;
        if (!bundle.StartsWith(BundlePrefix, StringComparison.Ordinal))
        {
            Log.Warning($"[AudioControl] Battle audio must use a dedicated pack_audio_ bundle: {bundle}.");
            return null;
        }

        // Several spellings can share one key: " Pack_Audio_Slime " and "pack_audio_slime" both
        // trim and lower to the same bundle, so the handle is looked up again by key before one is
        // made.
        string key = dic_battleAudioKeys[spelling] = $"{bundle}|{asset}";
        if (!dic_battleAudio.TryGetValue(key, out var handle))
        {
            dic_battleAudio[key] = handle = new BattleAudioHandle(this, key, bundle, asset);
            // A new handle has no owner yet; this gives its caller five seconds to retain or play
            // it.
            handle.KeepFor(BattleAudioIdleSeconds);
        }
        StartLoad(handle);
        return handle;
    }

    /// <summary>The sound stays until the handle is given to <see cref="ReleaseBattleAudio"/>.</summary>
    public BattleAudioHandle? RetainBattleAudio(string? bundle, string? asset)
    {
        var handle = GetBattleAudio(bundle, asset);
        handle?.OwnerCount += 1;
        return handle;
    }

    public void ReleaseBattleAudio(BattleAudioHandle? handle)
    {
        // A null handle, one of another control, or one without owners is ignored, so a surplus
        // release cannot push the count below zero.
        if (handle?.Control != this || handle.OwnerCount <= 0) return;
        handle.OwnerCount--;
        handle.KeepFor(BattleAudioIdleSeconds);
    }

    public void PrewarmBattleAudio(string? bundle, string? asset) =>
        GetBattleAudio(bundle, asset)?.KeepFor(BattleAudioPrewarmSeconds);

    /// <summary>Plays now, or when it has loaded if that is soon enough to make sense.</summary>
    public void PlayBattleAudio(BattleAudioHandle? handle, bool checkTime = false)
    {
        // While audio is stopped the request is dropped, not kept as a pending play.
        if (handle?.Control != this || SaveManager.audioStop) return;
        handle.KeepFor(BattleAudioIdleSeconds);
        if (handle.IsReady && handle.Template.IsAlive())
        {
            GoAuodio(handle.Template, checkTime);
            return;
        }
        (handle.PendingPlayUntil, handle.b_checkTime) = (Clock.RealTime + PendingPlaySeconds, checkTime);
        StartLoad(handle);
    }

    /// <summary>Frees the assets of released sounds. It may hold a frame, so run it while the screen is black.</summary>
    public IEnumerator<Wait> CollectReleasedBattleAudioIE()
    {
        // Returning early leaves the flag set, so a later call can still collect. Past this point
        // the flag is cleared before the wait, so that objects released during that frame count
        // for the next collection.
        if (!b_hasReleasedBattleAudioObjects || Clock.RealTime < nextBattleAudioCollectionTime) yield break;
        (b_hasReleasedBattleAudioObjects, nextBattleAudioCollectionTime) = (false, Clock.RealTime + CollectionSeconds);
        yield return Wait.Frame;

        // An asset that nothing refers to is ordinary garbage.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    protected override void OnEnable()
    {
        // Loads abandoned on disabling had their retry time zeroed, so they can start at once;
        // those that failed still wait out theirs.
        foreach (var handle in dic_battleAudio.Values)
            if (handle.IsWanted) StartLoad(handle);
    }

    protected override void OnFrame()
    {
        foreach (var channel in MonsterChannels) Serve(channel);
        if (Clock.RealTime >= nextBattleAudioCleanupTime) SweepBattleAudio();
    }

    protected override void OnDisable()
    {
        foreach (var channel in MonsterChannels) Cancel(channel);
        // Ready handles keep their clip and lease while the control is disabled; only unfinished
        // loads are given up.
        foreach (var handle in dic_battleAudio.Values)
            if (handle.IsLoading) Abandon(handle);
    }

    private void StartLoad(BattleAudioHandle handle)
    {
        if (!IsActiveAndEnabled || handle.IsReady || handle.IsLoading || Clock.RealTime < handle.RetryAfter) return;
        handle.IsLoading = true;
        handle.Routine = StartRoutine(LoadIE(handle));
    }

    private IEnumerator<Wait> LoadIE(BattleAudioHandle handle)
    {
        try
        {
            yield return Wait.Frame;
            if ((handle.Manager = BundleManager.me.OrNull()) is not { } manager) yield break;
            yield return Wait.For(LeaseBundleIE(handle, manager));
            if (handle.BundleLease is not { IsReady: true } || LoadTemplate(handle, manager) is not { } clip) yield break;

            (handle.Clip = clip).Load();
            // A clip that fails, or is still loading after five seconds, is not in the Loaded
            // state, so the handle stays unready and the finally block treats it as a failure.
            yield return Wait.Until(() => clip.State != SoundState.Loading, ClipLoadTimeout);
            if (clip.State == SoundState.Loaded) MakeReady(handle);
        }
        finally
        {
            if (handle.IsLoading) EndLoad(handle);
        }
    }

    /// <summary>The sounds of one bundle take turns, so that only one lease prepares it at a time.</summary>
    private IEnumerator<Wait> LeaseBundleIE(BattleAudioHandle handle, BundleManager manager)
    {
        // On timeout the routine ends without a lease, which LoadIE takes as a failure: a sound
        // that waits 30 seconds for its turn is then held back 15 more.
        double deadline = Clock.RealTime + BundleSlotTimeout;
        while (dic_loadingBattleAudioBundles.GetValueOrDefault(handle.BundleName) is { IsLoading: true } other && other != handle)
        {
            if (Clock.RealTime >= deadline) yield break;
            yield return Wait.Frame;
        }

        dic_loadingBattleAudioBundles[handle.BundleName] = handle;
        handle.BundleLease = manager.CreateBattleAudioBundleLease(handle.BundleName);
        yield return Wait.For(manager.PrepareBattleAudioBundle(handle.BundleLease));
        // The turn ends once the bundle is prepared, so the next sound of that bundle need not
        // wait for this one's clip to load.
        GiveBackBundleSlot(handle);
    }

    private static Sound? LoadTemplate(BattleAudioHandle handle, BundleManager manager)
    {
        // The template goes into the handle before it is checked, so that a rejected one is still
        // cleaned up by ReleaseResources.
        handle.Template = manager.LoadTemplateAB(handle.BundleName, handle.AssetName, BundleManager.KeepLoaded);
        if (OwnSource(handle.Template) is { Sound: { } clip, Loop: false, AutoPlay: false }) return clip;
        Log.Warning($"[AudioControl] Invalid battle audio template: {handle.Key}. "
            + "Its root must carry a sound source with a clip, not looping and not playing on creation.");
        return null;
    }

    private void MakeReady(BattleAudioHandle handle)
    {
        handle.Source = GetOrCreateAudioSource(handle.Template);
        handle.IsReady = handle.Source is not null;
        if (!handle.IsReady) return;
        if (b_logBattleAudio) Log.Info($"[AudioControl] Battle audio prepared: {handle.Key}, owners={handle.OwnerCount}.");
        // Only the latest request is remembered. One made at 10.0 s is good until 10.75 s: ready
        // at 10.5 s the sound plays, ready at 11 s it stays silent.
        if (handle.PendingPlayUntil > Clock.RealTime) PlayBattleAudio(handle, handle.b_checkTime);
    }

    private void EndLoad(BattleAudioHandle handle)
    {
        (handle.IsLoading, handle.Routine) = (false, null);
        if (handle.IsReady) return;
        ReleaseResources(handle);
        // The warning below spells out this wait as 15s, so the text and the constant must change
        // together.
        handle.RetryAfter = Clock.RealTime + BattleAudioRetrySeconds;
        Log.Warning($"[AudioControl] Battle audio not ready: {handle.Key}; combat continues silently, retry after 15s.");
    }

    /// <summary>Gives a handle up without counting that as a failure.</summary>
    private void Abandon(BattleAudioHandle handle)
    {
        // Cleared before the routine is stopped: should stopping run LoadIE's finally block, it
        // then skips EndLoad, which would log a failure and set a retry wait.
        handle.IsLoading = false;
        StopRoutine(ref handle.Routine);
        ReleaseResources(handle);
        handle.RetryAfter = handle.PendingPlayUntil = 0;
    }

    private void GiveBackBundleSlot(BattleAudioHandle handle)
    {
        // A handle that timed out in the queue also comes through here, and must not remove the
        // turn of the sound still preparing the bundle.
        if (dic_loadingBattleAudioBundles.GetValueOrDefault(handle.BundleName) == handle)
            dic_loadingBattleAudioBundles.Remove(handle.BundleName);
    }

    private void ReleaseResources(BattleAudioHandle handle)
    {
        GiveBackBundleSlot(handle);
        ClearChannelsOf(handle);
        if (handle.Source is { } source)
        {
            CancelPendingPlayback(source);
            audioSourcePlayStartUnscaledTime.Remove(source.Id);
            source.Stop();
            source.Sound = null;
        }
        if (handle.Template is { } template)
        {
            b_hasReleasedBattleAudioObjects = true;
            templateToSource.Remove(template);
            // The instance may be the template itself, which was loaded and not created, so only a
            // separate copy is destroyed.
            if (templateToInstance.Remove(template, out var instance) && instance != template) instance.Destroy();
        }

        // The handle is emptied before IsInUse searches the handles; otherwise it would find its
        // own clip there and the clip would never be unloaded. The lease is released last, after
        // the clip is done with.
        var (clip, lease) = (handle.Clip, handle.BundleLease);
        (handle.IsReady, handle.Template, handle.Source, handle.Clip, handle.BundleLease) = (false, null, null, null, null);
        if (clip is not null && !IsInUse(clip)) clip.Unload();
        lease?.Release();
    }

    private bool IsInUse(Sound clip) =>
        dic_battleAudio.Values.Any(handle => handle.Clip == clip) || templateToSource.Values.Any(source => source.Sound == clip);

    private void SweepBattleAudio()
    {
        nextBattleAudioCleanupTime = Clock.RealTime + SweepSeconds;
        // Keys are gathered first and removed after the loop, so the dictionary does not change
        // while it is enumerated.
        foreach (var (key, handle) in dic_battleAudio)
            if (!handle.IsWanted && !handle.IsLoading && !IsPlayingOrWaiting(handle.Source)) list_expiredBattleAudio.Add(key);

        foreach (string key in list_expiredBattleAudio)
        {
            ReleaseResources(dic_battleAudio[key]);
            dic_battleAudio.Remove(key);
            if (b_logBattleAudio) Log.Info($"[AudioControl] Released unused battle audio: {key}.");
        }
        list_expiredBattleAudio.Clear();
    }

    /// <summary>
    /// Drops the plays that are waiting but leaves loads, owners and loaded sounds as they are.
    /// </summary>
    private void CancelPendingBattleAudio()
    {
        foreach (var channel in MonsterChannels) Cancel(channel);
        foreach (var handle in dic_battleAudio.Values)
        {
            handle.PendingPlayUntil = 0;
            CancelPendingPlayback(handle.Source);
        }
    }

    private void ReleaseAllBattleAudio()
    {
        // Owner counts are not consulted: a handle that somebody still retains is emptied too.
        foreach (var handle in dic_battleAudio.Values) Abandon(handle);
        dic_battleAudio.Clear();
    }
}
