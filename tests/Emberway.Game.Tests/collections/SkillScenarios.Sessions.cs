namespace Emberway.Game.Tests.Collections;

using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Tests.Session;
using Emberway.Testing;

// Operations that outlive the session that made them.
public sealed partial class SkillScenarios
{
    /// <summary>
    /// A summon that a crash or a relogin left unconfirmed keeps the currencies busy from the next login on, as it did
    /// before it, also while the skills cannot load and the journal lies unread: what waits for free currencies waits for
    /// it. Once it is confirmed the currencies are free again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OperationsLeftUnconfirmedKeepTheCurrenciesBusyAfterTheLogin(bool crash)
    {
        Enter(tickets: 400, owned: [(1, 1, 20)]);
        Game.AllowError("");
        bool failing = true;
        Game.Link.Rule = call =>
            failing && call.Name is "SyncSkillCollection" or "GetSkillCollectionData" ? Fault.Unavailable : Fault.None;
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Game.Run(3);
        Assert.True(SaveManager.b_upCoinDoing);

        if (crash) Game.Crash();
        else Game.EndSession(signOut: false);
        Game.EnterLobby();
        Game.Run(20);
        Assert.False(SkillCollectionProgress.HasServerData);
        Assert.True(SaveManager.b_upCoinDoing);

        failing = false;
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && !SkillCollectionProgress.HasPendingOperations
            && !SaveManager.b_upCoinDoing, 120);
        Assert.Equal((360, 1L), (ServerTickets, ServerSkills.ackedOpSeq));
    }
}
