namespace Emberway.Game.Session.Client;

using Emberway.Engine.Platform;
using Emberway.Engine.Routines;

// What the arena owes the server when no call is asked for: a stored end of a duel, a read or a claim without an answer.
public sealed partial class PlayFabManager
{
    /// <summary>
    /// How long a stored end of a duel, or a read or a claim owed, that still did not arrive waits before it goes again: longer
    /// after each resend in a row that found no answer, so that a link down for long is not sent three tries every 20 s.
    /// </summary>
    private static readonly RetrySchedule ArenaOwedCallResend = RetrySchedule.Doubling(20, 120);

    /// <summary>A resend of what is owed already waits its turn: asking for another starts none.</summary>
    private bool b_arenaOwedCallResendDue;

    /// <summary>The resends in a row since an arena call last had an answer.</summary>
    private int arenaOwedCallResends;

    /// <summary>
    /// A read is owed: the last data request, or another arena call since the last read that answered, had no answer, or a
    /// profile read was answered after the server's day turned. The call may have reached the server, whose first arena call
    /// of a day tops the tickets up and whose challenge spends one, so the game's count of them cannot be trusted until a read
    /// answers.
    /// </summary>
    private bool b_arenaReadOwed;

    /// <summary>
    /// Sends what the arena owes the server: a reward's claim that had no answer goes again under its own operation, else a
    /// data request goes, which reads again after a read that had no answer; either sends a stored end of a duel first. One
    /// that still finds no answer goes again a little later, until the server answers. Without this the end would wait for
    /// the player's next visit to the arena, and so would the tickets of a day's top-up and a claim's balances.
    /// </summary>
    private void ResendOwedArenaCall()
    {
        if (!IsArenaCallOwed) return;
        if (NextUnansweredArenaClaim() is var (type, parameters))
        {
            if (!TryBeginArenaRequest(null)) ResendOwedArenaCallLater();
            else StartRoutine(ClaimArenaRewardIE(type, parameters, (_, _) => ResendOwedArenaCallLater(), null));
            return;
        }
        Server_GetArenaData((success, _) =>
        {
            if (!success) ResendOwedArenaCallLater();
        });
    }

    /// <summary>
    /// A stored end of a duel, or a read or a reward's claim that had no answer, waits for a request that goes by itself.
    /// </summary>
    public bool IsArenaCallOwed =>
        b_arenaReadOwed || NextUnansweredArenaClaim() is not null || LoadArenaPendingSettlement() is not null;

    private void ResendOwedArenaCallLater()
    {
        if (b_arenaOwedCallResendDue || !IsArenaCallOwed) return;
        b_arenaOwedCallResendDue = true;
        StartRoutine(ResendOwedArenaCallIE());
    }

    private IEnumerator<Wait> ResendOwedArenaCallIE()
    {
        yield return Wait.RealSeconds(ArenaOwedCallResend.SecondsAfter(++arenaOwedCallResends));
        b_arenaOwedCallResendDue = false;
        ResendOwedArenaCall();
    }
}
