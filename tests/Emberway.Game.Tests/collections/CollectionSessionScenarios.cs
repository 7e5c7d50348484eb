namespace Emberway.Game.Tests.Collections;

using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Tests.Session;
using Emberway.Testing;

/// <summary>Pet and skill operations that outlive the session that made them.</summary>
public sealed class CollectionSessionScenarios : PetScenario
{
    private const int SkillTicket = 83;

    /// <summary>
    /// A catch or a summon that a crash or a relogin left unconfirmed keeps the currencies busy from the next login on, as
    /// it did before it, also while its collection cannot load and the journal lies unread: what waits for free currencies
    /// waits for it. Once it is confirmed the currencies are free again.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void OperationsLeftUnconfirmedKeepTheCurrenciesBusyAfterTheLogin(bool pets, bool crash)
    {
        Game.Arrange(call => call.Account.Items.Set(SkillTicket, 400));
        Enter(captureItems: 500);
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData, 30);
        var (sync, load) = pets ? ("SyncPetCollection", "GetPetCollectionData") : ("SyncSkillCollection", "GetSkillCollectionData");
        bool Loaded() => pets ? PetCollectionProgress.HasServerData : SkillCollectionProgress.HasServerData;
        bool Pending() => pets ? PetCollectionProgress.HasPendingOperations : SkillCollectionProgress.HasPendingOperations;
        Game.AllowError("");
        bool failing = true;
        Game.Link.Rule = call => failing && (call.Name == sync || call.Name == load) ? Fault.Unavailable : Fault.None;
        Assert.True(pets ? PetCollectionProgress.TryCraftLocal(1, out _, out _) : SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Game.Run(3);
        Assert.True(Pending() && SaveManager.b_upCoinDoing);

        if (crash) Game.Crash();
        else Game.EndSession(signOut: false);
        Game.EnterLobby();
        Game.Run(20);
        Assert.False(Loaded());
        Assert.True(SaveManager.b_upCoinDoing);

        failing = false;
        Game.WaitUntil(() => Loaded() && !Pending() && !SaveManager.b_upCoinDoing, 120);
        Assert.Equal(pets ? (500 - 100, 400) : (500, 400 - 40), (Game.ServerCount(Capture), Game.ServerCount(SkillTicket)));
    }
}
