namespace Emberway.Game.Store.Offers;

using Emberway.Game.Store;

/// <summary>When a shortage of hammers offers the hammer pack.</summary>
public static class HammerPopupRules
{
    /// <summary>The pack may be bought three times a day.</summary>
    public const int DailyLimit = 3;

    /// <summary>
    /// A manual shortage offers the pack every time; while the forge runs by itself, only the 1st, 3rd, 5th ... shortage of
    /// the day does, so that continuous forging is not stopped by it at every hammer. Never once three were bought.
    /// </summary>
    public static bool ShouldShow(HammerShortageSource source, int automaticShortageAttemptCount, int purchasedToday) =>
        purchasedToday < DailyLimit
        && (source == HammerShortageSource.Manual || (automaticShortageAttemptCount > 0 && automaticShortageAttemptCount % 2 == 1));

    /// <summary>A shortage counts unless the popup is up already or the server says that nothing is left to buy.</summary>
    public static bool CanRecordShortageAttempt(bool b_popupActiveOrLoading, bool b_hasAuthoritativeLimitState, bool b_hasRemaining) =>
        !b_popupActiveOrLoading && !(b_hasAuthoritativeLimitState && !b_hasRemaining);
}
