namespace Emberway.Game.Progression;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;

/// <summary>
/// Gold that comes in while a main task's claim is on its way counts, in the game, towards the task after that claim; the
/// server counts the next task from the gold that it holds once the claim reaches it. So a grant of gold goes to the server
/// behind the claim that was last on its way when the grant began, or the server counts the gold before the task and
/// refuses the task's own claim. A blocked journal of the main tasks holds nothing back, and a stuck one only for a while.
/// </summary>
public sealed class AwaitedTaskClaim
{
    private const double MostWaitSeconds = 60;

    private readonly (string Epoch, long OpSeq) claim = MainLoopTaskProgress.LastPendingClaim;
    private double waitStarted = -1;

    /// <summary>The grant has still to wait: the claim is not in, and the wait has not run out.</summary>
    public bool Holds
    {
        get
        {
            if (claim.OpSeq <= 0 || !MainLoopTaskProgress.HasPendingClaimThrough(claim.Epoch, claim.OpSeq)) return false;
            if (waitStarted < 0) waitStarted = Clock.RealTime;
            return Clock.RealTime - waitStarted < MostWaitSeconds;
        }
    }

    /// <summary>
    /// Waits, under the wait mask, behind a main task's claim whose batch waits for the forge's sync, before a reward of gold
    /// that the server pays alone takes its place in line for the currencies. Such a batch takes its own place only after
    /// that sync, so the reward would reach the server first, which would count the next task from its gold and refuse that
    /// task's claim. Any other batch holds the currencies while its claim is on its way, and the reward waits for them.
    /// </summary>
    public static IEnumerator<Wait> BehindABatchThatWaitsForTheForgeIE()
    {
        if (PlayFabManager.me.OrNull()?.IsMainLoopTaskBatchWaitingForForge != true) yield break;

        var taskClaim = new AwaitedTaskClaim();
        bool ownsWait = !UIManager.openWait;
        UIManager.openWait = true;
        yield return Wait.Until(() => !taskClaim.Holds);
        if (ownsWait) UIManager.openWait = false;
    }
}
