namespace Emberway.Game.Battle.Waves;

using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Data.State;

// Letting a spawned wave loose, and counting its dead.
public sealed partial class EnemysManager
{
    private const float OpeningActionSeconds = 1;

    /// <summary>Keeps a stagger of a whole number of physics steps from taking one more to rounding.</summary>
    private const float StaggerSlack = 1e-4f;

    private Routine? co_staggerCombatActivation;

    /// <summary>Starts the fight of one group of an inline battle.</summary>
    /// <param name="onAllDead">Called inside the last death, or at once when nobody lives.</param>
    /// <param name="priorityEnemy">Starts at once, and the others one after another, the stagger apart.</param>
    public void ActivateInlineWaveGroup(
        IReadOnlyList<EnemyBody>? waveEnemies, Action? onAllDead, EnemyBody? priorityEnemy = null,
        float combatActivationStaggerSeconds = 0)
    {
        if (!_inlineLifecycle)
        {
            Log.Warning("[EnemysManager] Group activation is only valid for inline battle.");
            return;
        }

        var living = LivingOf(waveEnemies ?? []);
        foreach (var enemy in living)
        {
            enemy.Node.SetActive(true);
            if (!IsInlineFake3D) enemy.PlayAwakeAudio();
            _openingEnemys.Remove(enemy);
        }
        DoActivateGroup(living, onAllDead, priorityEnemy, combatActivationStaggerSeconds);
    }

    /// <summary>Starts the fight of all spawned enemies, after a pause for those that have an opening action.</summary>
    /// <inheritdoc cref="ActivateInlineWaveGroup" path="/param"/>
    public void ActivateDungeonWave(
        Action? onAllDead, EnemyBody? priorityEnemy = null, float combatActivationStaggerSeconds = 0) =>
        StartRoutine(OpenAndActivateIE(onAllDead, priorityEnemy, combatActivationStaggerSeconds));

    private static List<EnemyBody> LivingOf(IEnumerable<EnemyBody> enemies) =>
        [.. enemies.Where(enemy => enemy.IsLiving()).Distinct()];

    /// <summary>One voice speaks for the whole group.</summary>
    private static void PlayRandomWaveAwakeAudio(List<EnemyBody> group, bool b_isPreSpawn)
    {
        EnemyBody? chosen = null;
        int candidates = 0;
        foreach (var enemy in group)
            if (enemy.CanPlayAwakeAudio(b_isPreSpawn) && Chance.Looks.Range(0, ++candidates) == 0) chosen = enemy;
        chosen?.PlayAwakeAudio(b_isPreSpawn);
    }

    /// <param name="survivors">Those of the group that have not died. One that died and that the pool has already handed
    /// to another wave lives again, but is not this group's to wake.</param>
    private static IEnumerator<Wait> StaggerCombatActivationIE(
        List<EnemyBody> waiting, IReadOnlySet<EnemyBody> survivors, float staggerSeconds)
    {
        foreach (var enemy in waiting)
        {
            if (!survivors.Contains(enemy) || !enemy.IsLiving()) continue;

            // Counted in the physics steps, in which it then walks, so that each joins at the same moment at any frame rate.
            for (float waited = 0; waited < staggerSeconds - StaggerSlack;)
            {
                yield return Wait.PhysicsStep;
                if (!SaveManager.gamePause) waited += Clock.PhysicsStep;
            }
            if (survivors.Contains(enemy) && enemy.IsLiving()) enemy.SetCombatEnabled(true);
        }
    }

    private IEnumerator<Wait> OpenAndActivateIE(Action? onAllDead, EnemyBody? priorityEnemy, float staggerSeconds)
    {
        if (_openingEnemys.Count > 0)
        {
            SaveManager.gamePause = true;
            foreach (var enemy in LivingOf(_openingEnemys))
            {
                enemy.Node.SetActive(true);
                enemy.PlayOpeningAction(OpeningActionSeconds);
            }
            yield return Wait.UnscaledSeconds(OpeningActionSeconds);
            SaveManager.gamePause = false;
            _openingEnemys.Clear();
        }
        DoActivateGroup(LivingOf(targetRoomAllEnemys), onAllDead, priorityEnemy, staggerSeconds);
    }

    private void DoActivateGroup(List<EnemyBody> living, Action? onAllDead, EnemyBody? priorityEnemy, float staggerSeconds)
    {
        StopRoutine(ref co_staggerCombatActivation);
        if (living.Count == 0)
        {
            onAllDead?.Invoke();
            return;
        }

        if (IsInlineFake3D) PlayRandomWaveAwakeAudio(living, b_isPreSpawn: false);
        var survivors = CountDeaths(living, onAllDead);
        if (staggerSeconds <= 0 || !IsInlineFake3D)
        {
            foreach (var enemy in living) enemy.SetCombatEnabled(true);
            return;
        }

        var first = priorityEnemy is not null && living.Contains(priorityEnemy) ? priorityEnemy : living[0];
        first.SetCombatEnabled(true);
        living.Remove(first);
        co_staggerCombatActivation = StartRoutine(StaggerCombatActivationIE(living, survivors, staggerSeconds));
    }

    /// <returns>The members that have not died yet, kept up to date.</returns>
    private HashSet<EnemyBody> CountDeaths(List<EnemyBody> living, Action? onAllDead)
    {
        var survivors = new HashSet<EnemyBody>(living);
        foreach (var enemy in living)
            enemy.onDungeonDeath = () =>
            {
                if (!survivors.Remove(enemy)) return;
                LastDeathPosition = enemy.Node.Position;
                onAnyEnemyDeath?.Invoke(enemy);
                if (survivors.Count > 0) return;
                _waveClearedAt = Clock.StepTime;
                onAllDead?.Invoke();
            };
        return survivors;
    }
}
