namespace Emberway.Game.Session.Client;

using Emberway.Engine.Platform;
using Emberway.Engine.Routines;

// What the arena owes the server when no call is asked for: a stored end of a duel, a read or a claim without an answer.
public sealed partial class PlayFabManager
{
    /// <summary>
    /// How long a stored end of a duel, or a read or claim owed, that still did not arrive waits before it goes again: longer
    /// after each resend in a row that found no answer, so that a link down for long is not sent three tries every 20 s.
    /// </summary>
    private static readonly RetrySchedule ArenaSettlementResend = RetrySchedule.Doubling(20, 120);
    private bool b_arenaSettlementResendDue;

    /// <summary>The resends in a row since an arena call last had an answer.</summary>
    private int arenaSettlementResends;

    /// <summary>
    /// The last data request, or another arena call since the last read that answered, had no answer, or a profile read was
    /// answered after the server's day turned: it may have reached the server, whose first arena call of a day tops the
    /// tickets up and whose challenge spends one, so the game's count of them cannot be trusted until a read answers.
    /// </summary>
    private bool b_arenaReadUnanswered;

    /// <summary>
    /// Sends a stored end of a duel with a data request, which carries it first, and reads again after a read that had no
    /// answer; one that still does not arrive goes again a little later, until the server answers. Without this the end would
    /// wait for the player's next visit to the arena, and so would the tickets of a day's top-up.
    /// </summary>
    private void ResendArenaSettlement()
    {
        if (!IsArenaReadOwed) return;
        if (NextUnansweredArenaClaim() is var (type, parameters))
        {
            if (!TryBeginArenaRequest(null)) ResendArenaSettlementLater();
            else StartRoutine(ClaimArenaRewardIE(type, parameters, (_, _) => ResendArenaSettlementLater(), null));
            return;
        }
        Server_GetArenaData((success, _) =>
        {
            if (!success) ResendArenaSettlementLater();
        });
    }

    /// <summary>
    /// A stored end of a duel, or a read or a reward's claim that had no answer, waits for a request that goes by itself.
    /// </summary>
    public bool IsArenaReadOwed =>
        b_arenaReadUnanswered || NextUnansweredArenaClaim() is not null || LoadArenaPendingSettlement() is not null;

    private void ResendArenaSettlementLater()
    {
        if (b_arenaSettlementResendDue || !IsArenaReadOwed) return;
        b_arenaSettlementResendDue = true;
        StartRoutine(ResendArenaSettlementIE());
    }

    private IEnumerator<Wait> ResendArenaSettlementIE()
    {
        yield return Wait.RealSeconds(ArenaSettlementResend.SecondsAfter(++arenaSettlementResends));
        b_arenaSettlementResendDue = false;
        ResendArenaSettlement();
    }
}
