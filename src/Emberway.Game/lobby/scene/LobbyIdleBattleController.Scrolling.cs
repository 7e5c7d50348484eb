/*
 * Slides the level root along its parent's z and keeps what depends on it in step.
 * GetBattleSceneTravel works out the distance for a time step; MoveLevelRootForRetreat applies it
 * through MoveLevelSceneVisuals, which also swaps the road groups, moves the far backgrounds and
 * puts the scene effect back beside the hero. CacheReusableSceneGroups and CacheSceneEffect have
 * to look up the level's nodes first. The distance travelled and the distance of the next swap
 * share one origin, so whatever shifts one has to shift the other.
 */
namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

// The hero stays where she is while the level slides past her, and two groups of road take turns to lie ahead.
public sealed partial class LobbyIdleBattleController
{
    private const string ReusableSceneGroup0Name = "Group0", ReusableSceneGroup1Name = "Group1";
    private const string SceneEffectRootName = "Effect";
    private const float DefaultReusableSceneGroupLength = 510;
    /// <summary>
    /// Compared with the travel itself in MoveLevelSceneVisuals, but with the squared world
    /// movement in MoveLevelRootForRetreat, where it amounts to 0.001 units.
    /// </summary>
    private const float LeastTravel = 0.000001f;

    /// <summary>After this the level's origin is fetched back, long before a float is too coarse for a frame's travel.</summary>
    private const float LongestTravel = 10_000;

    public float sceneTravelSpeed = 5;
    public float initialSceneTravelDistance = 200, dungeonInitialSceneTravelDistance = 148, arenaInitialSceneTravelDistance = 148;

    private Node? ts_reusableSceneGroup0, ts_reusableSceneGroup1, ts_sceneEffect;
    private Vector3 _reusableSceneGroup0InitialLocalPosition, _reusableSceneGroup1InitialLocalPosition, sceneEffectRoleOffset;
    private float _reusableSceneGroupLength = DefaultReusableSceneGroupLength;
    private float _reusableSceneGroupTravelDistance, _nextReusableSceneGroupSwapDistance;
    private bool b_moveReusableSceneGroup1Next;

    private static void ResetLocalPlacement(Node node) =>
        (node.LocalPosition, node.LocalRotation, node.LocalScale) = (Vector3.Zero, Quaternion.Identity, Vector3.One);

    private static void MoveAlongRoad(Node node, float distance) => node.LocalPosition += Vector3.UnitZ * distance;

    /// <summary>The road slides in the physics steps, and is drawn between them, as the fighters on it are.</summary>
    private static void DrawBetweenSteps(Node? node) => node?.GetOrAdd<SmoothedMotion>();

    private static void DrawWhereItStands(Node? node) => node.OrNull()?.Get<SmoothedMotion>()?.Snap();

    /// <summary>
    /// The arena outranks the dungeon. The floor of 0 matters because UpdateReusableSceneGroups
    /// ignores negative travel, so the root would move without the swap count following.
    /// </summary>
    private float GetInitialSceneTravelDistance() => MathF.Max(0,
        b_arenaActive ? arenaInitialSceneTravelDistance
        : _dungeonActive ? dungeonInitialSceneTravelDistance : initialSceneTravelDistance);

    private float GetBattleSceneTravel(float deltaTime)
    {
        if (_mainRole.OrNull() is not { } hero) return 0;
        // The hero is handed the axis that MoveAlongRoad will use, turned into world space. In the
        // arena without a live root, the last line yields 0.
        if (b_arenaActive && _levelRoot.IsAlive())
            return hero.GetArenaMeleeSceneTravel(deltaTime, _levelRoot.Parent?.VectorToWorld(Vector3.UnitZ) ?? Vector3.UnitZ);
        return _dungeonActive || b_arenaActive ? 0 : sceneTravelSpeed * hero.LobbyRetreatSpeedScale * deltaTime;
    }

    private void MoveLevelRootForRetreat(float travel)
    {
        var movement = MoveLevelSceneVisuals(travel);
        bool moved = movement.LengthSquared() > LeastTravel;
        if (b_arenaActive) _mainRole.OrNull()?.SetArenaMeleeSceneMoving(moved);
        if (b_arenaActive || !moved || _enemiesManager.OrNull() is not { } enemies) return;

        // Enemies stand in the level: one that keeps up with the hero takes the road's movement back.
        foreach (var enemy in enemies.targetRoomAllEnemys)
        {
            if (!enemy.IsAlive() || !enemy.Node.ActiveInHierarchy) continue;
            // A share of 1 cancels the road's movement and 0.5 halves it; at 0 or less the enemy
            // rides along.
            if (enemy.LobbyLevelMovementCompensation is > 0 and var share) enemy.Node.Position -= movement * share;
            enemy.ConstrainLobbyQueuedPursuitDepth();
        }

        // An enemy that is dropping in aims at a place in the level's own space.
        if (_reusableSceneGroupTravelDistance > LongestTravel && !enemies.targetRoomAllEnemys.Exists(enemy => enemy.IsDroppingIn))
            RecentreLevelRoot(_levelRoot!);
    }

    /// <summary>Hands the travel from the level root to its children, so that nothing moves in the world.</summary>
    private void RecentreLevelRoot(Node root)
    {
        float travelled = _reusableSceneGroupTravelDistance;
        var before = root.Position;
        MoveAlongRoad(root, -travelled);
        root.Get<SmoothedMotion>()?.Shift(root.Position - before);
        // Cancels the root's move only while the root's z axis has the same direction and length
        // as its parent's.
        foreach (var child in root.Children) MoveAlongRoad(child, travelled);
        _reusableSceneGroupTravelDistance = 0;
        // Keeps the distance left until the next swap. With a length of 510 and 10,001 travelled,
        // that swap was due at 10,455; it becomes 454 while the travel returns to 0.
        _nextReusableSceneGroupSwapDistance -= travelled;
    }

