namespace Emberway.Game.Tests.Collections;

using Emberway.Game.Collections.Pets;
using Emberway.Game.Data.State;
using Emberway.Game.Tests.Session;
using Emberway.Testing;

/// <summary>Pet operations that outlive the session that made them.</summary>
public sealed class PetSessionScenarios : PetScenario
{
    /// <summary>
    /// A catch that a crash or a relogin left unconfirmed keeps the currencies busy from the next login on, as it did
    /// before it, also while the pets cannot load and the journal lies unread: what waits for free currencies waits for
    /// it. Once it is confirmed the currencies are free again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OperationsLeftUnconfirmedKeepTheCurrenciesBusyAfterTheLogin(bool crash)
    {
        Enter(captureItems: 500);
        Game.AllowError("");
        bool failing = true;
        Game.Link.Rule = call =>
            failing && call.Name is "SyncPetCollection" or "GetPetCollectionData" ? Fault.Unavailable : Fault.None;
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out _));
        Game.Run(3);
        Assert.True(SaveManager.b_upCoinDoing);

        if (crash) Game.Crash();
        else Game.EndSession(signOut: false);
        Game.EnterLobby();
        Game.Run(20);
        Assert.False(PetCollectionProgress.HasServerData);
        Assert.True(SaveManager.b_upCoinDoing);

        failing = false;
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && !PetCollectionProgress.HasPendingOperations
            && !SaveManager.b_upCoinDoing, 120);
        Assert.Equal((1, 400), (ServerPets.cans.Count, Game.ServerCount(Capture)));
    }
}
