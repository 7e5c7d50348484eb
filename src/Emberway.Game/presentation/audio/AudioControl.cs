/*
 * Plays a scene's interface, battle, walking and music sounds from the nodes in its public slots.
 * Callers reach the current control through me, which OnCreate sets and OnDestroy clears. The
 * methods here pick a node by name, index or chance and pass it to ResetAudio, which restarts a
 * sound, or to PlayOneShotAudio, which lays it over what is playing. SaveManager.audioStop is the
 * global mute, set by StopChildsAudio and checked by GoAuodio, GoAudioOneShot, the hit cries and
 * the paced footsteps.
 */
namespace Emberway.Game.Presentation.Audio;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;

/// <summary>
/// The sound player of a scene. Each slot holds a node with a <see cref="SoundSource"/>, or a template of one that is
/// copied on first use; an empty slot is silent.
/// </summary>
[RunOrder(-50)]
public sealed partial class AudioControl : Component
{
    private const int MainRoleHitAudioStartIndex = 7;
    private const int MainRoleHitAudioCount = 3;

    public static AudioControl? me;

    public Node? music_bossComing;
    public Node? click, levelUp, walkLoopAudio, enemyDead, bossStart, bossSpeedUp, getCoins, closeUI, openUI;
    public Node? battle_gun_0, battle_gun_1, battle_gun_2;
    public Node? battle_sword, battle_3fire, battle_1fire;
    public Node? musci_lobby, musci_battle, musci_victory, musci_failed;
    public Node? coin_start, coin_end, coin_endLittle, coin_once;

    /// <summary>The numbered sounds that features, effects and buttons play by index.</summary>
    public Node?[] guiAudios = [];

    private SoundSource? audio_walkLoopSource;
    private float walkLoopBasePitch = 1;

    /// <summary>Plays an interface sound by the name of its slot. Other names do nothing.</summary>
    public void GoGUIAudio(string? name)
    {
        ResetAudio(name switch
        {
            "click" => click,
            "levelUp" => levelUp,
            "closeUI" => closeUI,
            "openUI" => openUI,
            "coin_start" => coin_start,
            "coin_end" => coin_end,
            "coin_endLittle" => coin_endLittle,
            "coin_once" => coin_once,
            _ => null,
        });
        PlayOneShotAudio(GetOrCreateAudioSource(name switch
        {
            "bossStart" => bossStart,
            "bossSpeedUp" => bossSpeedUp,
            "enemyDead" => enemyDead,
            "getCoins" => getCoins,
            _ => null,
        }));
    }

    public void GoGUIAudioFormChild(int index, bool checkTime = false) => ResetAudio(Numbered(index), checkTime);

    public void StopGUIAudioFormChild(int index, float fadeSeconds = 0)
    {
        if (fadeSeconds > 0 && OwnSource(Numbered(index)) is { } source) StartRoutine(FadeOutIE(source, fadeSeconds));
        else StopAudio(Numbered(index));
    }

    public void GoAuodio(Node? sound, bool checkTime = false)
    {
        if (!SaveManager.audioStop) ResetAudio(sound, checkTime);
    }

    public void GoAudioOneShot(Node? sound)
    {
        if (!SaveManager.audioStop) PlayOneShotAudio(GetOrCreateAudioSource(sound));
    }

    public Node? GetBattleGunAudio(int index) => index switch { 0 => battle_gun_0, 1 => battle_gun_1, _ => battle_gun_2 };

    public void PlayRandomBattleGunAudio()
    {
        // Starts at a random slot and takes the first filled one: from 2, with battle_gun_2 empty,
        // it tries 0 and then 1.
        int first = Chance.Looks.Range(0, 3);
        Node? gun = null;
        for (int i = 0; i < 3 && gun is null; i++) gun = GetBattleGunAudio((first + i) % 3).OrNull();
        GoAudioOneShot(gun);
    }

    /// <summary>The hero cries out at half of the hits, and never over an earlier cry.</summary>
    public bool TryPlayRandomMainRoleHitAudio()
    {
        // With 9 entries in guiAudios only indices 7 and 8 remain, so the count is 2; with 7
        // entries or fewer it is zero or negative and nothing plays.
        int count = Math.Min(guiAudios.Length - MainRoleHitAudioStartIndex, MainRoleHitAudioCount);
        if (!IsActiveAndEnabled || SaveManager.audioStop || count <= 0) return false;
        for (int i = 0; i < count; i++)
            if (IsBusy(HitSource(i))) return false;
        if (Chance.Looks.Value < 0.5f) return false;

        int first = Chance.Looks.Range(0, count);
        for (int i = 0; i < count; i++)
        {
            if (HitSource((first + i) % count) is not { Node.ActiveInHierarchy: true, Sound: { } sound } source) continue;
            sound.Load();
            // ResetAudio would queue an unloaded cry and play it late, so it is passed over; its
            // load has been asked for and may serve a later hit.
            if (sound.State != SoundState.Loaded) continue;
            ResetAudio(source);
            return true;
        }
        return false;
    }

