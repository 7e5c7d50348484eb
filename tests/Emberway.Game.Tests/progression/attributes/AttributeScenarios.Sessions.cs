namespace Emberway.Game.Tests.Progression.Attributes;

using Emberway.Game.Data.State;
using Emberway.Game.Progression.Attributes;
using Emberway.Testing;

// Upgrades that outlive the session that bought them.
public sealed partial class AttributeScenarios
{
    /// <summary>
    /// Upgrades that a crash or a relogin left unconfirmed keep the currencies busy from the next login on, as they did
    /// before it, also while the levels fail to load: what waits for free currencies waits for them to go up.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UpgradesLeftUnconfirmedKeepTheCurrenciesBusyAfterTheLogin(bool crash)
    {
        OpenWith(greenDiamonds: 1000);
        Game.AllowError("");
        string failing = Batch;
        Game.Link.Rule = call => call.Name == failing ? Fault.Unavailable : Fault.None;
        Game.Tap(Attack + "btn_claim");
        Close();
        Game.Run(2);
        Assert.True(SaveManager.b_upCoinDoing);

        // The levels cannot load: the lobby comes up without them.
        failing = "GetDiaAttUpData";
        ComeBackAfter(crash);
        Game.WaitUntil(() => Game.Link.CallsTo("GetDiaAttUpData").Count(call => call.Reply is null) >= 3, 90);
        Assert.True(DiaAttUpProgress.HasPendingOperations);
        Assert.True(SaveManager.b_upCoinDoing);

        failing = "";
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, 120);
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
    }
}
