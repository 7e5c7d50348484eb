/*
 * Limits monster sounds to one at a time for each kind. TryPlayMonsterAudio claims a channel for
 * an owner, starts the load and calls Serve, which hands the sound to PlayBattleAudio once it is
 * ready, or drops the claim once it has lapsed. A claim lives only while its owner is active and
 * its deadline lies ahead. The handle stays on the channel after playing, because its source tells
 * whether the channel is still busy.
 */
namespace Emberway.Game.Presentation.Audio;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;

public enum MonsterAudioKind { Wake, Hit, Attack }

// All monsters share one channel for each kind of sound, so that a crowd is no louder than one of them.
public sealed partial class AudioControl
{
    private readonly MonsterAudioChannel monsterAwakeAudio = new(), monsterHitAudio = new(), monsterAttackAudio = new();

    /// <summary>In the order of <see cref="MonsterAudioKind"/>.</summary>
    private MonsterAudioChannel[] MonsterChannels => field ??= [monsterAwakeAudio, monsterHitAudio, monsterAttackAudio];

    /// <summary>
    /// Claims the channel of this kind and plays as soon as the sound is ready. False while the channel is busy.
    /// </summary>
    public bool TryPlayMonsterAudio(BattleAudioHandle? handle, MonsterAudioKind kind, Node? owner)
    {
        if (!IsActiveAndEnabled || handle?.Control != this || SaveManager.audioStop) return false;
        // The cast to uint turns a negative kind into a huge number, so one comparison rejects
        // values off both ends of the array.
        if (owner is not { ActiveInHierarchy: true } || (uint)kind >= MonsterChannels.Length) return false;
        var channel = MonsterChannels[(int)kind];
        if (channel.HasLiveClaim || IsBusy(channel.handle?.Source)) return false;

        (channel.handle, channel.obj_owner) = (handle, owner);
        (channel.b_pending, channel.pendingUntil) = (true, Clock.RealTime + PendingPlaySeconds);
        handle.KeepFor(BattleAudioIdleSeconds);
        StartLoad(handle);
        Serve(channel);
        return true;
    }

    public void CancelMonsterAudioRequests(Node? owner)
    {
        foreach (var channel in MonsterChannels)
            if (owner is not null && channel.obj_owner == owner) Cancel(channel);
    }

    private void Serve(MonsterAudioChannel channel)
    {
        if (!channel.b_pending) return;
        if (SaveManager.audioStop || !channel.HasLiveClaim)
        {
            Cancel(channel);
        }
        else if (channel.handle is { IsReady: true })
        {
            channel.b_pending = false;
            PlayBattleAudio(channel.handle);
        }
    }

    /// <summary>
    /// Gives up the claim and any play that waits for its load; a sound already playing goes on.
    /// The handle stays, so that IsBusy can still see it.
    /// </summary>
    private void Cancel(MonsterAudioChannel channel)
    {
        (channel.b_pending, channel.obj_owner) = (false, null);
        CancelPendingPlayback(channel.handle?.Source);
    }

    private void ClearChannelsOf(BattleAudioHandle handle)
    {
        foreach (var channel in MonsterChannels.Where(channel => channel.handle == handle))
        {
            // Cancel reads the handle's source, so it has to run before the handle is cleared.
            Cancel(channel);
            channel.handle = null;
        }
    }

    private sealed class MonsterAudioChannel
    {
        public BattleAudioHandle? handle;
        public Node? obj_owner;
        public double pendingUntil;
        public bool b_pending;

        public bool HasLiveClaim => b_pending && Clock.RealTime < pendingUntil && obj_owner is { ActiveInHierarchy: true };
    }
}
