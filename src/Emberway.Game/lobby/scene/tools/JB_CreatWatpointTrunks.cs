/*
 * Walks a leader through the waypoints in fixed steps and turns the first pose and every third one
 * after it into a clone of the trunk. The public steps meet only in the scene, by name: CreatTrunk
 * puts the clones below a node called TrunkPath, which FixTrunksDrawLine, ClearTrunks and
 * SaveTrunks look up and without which they do nothing. Creating comes first and fixing is
 * optional. Saving ends the work on a path, since it strips the trunks, moves the node below
 * WaypontManager and gives it a numbered name.
 */
namespace Emberway.Game.Lobby.Scene.Tools;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Battle.Enemies;

/// <summary>An authoring tool: lays a chain of segments, the trunks, along waypoints and saves it as a route.</summary>
internal sealed class JB_CreatWatpointTrunks : Component
{
    private const float waypointReachThreshold = 0.4f;
    private const string PathName = "TrunkPath", RoutesName = "WaypontManager";
    private const int PosesPerTrunk = 3, SmoothingPasses = 3;

    public Node? trunk;

    /// <summary>Its children are the waypoints, in order.</summary>
    public Node? waypointParent;

    /// <summary>
    /// With these defaults a step covers 0.5 * 0.5 = 0.25 units, so trunks on a straight stretch
    /// lie three steps, 0.75 units, apart. Each step also closes a quarter of the remaining turn.
    /// </summary>
    public float moveSpeed = 0.5f, rotationSpeed = 0.5f, simulationTimeStep = 0.5f;

    public void CreatTrunk()
    {
        if (!ValidateInputs()) return;
        var waypoints = ValidWaypoints();
        if (waypoints.Length < 2)
        {
            Log.Warning("需要至少2个有效waypoint才能生成路径");
            return;
        }

        var path = new Node(PathName);
        var poses = SimulateTrunkMovement(waypoints);
        foreach (var (index, pose) in poses.Index())
        {
            if (IsValidPosition(pose.Position)) trunk!.Clone(pose.Position, pose.Rotation, path).Name = $"Trunk_{index}";
            else Log.Warning($"跳过无效的trunk位置: {pose.Position}");
        }
        Log.Info($"成功生成trunk路径，共创建了 {poses.Count} 个trunk");
    }

    /// <summary>Spaces the trunks evenly and rounds off their corners.</summary>
    public void FixTrunksDrawLine()
    {
        if (Scenes.Find(PathName) is not { } path) return;
        Node[] trunks = [.. path.Children];
        if (trunks.Length < 2)
        {
            Log.Warning("需要至少2个trunk才能形成蛇形状态");
            return;
        }

        // Spacing comes before rotation, which is read from the new positions. Smoothing needs a
        // trunk with a neighbour on both sides, and sets the rotations again itself.
        RedistributeTrunksAlongPath(trunks);
        AdjustTrunkRotations(trunks);
        if (trunks.Length > 2) SmoothTrunkPositions(trunks);
        Log.Info($"成功调整 {trunks.Length} 个trunk形成蛇形状态");
    }

    public void ClearTrunks()
    {
        if (Scenes.Find(PathName) is not { } path) return;
        path.DestroyNow();
        Log.Info("已清理trunk路径");
    }

    /// <summary>Strips the trunks down to bare points and files them as the next route.</summary>
    public void SaveTrunks()
    {
        if (Scenes.Find(RoutesName) is not { } routes || Scenes.Find(PathName) is not { } path) return;
        foreach (var point in path.Children)
        {
            point.Get<EnemyBody>()?.DestroyComponentNow();
            if (point.Children is [var model, ..]) model.DestroyNow();
        }
        path.SetParent(routes, keepWorld: true);
        path.Add<GetWaypoint>();
        // The path already hangs below the routes and counts itself, hence the - 1: the first is
        // TrunkPath_0, and with two saved before it, TrunkPath_2.
        path.Name = $"{PathName}_{routes.Children.Count(route => route.Name.Contains(PathName, StringComparison.Ordinal)) - 1}";
    }