    public void GoWalkLoopAudio() => ResetAudio(walkLoopAudio);

    /// <summary>Keeps the footsteps going at a pace that follows the speed; meant to be called every frame.</summary>
    public void GoWalkLoopAudio(float speed)
    {
        if (!IsActiveAndEnabled || speed <= 0.001f || SaveManager.audioStop)
        {
            StopWalkLoopAudio();
            return;
        }
        if (GetOrCreateAudioSource(walkLoopAudio) is not { Node.ActiveInHierarchy: true } source) return;

        // The base pitch is read once for a source, before it is scaled below; reading it on each
        // call would multiply the speed in again and again.
        if (source != audio_walkLoopSource) (audio_walkLoopSource, walkLoopBasePitch) = (source, MathF.Max(0.01f, source.Pitch));
        source.Loop = true;
        // With a base of 1, a speed of 1.5 gives a pitch of 1.5, and a speed of 4 is held at 3.
        source.Pitch = Math.Clamp(walkLoopBasePitch * speed, 0.01f, 3);
        // IsBusy is also true while a play waits for its load, so calls on every frame do not ask
        // again; a sound that failed to load is not retried.
        if (source.Sound is { State: not SoundState.Failed } && !IsBusy(source)) ResetAudio(source);
    }

    public void StopWalkLoopAudio()
    {
        // Looks only among the sources already made, so that stopping never creates a copy.
        if (walkLoopAudio is null || templateToSource.GetValueOrDefault(walkLoopAudio).OrNull() is not { } source) return;
        CancelPendingPlayback(source);
        // Forgetting the start time lets the next footsteps begin at once, and spares repeated
        // calls a needless Stop.
        if (audioSourcePlayStartUnscaledTime.Remove(source.Id) || source.IsPlaying) source.Stop();
        if (source == audio_walkLoopSource) source.Pitch = walkLoopBasePitch;
    }

    public void GoLadderLoopAudio()
    {
        StopAudio(walkLoopAudio);
        ResetAudio(walkLoopAudio);
    }

    public void MuteAudio(bool mute, Node? sound) => OwnSource(sound)?.Muted = mute;

    /// <summary>The global mute. It holds across scenes, until the game is closed.</summary>
    public void StopChildsAudio(bool stop)
    {
        SaveManager.audioStop = stop;
        if (stop) CancelPendingBattleAudio();
        foreach (var source in Node.GetAllBelow<SoundSource>()) source.Muted = stop;
    }

    protected override void OnCreate()
    {
        me = this;
        // The battle guns, battle_sword, battle_3fire and battle_1fire are not in this list, so
        // their loading waits until something asks for them.
        Node?[] prewarmed =
        [
            music_bossComing, click, levelUp, walkLoopAudio, enemyDead, bossStart, bossSpeedUp, getCoins, closeUI, openUI,
            .. Tracks, coin_start, coin_end, coin_endLittle, coin_once, .. guiAudios,
        ];
        foreach (var slot in prewarmed) GetOrCreateAudioSource(slot)?.Sound?.Load();
    }

    protected override void OnStart()
    {
        // The mute outlives the control that set it, so a new control has to apply it to its own
        // sources.
        if (SaveManager.audioStop) StopChildsAudio(true);
    }

    protected override void OnDestroy()
    {
        ReleaseAllBattleAudio();
        pendingPlaybackRequests.Clear();
        // A newer control may have taken this place already, and the end of an older one must not
        // clear it.
        if (me == this) me = null;
    }

    [StartupHook]
    private static void ResetStatics() => me = null;

    private Node? Numbered(int index) => index >= 0 && index < guiAudios.Length ? guiAudios[index] : null;

    /// <summary>
    /// The index is not checked here: number must stay below the count worked out in
    /// TryPlayRandomMainRoleHitAudio.
    /// </summary>
    private SoundSource? HitSource(int number) => GetOrCreateAudioSource(guiAudios[MainRoleHitAudioStartIndex + number]);

    private IEnumerator<Wait> FadeOutIE(SoundSource source, float seconds)
    {
        // The length is scaled to match the sum of Clock.Delta: 0.5 seconds at a normalTimeScale
        // of 2 fades until the deltas add up to 1. The volume is set back to 1 afterwards because
        // the source is used again.
        float duration = seconds * GameManager.normalTimeScale;
        for (float elapsed = 0; elapsed < duration; elapsed += Clock.Delta)
        {
            source.Volume = 1 - elapsed / duration;
            yield return Wait.Frame;
        }
        source.Volume = 1;
        StopAudio(source.Node);
    }
}
