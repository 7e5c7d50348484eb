namespace Emberway.Game;

// TODO(skills): the automatic release of equipped skills. Until then the hero has none.
public sealed partial class LobbyIdleBattleController
{
    private readonly bool b_autoSkillEnabled = true;
    private float skillCollectionCombatElapsedSeconds;

    public bool AutoSkillEnabled => b_autoSkillEnabled;

    private void PrepareSkillCollectionCast() { }

    private void TryReleaseReadySkillCollectionSkills() { }

    // TODO(skills): end the casts of a cleared wave.
    private void EndSkillCollectionCast() { }

    // TODO(skills): end the casts and reset the release timers.
    private void CancelSkillCollectionCast() { }
}
