namespace Emberway.Game.Lobby.Battle;

// What the waves and transitions ask of the collection skills.
public sealed partial class LobbyIdleBattleController
{
    private bool b_autoSkillEnabled = true;
    private float skillCollectionCombatElapsedSeconds;

    /// <summary>A cast goes on only while this is what it began with.</summary>
    private int skillCollectionCastVersion;

    public bool AutoSkillEnabled => b_autoSkillEnabled;

    private bool b_skillCollectionCastStarted { get; set; }

    private void EndSkillCollectionCast()
    {
        b_skillCollectionCastStarted = false;
        skillCollectionCastVersion++;
    }

    private void CancelSkillCollectionCast()
    {
        EndSkillCollectionCast();
        ResetSkillCollectionReleaseTimers(b_startReady: false);
    }

    // TODO(lobby/skills): also forget which skills were released in the last wave.
    private void PrepareSkillCollectionCast() => EndSkillCollectionCast();

    // TODO(lobby/skills): also restart the cooldowns and take the skills' buffs off the hero.
    private void ResetSkillCollectionReleaseTimers(bool b_startReady) => skillCollectionCombatElapsedSeconds = 0;

    // TODO(lobby/skills): release the equipped skills that are due; until then the hero has none.
    private void TryReleaseReadySkillCollectionSkills() { }
}
