using System.Globalization;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Game.Data;
using Emberway.Game.Presentation;
using Emberway.Game.Progression.SignIn;

// The sign-in's claim, held while it runs (see PlayFabManager.HeldClaims). The server decides what today's day is and pays
// it; a refusal leaves the day as it was.
public sealed partial class PlayFabManager
{
    private readonly CurrencyGate signInGate = new();

    /// <remarks>The game knows the pack's lines, not the items in them, so every item is watched.</remarks>
    public void PlayFab_DailyPackage_Get(int signInType, UI_Out7DayManager signIn) => StartHeldClaim("GetDailyPackage",
        // The day that the game offers, by which the server tells a day taken already from one that it opens only later.
        CreatePlayFabParam(("rc_dataDailyLine", signInType.ToString(CultureInfo.InvariantCulture)), ("rc_claimDay", UI_Out7DayManager.OfferedDay(signInType))),
        items: null, signInGate,
        result =>
        {
            if (signIn.IsAlive()) signIn.EndClaim();
            if (result is null || !signIn.IsAlive()) UI_Out7DayManager.TakeClaim(result, signInType);
            else if (UI_Out7DayManager.TakeClaim(result, signInType)) signIn.GetDailyPackage_OverSet(result);
            else signIn.ShowDays(signInType);
        },
        // Nothing was sent and the day stays open: without a word the tap would seem to have done nothing.
        onNoTurn: () =>
        {
            if (signIn.IsAlive()) signIn.EndClaim();
            Prompts.Term("L_loc_currency_sync");
        });
}
