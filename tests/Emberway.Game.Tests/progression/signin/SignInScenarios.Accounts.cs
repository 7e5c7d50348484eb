namespace Emberway.Game.Tests.Progression.SignIn;

using Emberway.Backend.Progression.SignIn;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Testing;

/// <summary>A day's claim of one account while the device changes to another.</summary>
public sealed partial class SignInScenarios
{
    /// <summary>
    /// The first account's claim of day one is answered only once the player has signed in to another account, whose own day
    /// one is still to be claimed: the answer closes no day of that account, whose page still offers day one, and pays it.
    /// </summary>
    [Fact]
    public void ADaysClaimAnsweredAfterTheAccountChangedLeavesTheNextAccountsDayOpen()
    {
        string next = Game.RegisterOnServer();
        ArrangeCleared(next, 1, 2);
        ArrangeCleared(1, 2);
        EnterQuietLobby();
        Open();
        Game.Link.AnswerAfter("GetDailyPackage", 10);
        Game.Tap("day_01");
        Game.WaitUntil(() => Game.Link.CallsTo("GetDailyPackage").Count == 1);

        SignInTheNextAccount(_ => Fault.None);
        Assert.Equal(next, PlayFabManager.playfabID);
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 30);
        Game.Run(3);

        Assert.True(Game.Shows("btn_out_7day/redPoint"));
        Open();
        Assert.True(IsToday(1));
        Claim(1);
        Assert.Equal(1, Game.OnServer(call => call.Section<SignInState>().count));
    }
}
