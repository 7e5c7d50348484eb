namespace Emberway.Game.Lobby.Battle;

using Emberway.Engine.Nodes;

/// <summary>Runs one stage on battle objects placed in the lobby scene, and tells how it ended.</summary>
public abstract class LobbyBattleRuntimeDriver : Component
{
    public abstract bool IsReady { get; }

    public virtual string NotReadyReason => IsReady ? "" : "Runtime driver is not ready.";

    /// <summary>Starts the stage; exactly one of the callbacks comes when it is won or lost.</summary>
    /// <exception cref="InvalidOperationException">The stage cannot start; the message says why.</exception>
    public abstract void StartCurrentStage(Action onVictory, Action onDefeat);

    /// <summary>Stops the stage at once. No callback comes afterwards.</summary>
    public abstract void StopCurrentStage();
}
