/*
 * Holds a level's far scenery nearly still while it is distant, and keeps it short of the camera's
 * far plane. CacheFarBackgrounds takes both nodes and their starting positions from a new level
 * root. UpdateFarBackgrounds expects the road's step to have been made already: it finds how much
 * of the step fell beyond the follow distance, moves both backgrounds back by most of that, then
 * clamps their depth. ResetFarBackgroundPositions has to run before another level is cached, since
 * caching overwrites what it needs.
 */
namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;
using Emberway.Game.Presentation.Manager;

// Each level has two far backgrounds and shows one. Near the hero they move with the road; far away they all but hold still.
public sealed partial class LobbyIdleBattleController
{
    private const string FarBackground0Name = "active_yuanjing_0", FarBackground1Name = "active_yuanjing_1";

    public float farBackgroundFollowStartRoleDistance = 473;

    /// <summary>The share of the road's travel that a background which holds its place still makes.</summary>
    public float farBackgroundFollowRatio = 0.08f;

    public float farBackgroundFarClipMargin = 20;

    private Node? ts_farBackground0, ts_farBackground1;
    private Vector3 _farBackground0InitialLocalPosition, _farBackground1InitialLocalPosition;
    private bool b_isUsingFarBackground1;

    /// <summary>The part of a travel that a background made beyond the distance at which it holds its place.</summary>
    public static float GetFarBackgroundFollowingTravel(
        float travel, float previousRoleDistance, float currentRoleDistance, float followStartDistance)
    {
        var (previous, current, start) = (previousRoleDistance, currentRoleDistance, followStartDistance);
        // Coming nearer across the start counts the part before it: travel -10 from 478 to 468,
        // with a start of 473, gives -10 * 5 / 10 = -5.
        if (travel < 0 && current < previous) return travel * Maths.Clamp01((previous - start) / (previous - current));
        if (previous >= start) return travel;
        if (current <= previous || current <= start) return 0;
        // Going outwards counts the part past the start: travel 10 from 468 to 478 gives 10 * (1 -
        // 5 / 10) = 5. The checks above keep the divisor over zero.
        return travel * (1 - Maths.Clamp01((start - previous) / (current - previous)));
    }

    private void CacheFarBackgrounds(Node levelRoot)
    {
        (ts_farBackground0, ts_farBackground1) = (levelRoot.Find(FarBackground0Name), levelRoot.Find(FarBackground1Name));
        if (ts_farBackground0 is null || ts_farBackground1 is null)
        {
            // With either one missing both are dropped, so a switch cannot hide the only
            // background there is.
            ts_farBackground0 = ts_farBackground1 = null;
            Log.Warning("[LobbyIdleBattle] Level_0 requires active_yuanjing_0 and active_yuanjing_1 "
                + "for reusable-scene background switching.");
            return;
        }
        _farBackground0InitialLocalPosition = ts_farBackground0.LocalPosition;
        _farBackground1InitialLocalPosition = ts_farBackground1.LocalPosition;
        b_isUsingFarBackground1 = false;
        ApplyFarBackgroundState();
    }

    private void ResetFarBackgroundPositions()
    {
        ts_farBackground0.OrNull()?.LocalPosition = _farBackground0InitialLocalPosition;
        ts_farBackground1.OrNull()?.LocalPosition = _farBackground1InitialLocalPosition;
    }

    private void SwitchFarBackground()
    {
        b_isUsingFarBackground1 = !b_isUsingFarBackground1;
        ApplyFarBackgroundState();
    }

    private void ApplyFarBackgroundState()
    {
        ts_farBackground0.OrNull()?.SetActive(!b_isUsingFarBackground1);
        ts_farBackground1.OrNull()?.SetActive(b_isUsingFarBackground1);
    }

    private void UpdateFarBackgrounds(float travel, Vector3 levelWorldMovement)
    {
        if (ts_farBackground0.OrNull() is not { } first || ts_farBackground1.OrNull() is not { } second) return;
        // Taking the movement off again gives the distance before the step; the first background's
        // distance decides for both.
        var away = first.Position - GetSceneEffectAnchorPosition();
        float held = GetFarBackgroundFollowingTravel(
            travel, (away - levelWorldMovement).Length(), away.Length(), MathF.Max(farBackgroundFollowStartRoleDistance, 0));
        // At a ratio of 0.08, a held travel of 10 becomes a step back of 9.2.
        held *= 1 - Maths.Clamp01(farBackgroundFollowRatio);

        var camera = _gameManager.IsAlive() ? _gameManager.battle_Go_Camera : UIManager.uiManager.OrNull()?.camera_lobby_battle;
        foreach (var background in (ReadOnlySpan<Node>)[first, second])
        {
            MoveAlongRoad(background, -held);
            if (camera.IsAlive()) ClampFarBackgroundToCamera(background, camera);
        }
    }

    private void ClampFarBackgroundToCamera(Node ts_background, Camera camera)
    {
        var forward = camera.Node.Forward;
        float depth = Vector3.Dot(ts_background.Position - camera.Node.Position, forward);
        // A far plane at 500 and a margin of 20 give a limit of 480; Near + 1 is the floor when
        // the far plane is close.
        float limit = MathF.Max(camera.Near + 1, camera.Far - MathF.Max(farBackgroundFarClipMargin, 1));
        if (depth <= limit || ts_background.Parent is not { } parent) return;

        float depthPerUnit = Vector3.Dot(parent.VectorToWorld(Vector3.UnitZ), forward);
        // Where the road runs almost across the view, moving along it hardly alters depth, and the
        // division would give a huge step.
        if (MathF.Abs(depthPerUnit) > 0.0001f) MoveAlongRoad(ts_background, (limit - depth) / depthPerUnit);
    }
}