    private static bool IsValidPosition(Vector3 point) =>
        float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z);

    private static Vector3[] PositionsOf(Node[] trunks) => Array.ConvertAll(trunks, node => node.Position);

    private static float CalculatePathLength(Vector3[] points) => points.Zip(points.Skip(1), Vector3.Distance).Sum();

    /// <summary>A trunk faces back along the way it came. Without a direction it has no rotation of its own.</summary>
    private static Quaternion? FacingBack(Vector3 direction) =>
        direction.Normalized() == Vector3.Zero ? null : Vectors.LookRotation(-direction);

    /// <summary>
    /// For points at 0, 2 and 5 on a line and a distance of 3, the first segment uses up 2 and the
    /// result lies 1 into the second, at 3. A distance past the end gives the last point, which
    /// absorbs rounding.
    /// </summary>
    private static Vector3 GetPositionAtDistance(Vector3[] points, float distance)
    {
        for (int i = 1; i < points.Length; i++)
        {
            float length = Vector3.Distance(points[i - 1], points[i]);
            if (distance <= length) return Vectors.MoveTowards(points[i - 1], points[i], distance);
            distance -= length;
        }
        return points[^1];
    }

    private static void RedistributeTrunksAlongPath(Node[] trunks)
    {
        var points = PositionsOf(trunks);
        // There is one gap fewer than trunks, so at least two are required: four trunks over 6
        // units stand 2 apart.
        float spacing = CalculatePathLength(points) / (trunks.Length - 1);
        for (int i = 0; i < trunks.Length; i++) trunks[i].Position = GetPositionAtDistance(points, i * spacing);
    }

    private static void AdjustTrunkRotations(Node[] trunks)
    {
        var points = PositionsOf(trunks);
        for (int i = 0; i < trunks.Length; i++)
        {
            // At either end one of the two directions is zero and the other decides. Where the
            // path doubles straight back they cancel, and the trunk keeps its rotation.
            var arriving = points[i] - points[Math.Max(i - 1, 0)];
            var leaving = points[Math.Min(i + 1, trunks.Length - 1)] - points[i];
            if (FacingBack(arriving.Normalized() + leaving.Normalized()) is { } rotation) trunks[i].Rotation = rotation;
        }
    }

    private static void SmoothTrunkPositions(Node[] trunks)
    {
        for (int pass = 0; pass < SmoothingPasses; pass++)
        {
            var before = PositionsOf(trunks);
            // Reads the snapshot, so a neighbour already moved in this pass does not count; both
            // ends stay put. The middle one of three trunks, 3 units off the line between the
            // ends, goes to 1, then 1/3, then 1/9.
            for (int i = 1; i < trunks.Length - 1; i++) trunks[i].Position = (before[i - 1] + before[i] + before[i + 1]) / 3;
        }
        AdjustTrunkRotations(trunks);
    }

    private bool ValidateInputs()
    {
        string? problem = !trunk.IsAlive() ? "Trunk预制体未设置！"
            : !waypointParent.IsAlive() ? "Waypoint父对象未设置！"
            : waypointParent.Children.Count < 2 ? "Waypoint父对象下至少需要2个子对象！"
            : null;
        if (problem is not null) Log.Error(problem);
        return problem is null;
    }

    private Vector3[] ValidWaypoints()
    {
        var points = PositionsOf([.. waypointParent!.Children]);
        foreach (var (index, point) in points.Index())
            if (!IsValidPosition(point)) Log.Warning($"Waypoint {index} 位置无效，已跳过: {point}");
        // Can leave fewer than two points, which is why CreatTrunk counts again after
        // ValidateInputs.
        return Array.FindAll(points, IsValidPosition);
    }

    /// <summary>The leader, and then a follower on every third pose that it passed through.</summary>
    private List<TrunkPosition> SimulateTrunkMovement(Vector3[] waypoints)
    {
        var poses = WalkLeader(waypoints);
        var trunks = poses.Take(1).ToList();
        // Seven poses give trunks at 0, 3 and 6; an eighth adds none.
        for (int i = PosesPerTrunk; i < poses.Count; i += PosesPerTrunk)
        {
            // Takes the direction of the last step rather than the leader's eased turn, unless
            // that step went nowhere.
            var rotation = FacingBack(poses[i].Position - poses[i - 1].Position) ?? poses[i].Rotation;
            trunks.Add(new TrunkPosition(poses[i].Position, rotation, isLeader: false));
        }
        return trunks;
    }

    private List<TrunkPosition> WalkLeader(Vector3[] waypoints)
    {
        float stride = moveSpeed * simulationTimeStep;
        // A stride of 0 makes this infinite or NaN, and the loop does not start. Otherwise it caps
        // the walk: 10 units at 0.25 a step give at most 40 poses.
        float steps = MathF.Ceiling(CalculatePathLength(waypoints) / stride);
        // The first target is the waypoint that the leader stands on, so the first step only
        // records the start, unrotated, and moves on to waypoint 1.
        var (position, rotation, target) = (waypoints[0], Quaternion.Identity, 0);

        List<TrunkPosition> poses = [];
        while (float.IsFinite(steps) && poses.Count < steps && target < waypoints.Length)
        {
            var next = Vectors.MoveTowards(position, waypoints[target], stride);
            if (FacingBack(next - position) is { } wanted)
                rotation = Quaternion.Slerp(rotation, wanted, Maths.Clamp01(simulationTimeStep * rotationSpeed));
            position = next;
            poses.Add(new TrunkPosition(position, rotation, isLeader: true));
            if (Vector3.Distance(position, waypoints[target]) < waypointReachThreshold) target++;
        }
        return poses;
    }

    private readonly record struct TrunkPosition(Vector3 Position, Quaternion Rotation, bool isLeader);
}
