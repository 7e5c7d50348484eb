namespace Emberway.Backend.Accounts;

using Emberway.Backend.Hosting;
using Emberway.Backend.Storage;
using Emberway.Rules.Platform;

/// <summary>Hands out session tickets and tells whose they are.</summary>
internal sealed class Sessions(Database database, BackendOptions options)
{
    private DateTime Now => options.Clock.GetUtcNow().UtcDateTime;

    public SessionResult Open(Identity identity, bool newlyCreated = false)
    {
        RefuseIfBanned(identity);
        string ticket = Secrets.NewToken();
        database.AddSession(identity.Id, Secrets.Hash(ticket), Now + options.SessionLifetime, Now);
        return new SessionResult { PlayFabId = identity.Id, SessionTicket = ticket, NewlyCreated = newlyCreated };
    }

    /// <exception cref="Refusal">
    /// The ticket is missing, forged or expired; one that ran out of time says so, since the game tells that apart from a
    /// session that another login ended.
    /// </exception>
    public string AccountOf(string ticket) => AccountOfHash(Secrets.Hash(ticket));

    /// <inheritdoc cref="AccountOf"/>
    /// <param name="ticketHash">The ticket's <see cref="Secrets.Hash"/>.</param>
    public string AccountOfHash(string ticketHash)
    {
        var (identity, hasEarlier) = database.FindBySession(ticketHash, Now) ?? throw new Refusal(401,
            BackendErrorCode.NotAuthenticated, database.HasSessionLapsed(ticketHash, Now) ? PlayFabError.SessionExpiredMessage
                : database.WasSessionTakenOver(ticketHash, Now) ? PlayFabError.SessionTakenOverMessage
                : "The session is missing or has expired");
        RefuseIfBanned(identity);

        // A guest has one device, so its earlier sessions are runs that have ended. A request of theirs that is still on its
        // way must not change the account behind the new run's back. Not at the login, which may itself be such a request.
        if (identity.Email is null && hasEarlier) database.EndEarlierSessions(identity.Id, ticketHash, Now);
        return identity.Id;
    }

    /// <summary>
    /// Refuses a call whose session the server ended after the call's check found it live, as a guest's next run ends the
    /// runs before it: such a call waited for its account behind another, and must not change it behind the new run's back.
    /// </summary>
    /// <param name="since">The <see cref="Database.NextCommit"/> from before that check.</param>
    /// <exception cref="Refusal">The session has ended, as <see cref="AccountOfHash"/> tells it.</exception>
    public void RefuseIfEndedSince(string ticketHash, string account, long since)
    {
        if (database.MayHaveEndedSessionsSince(account, since)) AccountOfHash(ticketHash);
    }

    private static void RefuseIfBanned(Identity identity)
    {
        if (identity.Banned)
            throw new Refusal(403, BackendErrorCode.AccountBanned, "The account is banned");
    }
}