    /// <returns>How far the level moved in the world.</returns>
    private Vector3 MoveLevelSceneVisuals(float travel)
    {
        if (MathF.Abs(travel) <= LeastTravel || !_levelRoot.IsAlive()) return Vector3.Zero;
        var before = _levelRoot.Position;
        MoveAlongRoad(_levelRoot, travel);
        var movement = _levelRoot.Position - before;

        UpdateReusableSceneGroups(travel);
        UpdateFarBackgrounds(travel, movement);
        // The effect hangs below the root and was carried along with it, so it is put back after
        // the move.
        UpdateSceneEffectPosition();
        return movement;
    }

    /// <summary>Back to where the road starts in the current mode, with the other far background.</summary>
    private void ResetReusableBattleScene()
    {
        ClearEnemyDeathBloodDecals();
        _levelRoot.OrNull()?.LocalPosition = Vector3.Zero;
        ResetReusableSceneGroups();
        ResetFarBackgroundPositions();
        // Needs the root and both groups at their start, since this travel counts towards the
        // first swap. With the defaults, 200 units stay short of the 255 at which a group moves.
        MoveLevelSceneVisuals(GetInitialSceneTravelDistance());

        if (b_enemySpawnRootOriginCached) _enemySpawnRoot.OrNull()?.LocalPosition = _enemySpawnRootInitialLocalPosition;
        foreach (var point in _enemySpawnPoints)
            if (point.IsAlive()) ResetLocalPlacement(point);
        SwitchFarBackground();
        UpdateSceneEffectPosition();
        // Comes last, once the positions are final, so that the jump back is not drawn as a slide.
        foreach (var moved in (ReadOnlySpan<Node?>)[_levelRoot, ts_farBackground0, ts_farBackground1]) DrawWhereItStands(moved);
    }

    private void CacheReusableSceneGroups(Node levelRoot)
    {
        ts_reusableSceneGroup0 = levelRoot.Find(ReusableSceneGroup0Name);
        ts_reusableSceneGroup1 = levelRoot.Find(ReusableSceneGroup1Name);
        if (ts_reusableSceneGroup0 is null || ts_reusableSceneGroup1 is null)
        {
            // Both or neither: one group is placed by the other, and UpdateReusableSceneGroups
            // does nothing when either is null.
            ts_reusableSceneGroup0 = ts_reusableSceneGroup1 = null;
            Log.Warning("[LobbyIdleBattle] Level_0 requires Group0 and Group1 for reusable road looping.");
            return;
        }

        _reusableSceneGroup0InitialLocalPosition = ts_reusableSceneGroup0.LocalPosition;
        _reusableSceneGroup1InitialLocalPosition = ts_reusableSceneGroup1.LocalPosition;
        float apart = MathF.Abs(_reusableSceneGroup1InitialLocalPosition.Z - _reusableSceneGroup0InitialLocalPosition.Z);
        // Groups that share a z give no length, and a length of 0 would keep the swap loop from
        // ever ending.
        _reusableSceneGroupLength = apart > 0.01f ? apart : DefaultReusableSceneGroupLength;
        ResetReusableSceneGroups();
    }

    private void ResetReusableSceneGroups()
    {
        (_reusableSceneGroupTravelDistance, _nextReusableSceneGroupSwapDistance) = (0, _reusableSceneGroupLength / 2);
        b_moveReusableSceneGroup1Next = true;
        ts_reusableSceneGroup0.OrNull()?.LocalPosition = _reusableSceneGroup0InitialLocalPosition;
        ts_reusableSceneGroup1.OrNull()?.LocalPosition = _reusableSceneGroup1InitialLocalPosition;
    }

    private void UpdateReusableSceneGroups(float travel)
    {
        if (travel <= 0 || ts_reusableSceneGroup0.OrNull() is not { } first
            || ts_reusableSceneGroup1.OrNull() is not { } second) return;
        _reusableSceneGroupTravelDistance += travel;
        // A loop, because one long travel can pass several swaps. With group 0 at z 0 and group 1
        // at 510, group 1 goes to -510 after 255 units, and group 0 to -1020 after 765.
        while (_reusableSceneGroupTravelDistance >= _nextReusableSceneGroupSwapDistance)
        {
            var (due, other) = b_moveReusableSceneGroup1Next ? (second, first) : (first, second);
            due.LocalPosition = due.LocalPosition with { Z = other.LocalPosition.Z - _reusableSceneGroupLength };
            b_moveReusableSceneGroup1Next = !b_moveReusableSceneGroup1Next;
            _nextReusableSceneGroupSwapDistance += _reusableSceneGroupLength;
        }
    }

    private void CacheSceneEffect(Node levelRoot)
    {
        ts_sceneEffect = levelRoot.Find(SceneEffectRootName);
        var start = _spawnRoot.OrNull()?.Position ?? GetSceneEffectAnchorPosition();
        // Keeps the effect's offset from the spawn root: an effect 3 units above it will stay 3
        // units above the hero.
        sceneEffectRoleOffset = ts_sceneEffect is null ? Vector3.Zero : ts_sceneEffect.Position - start;
        UpdateSceneEffectPosition();
    }

    private Vector3 GetSceneEffectAnchorPosition() => (_mainRole.OrNull()?.Node ?? _spawnRoot.OrNull() ?? Node).Position;

    /// <summary>The weather stays with the hero.</summary>
    private void UpdateSceneEffectPosition() =>
        ts_sceneEffect.OrNull()?.Position = GetSceneEffectAnchorPosition() + sceneEffectRoleOffset;
}
