using System.Globalization;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.SignIn;

// The sign-in's claim. The server decides what today's day is and pays it; a refusal or a lost reply leaves the day as it was.
public sealed partial class PlayFabManager
{
    public void PlayFab_DailyPackage_Get(int signInType, UI_Out7DayManager signIn)
    {
        UIManager.openWait = true;
        // The operation id keeps a copy of the request that the link delivers after the day has turned from claiming that day.
        var parameters = CreatePlayFabParam(("rc_dataDailyLine", signInType.ToString(CultureInfo.InvariantCulture)),
            ("rc_operationId", Chance.NewId()));
        CallFunction("GetDailyPackage", parameters,
            reply =>
            {
                UIManager.openWait = false;
                if (reply.Error is null && signIn.IsAlive()) signIn.GetDailyPackage_OverSet(reply.FunctionResult, signInType);
            }, _ => UIManager.openWait = false);
    }
}
