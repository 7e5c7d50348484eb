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

    /// <summary>
    /// Goes on with a stage lost by the hero's fall, from where it stood: the monsters keep their health and the wave its
    /// place. Exactly one of the callbacks comes when it is won or lost again.
    /// </summary>
    /// <returns>False, changing nothing, when the stage was not lost by a fall that can be taken back.</returns>
    public virtual bool TryResumeAfterFall(Action onVictory, Action onDefeat) => false;
}
