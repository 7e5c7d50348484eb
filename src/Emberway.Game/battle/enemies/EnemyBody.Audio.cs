/*
 * Loads, plays and releases the sounds of one enemy through the shared AudioControl.
 * RetainMonsterAudio takes the handles and remembers the service they came from, and playing goes
 * through that same service. ReleaseMonsterAudio gives them back and clears the fields, so that a
 * later retain can take new ones. The waking cry is also limited by two flags, one for the queue
 * and one for the fight.
 */
namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Services;
using Emberway.Game.Presentation.Audio;

// Its four sounds, which stay loaded for as long as it is active.
public sealed partial class EnemyBody
{
    public string audioBundleName = "";
    public string awakeAudioName = "", hitAudioName = "", attackAudioName = "", deathAudioName = "";

    /// <summary>The service that the handles came from.</summary>
    private AudioControl? battleAudioControl;

    private AudioControl.BattleAudioHandle? awakeAudioHandle, hitAudioHandle, attackAudioHandle, deathAudioHandle;
    /// <summary>
    /// Belongs to the sound on the death effect's prefab, apart from the enemy's own death sound.
    /// </summary>
    private AudioControl.BattleAudioHandle? deathEffectAudioHandle;
    private bool b_hasRequestedAwakeAudio, b_hasRequestedPreSpawnAwakeAudio;

    /// <summary>Starts loading the sounds. Works on a template too.</summary>
    public void PrewarmMonsterAudio()
    {
        if (AudioControl.me.OrNull() is not { } control) return;
        foreach (string name in (ReadOnlySpan<string>)[awakeAudioName, hitAudioName, attackAudioName, deathAudioName])
            control.PrewarmBattleAudio(audioBundleName, name);
    }

    /// <summary>In each life it may cry out once as it joins the queue, and once as it joins the fight.</summary>
    public bool CanPlayAwakeAudio(bool b_isPreSpawn) =>
        !(b_isPreSpawn ? b_hasRequestedPreSpawnAwakeAudio : b_hasRequestedAwakeAudio) && Node.ActiveInHierarchy && !IsDead
        && !string.IsNullOrWhiteSpace(audioBundleName) && !string.IsNullOrWhiteSpace(awakeAudioName);

    public void PlayAwakeAudio(bool b_isPreSpawn = false)
    {
        if (!CanPlayAwakeAudio(b_isPreSpawn)) return;
        // Marked before playing, so the cry counts as used even if the service does not play it.
        if (b_isPreSpawn) b_hasRequestedPreSpawnAwakeAudio = true;
        else b_hasRequestedAwakeAudio = true;
        // The handles are null until this has run, so it must come before the handle is passed on.
        RetainMonsterAudio();
        PlayMonsterAudio(awakeAudioHandle, MonsterAudioKind.Wake);
    }

    private void PlayMonsterAudio(AudioControl.BattleAudioHandle? handle, MonsterAudioKind kind) =>
        battleAudioControl.OrNull()?.TryPlayMonsterAudio(handle, kind, Node);

    private void PlayDeathAudio()
    {
        // An enemy without a bundle has no death sound of its own and uses the common one, with no
        // handle retained.
        if (string.IsNullOrWhiteSpace(audioBundleName))
        {
            AudioControl.me.OrNull()?.GoGUIAudio("enemyDead");
            return;
        }
        RetainMonsterAudio();
        battleAudioControl.OrNull()?.PlayBattleAudio(deathAudioHandle);
    }

    private void RetainMonsterAudio()
    {
        // Returns while the remembered service is alive, so repeated calls do not retain the
        // sounds twice and one release is enough. If that service is gone, handles are taken from
        // the present one.
        if (battleAudioControl.IsAlive() || AudioControl.me.OrNull() is not { } control) return;
        battleAudioControl = control;
        awakeAudioHandle = control.RetainBattleAudio(audioBundleName, awakeAudioName);
        hitAudioHandle = control.RetainBattleAudio(audioBundleName, hitAudioName);
        attackAudioHandle = control.RetainBattleAudio(audioBundleName, attackAudioName);
        deathAudioHandle = control.RetainBattleAudio(audioBundleName, deathAudioName);
        // The prefab is looked up only while the bundle manager is alive; a missing prefab or
        // EffectAudio leaves the handle null.
        if (BundleManager.me.IsAlive())
            deathEffectAudioHandle =
                GameManager.GetBattleEffectPrefab(DeathEffectPath)?.Get<EffectAudio>()?.RetainAudioForOwner(control);
    }

    private void ReleaseMonsterAudio()
    {
        if (battleAudioControl.OrNull() is { } control)
        {
            // Requests tied to this node are cancelled first, before the handles they may depend
            // on are released.
            control.CancelMonsterAudioRequests(Node);
            control.ReleaseBattleAudio(awakeAudioHandle);
            control.ReleaseBattleAudio(hitAudioHandle);
            control.ReleaseBattleAudio(attackAudioHandle);
            control.ReleaseBattleAudio(deathAudioHandle);
            control.ReleaseBattleAudio(deathEffectAudioHandle);
        }
        // Cleared even when the service is already gone, so no old handle is passed to another
        // one.
        battleAudioControl = null;
        awakeAudioHandle = hitAudioHandle = attackAudioHandle = deathAudioHandle = deathEffectAudioHandle = null;
    }
}
