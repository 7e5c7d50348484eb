using System.Globalization;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression;
using Emberway.Game.Progression.SignIn;

// The sign-in's claim. The server decides what today's day is and pays it; a refusal leaves the day as it was. Every send of
// one claim names the same operation, which the server pays once and answers again with what it paid and the balances as
// they are, which the game takes in place of adding the pack; the claim holds the currencies meanwhile.
public sealed partial class PlayFabManager
{
    private readonly CurrencyGate signInGate = new();

    public void PlayFab_DailyPackage_Get(int signInType, UI_Out7DayManager signIn)
    {
        UIManager.openWait = true;
        StartRoutine(SignInIE(signInType, signIn));
    }

    private IEnumerator<Wait> SignInIE(int signInType, UI_Out7DayManager signIn)
    {
        yield return Wait.For(signInGate.AcquireIE(20));
        if (signInGate.IsOpen) SendSignIn(signInType, signIn, Chance.NewId(), attempt: 0, recounts: 0);
        else UIManager.openWait = false;
    }

    private void SendSignIn(int signInType, UI_Out7DayManager signIn, string operation, int attempt, int recounts)
    {
        // The game knows the pack's lines, not the items in them.
        var balances = new ClaimBalances();
        var parameters = CreatePlayFabParam(("rc_dataDailyLine", signInType.ToString(CultureInfo.InvariantCulture)),
            ("rc_operationId", operation));
        CallFunction("GetDailyPackage", parameters, reply =>
        {
            if (reply.Error is null && balances.Overtaken && recounts < MostClaimRecounts)
            {
                SendSignIn(signInType, signIn, operation, attempt, recounts + 1);
                return;
            }

            EndSignIn();
            if (reply.Error is null && UI_Out7DayManager.TakeClaim(reply.FunctionResult, signInType, balances) && signIn.IsAlive())
                signIn.GetDailyPackage_OverSet(reply.FunctionResult);
        }, error =>
        {
            Log.Warning($"[SignIn] 请求失败 http={error.HttpCode} msg={error.ErrorMessage}");
            BackOff(attempt, error, () => SendSignIn(signInType, signIn, operation, attempt + 1, recounts), onGiveUp: () =>
            {
                EndSignIn();
                NetWorkErroPop();
            });
        });
    }

    private void EndSignIn()
    {
        signInGate.Release();
        UIManager.openWait = false;
    }
}
