/*
 * Gives the controller a scene that succeeds at once: the spawn root serves as level root,
 * resolving and loading report success, the road runs at a flat 5 units a second, and the hooks
 * for blood, backgrounds, effects and camera have empty bodies.
 */
namespace Emberway.Game;

// TODO(lobby): the level scene, its far backgrounds, the camera's aim and the blood on the road.
public sealed partial class LobbyIdleBattleController
{
    private Node? _levelRoot => _spawnRoot;

    public void SpawnEnemyDeathBloodDecal(Vector3 worldPosition) { }

    public void SpawnEnemyHitBloodDecal(Vector3 worldPosition, bool b_useSecond) { }

    private bool TryResolveBattleSceneRoot() => true;

    /// <summary>
    /// Nothing runs until the first MoveNext, which calls back with true and ends the iterator
    /// without yielding a Wait.
    /// </summary>
    private IEnumerator<Wait> EnsureCurrentLevelSceneLoadedIE(Action<bool> action_onComplete)
    {
        action_onComplete(true);
        yield break;
    }

    private float GetBattleSceneTravel(float deltaTime) => 5 * deltaTime;

    private void MoveLevelRootForRetreat(float travel) { }

    private void ResetReusableBattleScene() { }

    private void SwitchFarBackground() { }

    private void UpdateSceneEffectPosition() { }

    private void UpdateMainRoleCameraAim() { }

    private void ResetMainRoleCameraAim() { }

    private void TickEnemyDeathBloodDecals() { }

    private void ClearEnemyDeathBloodDecals() { }
}

public partial class LobbyManager
{
    public Node? point_mainRoleCreatPoint;
}
