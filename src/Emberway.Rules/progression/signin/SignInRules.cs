namespace Emberway.Rules.Progression.SignIn;

/// <summary>
/// The seven-day sign-in: one gift pack a login day, claimed in order, one a day. Each day's gift is a row of the store's
/// pack table ("DataPack").
/// </summary>
public static class SignInRules
{
    public const int Days = 7;

    /// <summary>The sign-in that the lobby's entry opens; the others are for events that come and go.</summary>
    public const int NewPlayerType = 0;

    public const string CanGet = "canGet", GetOver = "getOver", Lock = "lock";

    /// <summary>The value of "canGet" when today's day may be claimed; anything else means it may not.</summary>
    public const string Claimable = "true";

    public const string NameTerm = "L_signin_title";

    /// <summary>The pack table's rows of days 1 to 7.</summary>
    public static readonly int[] DayPackLines = [43, 44, 45, 46, 47, 48, 49];

    /// <summary>
    /// How day <paramref name="day"/> (1 to 7) looks after <paramref name="count"/> claims. With nothing claimed and nothing
    /// claimable all seven look finished: the server never sends that for a sign-in that is still running.
    /// </summary>
    public static string DayStatus(int day, int count, string? canGet)
    {
        bool claimable = canGet == Claimable;
        if (day <= count) return GetOver;
        if (day == count + 1 && claimable) return CanGet;
        return count != 0 || claimable ? Lock : GetOver;
    }

    /// <summary>
    /// Whether an account with this many claims, the last on <paramref name="lastClaimDay"/>, may claim today. Only a later
    /// day opens the next one: a clock set back (the game's own server reads the computer's) is not a new day, and going
    /// forward again to the day of the last claim opens nothing either.
    /// </summary>
    public static bool CanClaim(int count, int lastClaimDay, int today) => count < Days && today > lastClaimDay;
}
