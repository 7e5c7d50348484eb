/*
 * Plays the sounds of an effect, through a shared bundle handle or through the scene's control.
 * OnEnable binds a handle, GoAudio plays by it and OnDisable releases it. The awake, hit and
 * destroy sounds go by number through AudioControl.me, whether or not a bundle is named.
 */
namespace Emberway.Game.Presentation.Audio;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

/// <summary>The sound of an effect: one from a bundle if both its names are given, else those of the scene's control.</summary>
public sealed class EffectAudio : Component
{
    public Node? ef_Audio;

    /// <summary>Indices into <see cref="AudioControl.guiAudios"/>.</summary>
    public int ef_Awake_AudioID, ef_Hit_AudioID, ef_Destroy_AudioID;

    public bool b_checktime;
    public string audioBundleName = "", audioTemplateName = "";

    /// <summary>
    /// Kept beside its handle, because the handle must go back to the control that made it, which
    /// may no longer be AudioControl.me.
    /// </summary>
    private AudioControl? battleAudioControl;
    private AudioControl.BattleAudioHandle? battleAudioHandle;

    public bool HasOnDemandAudioConfiguration =>
        !string.IsNullOrWhiteSpace(audioBundleName) && !string.IsNullOrWhiteSpace(audioTemplateName);

    public void PrewarmAudio() => AudioControl.me.OrNull()?.PrewarmBattleAudio(audioBundleName, audioTemplateName);

    /// <summary>Keeps the sound loaded for the caller, who releases the handle.</summary>
    public AudioControl.BattleAudioHandle? RetainAudioForOwner(AudioControl? control) =>
        control.OrNull()?.RetainBattleAudio(audioBundleName, audioTemplateName);

    public void GoAudio()
    {
        if (HasOnDemandAudioConfiguration)
        {
            // Tried again here, as there may have been no control when the effect was enabled.
            Bind();
            battleAudioControl.OrNull()?.PlayBattleAudio(battleAudioHandle, b_checktime);
            return;
        }
        AudioControl.me.OrNull()?.GoAuodio(ef_Audio, b_checktime);
        // Zero means no awake sound here, though GoAwakeAudio called directly would play index 0.
        if (ef_Awake_AudioID != 0) GoAwakeAudio();
    }

    public void GoAwakeAudio() => PlayNumbered(ef_Awake_AudioID);

    public void GoHitAudio() => PlayNumbered(ef_Hit_AudioID);

    public void GoDestroyAudio() => PlayNumbered(ef_Destroy_AudioID);

    protected override void OnEnable() => Bind();

    protected override void OnDisable()
    {
        battleAudioControl.OrNull()?.ReleaseBattleAudio(battleAudioHandle);
        (battleAudioControl, battleAudioHandle) = (null, null);
    }

    private void Bind()
    {
        // A live binding is kept, so repeated calls retain the sound once; a handle whose control
        // is gone is replaced.
        if (battleAudioHandle is not null && battleAudioControl.IsAlive()) return;
        battleAudioControl = AudioControl.me;
        battleAudioHandle = RetainAudioForOwner(battleAudioControl);
    }

    private void PlayNumbered(int index) => AudioControl.me.OrNull()?.GoGUIAudioFormChild(index, b_checktime);
}
