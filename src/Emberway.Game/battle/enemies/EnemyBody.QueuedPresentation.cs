namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Triggers;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Data.State;

// A queued wave walks in one line. To look like a crowd, each model is drawn a little before or behind its place, and drifts.
public sealed partial class EnemyBody
{
    private static readonly float[] QueuedVisualDepthPattern = [0.2f, -0.8f, 0.85f, -0.25f];

    public bool b_enableQueuedPresentation = true;

    /// <summary>What is shifted; the child "model" when left out.</summary>
    public Node? ts_queuedVisualRoot;

    public float queuedVisualDepthOffset = 1.2f, queuedVisualDrift = 0.18f, queuedVisualReturnSeconds = 0.65f;

    private Node? ts_cachedQueuedVisualRoot;
    private Vector3 queuedVisualAppliedLocalOffset;
    private bool b_queuedVisualActive, b_queuedVisualReturning;
    private float queuedVisualBaseDepth, queuedVisualCurrentDepth, queuedVisualWalkPhase;
    private float queuedVisualFromDrift, queuedVisualToDrift, queuedVisualDriftElapsed, queuedVisualDriftDuration;
    private float queuedVisualReturnDepth, queuedVisualReturnElapsed, queuedVisualReturnWeight, queuedVisualReturnGap;
    private int queuedVisualSpawnRevision;

    /// <summary>A generator of its own, so that mere looks take no numbers from the one that decides the fight.</summary>
    private uint queuedVisualRandomState;

    private float MaxQueuedVisualDepth => MathF.Max(0, queuedVisualDepthOffset);

    private void BeginLobbyQueuedPresentation(int subStage, int enemyIndex)
    {
        ResetLobbyQueuedPresentation();
        if (!b_enableQueuedPresentation || !TryCacheQueuedVisualRoot()) return;

        // From the wave and the place alone, not the object's id, which depends on all that the process made before.
        int seed = (subStage * 19349663) ^ (enemyIndex * 83492791) ^ (++queuedVisualSpawnRevision * 15485863);
        queuedVisualRandomState = (uint)seed | 1;
        int place = Math.Max(0, enemyIndex);
        queuedVisualBaseDepth = QueuedVisualDepthPattern[place % QueuedVisualDepthPattern.Length] * MaxQueuedVisualDepth;

        // Steps of the golden ratio keep the gaits of any number of neighbours apart.
        queuedVisualWalkPhase = Maths.Wrap(subStage * 0.271f + place * 0.618034f + NextQueuedVisualRandom() * 0.15f, 1);
        queuedVisualDriftDuration = NextQueuedVisualDriftDuration();
        queuedVisualToDrift = NextQueuedVisualDrift();
        b_queuedVisualActive = true;
        ApplyLobbyQueuedVisualDepth(queuedVisualBaseDepth);
    }

    private bool TryCacheQueuedVisualRoot()
    {
        var root = ts_queuedVisualRoot.OrNull() ?? Node.Find("model");
        if (root is null || root == Node || !root.IsWithin(Node)) return false;
        if (root != ts_cachedQueuedVisualRoot && root.GetBelow<TriggerCircle>(includeInactive: true) is not null)
        {
            Log.Warning($"[LobbyQueuedPresentation] {Node.Name}: model 包含物理组件，已跳过视觉错位，请将物理组件保留在战斗根节点。");
            return false;
        }
        ts_cachedQueuedVisualRoot = root;
        return true;
    }

    private void BeginLobbyQueuedPresentationReturn()
    {
        if (!b_queuedVisualActive || b_queuedVisualReturning) return;
        (b_queuedVisualReturning, queuedVisualReturnElapsed, queuedVisualReturnWeight) = (true, 0, 1);
        (queuedVisualReturnDepth, queuedVisualReturnGap) = (queuedVisualCurrentDepth, GetLobbyQueuedPresentationGap());
    }

    private void ResetLobbyQueuedPresentation()
    {
        ApplyLobbyQueuedVisualDepth(0);
        queuedVisualFromDrift = queuedVisualDriftElapsed = 0;
        b_queuedVisualActive = b_queuedVisualReturning = false;
    }

    private void TickLobbyQueuedPresentation(float deltaTime)
    {
        if (!b_queuedVisualActive || deltaTime <= 0 || SaveManager.gamePause || b_isDying || IsImmobile) return;
        if (!b_enableQueuedPresentation || !b_lobbyQueuedPursuit) BeginLobbyQueuedPresentationReturn();
        if (b_queuedVisualReturning) TickQueuedVisualReturn(deltaTime);
        else if (b_lobbyQueuedWalking) TickQueuedVisualDrift(deltaTime);
    }

    /// <summary>The shift fades with time or as the slot comes near, whichever is sooner, and never grows again.</summary>
    private void TickQueuedVisualReturn(float deltaTime)
    {
        queuedVisualReturnElapsed += deltaTime;
        float byTime = 1 - Maths.SmoothStep(queuedVisualReturnElapsed / MathF.Max(0.1f, queuedVisualReturnSeconds));
        float byGap = Maths.SmoothStep(GetLobbyQueuedPresentationGap() / MathF.Max(0.01f, queuedVisualReturnGap));
        queuedVisualReturnWeight = MathF.Min(queuedVisualReturnWeight, MathF.Min(byTime, byGap));
        if (queuedVisualReturnWeight > 0) ApplyLobbyQueuedVisualDepth(queuedVisualReturnDepth * queuedVisualReturnWeight);
        else ResetLobbyQueuedPresentation();
    }

    private void TickQueuedVisualDrift(float deltaTime)
    {
        queuedVisualDriftElapsed += deltaTime;
        float progress = queuedVisualDriftElapsed / queuedVisualDriftDuration;
        ApplyLobbyQueuedVisualDepth(
            queuedVisualBaseDepth + Maths.Lerp(queuedVisualFromDrift, queuedVisualToDrift, Maths.SmoothStep(progress)));
        if (progress < 1) return;

        (queuedVisualFromDrift, queuedVisualToDrift) = (queuedVisualToDrift, NextQueuedVisualDrift());
        (queuedVisualDriftElapsed, queuedVisualDriftDuration) = (0, NextQueuedVisualDriftDuration());
    }

    private void ApplyLobbyQueuedVisualDepth(float depth)
    {
        if (ts_cachedQueuedVisualRoot.OrNull() is not { Parent: { } parent } root) return;
        queuedVisualCurrentDepth = Math.Clamp(depth, -MaxQueuedVisualDepth, MaxQueuedVisualDepth);
        var offset = parent.VectorToLocal(new Vector3(0, 0, queuedVisualCurrentDepth * _lobbyApproachZSign));
        root.LocalPosition += offset - queuedVisualAppliedLocalOffset;
        queuedVisualAppliedLocalOffset = offset;
    }

    /// <summary>The way that is left until one unit before the slot.</summary>
    private float GetLobbyQueuedPresentationGap() => Role is { } role ? MathF.Max(0, GetDepthGap(role) - 1) : float.MaxValue;

    private float NextQueuedVisualDrift() =>
        Math.Clamp(queuedVisualDrift, 0, 0.2f * MaxQueuedVisualDepth) * (2 * NextQueuedVisualRandom() - 1);

    private float NextQueuedVisualDriftDuration() => 1.6f + 1.2f * NextQueuedVisualRandom();

    /// <summary>From 0 up to 1.</summary>
    private float NextQueuedVisualRandom() =>
        (LobbyHandgunCadencePlan.Next(ref queuedVisualRandomState) & 0xFFFFFF) / (float)(1 << 24);
}
