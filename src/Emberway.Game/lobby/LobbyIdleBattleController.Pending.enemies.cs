namespace Emberway.Game;

// TODO(lobby): the runs of the idle battle, and the blood on its road.
public partial class LobbyIdleBattleController
{
    public int runVersion => 0;
    public bool isRunning => false;

    public void SpawnEnemyDeathBloodDecal(Vector3 worldPosition) { }

    public void SpawnEnemyHitBloodDecal(Vector3 worldPosition, bool b_useSecond) { }
}
