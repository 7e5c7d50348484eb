namespace Emberway.Game;

// TODO(battle): the enemy.
public partial class EnemyBody : Component
{
    public void PrewarmMonsterAudio() { }
}
