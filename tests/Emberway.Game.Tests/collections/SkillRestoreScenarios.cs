namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Lobby;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Session.Client;

/// <summary>How the skills' journal goes on once the server's record of it went back.</summary>
public sealed class SkillRestoreScenarios : GameTest
{
    private const int Ticket = 83;

    /// <summary>
    /// The server's record went back to before the last operations it took (a restore): the batch after it leaves a gap and
    /// is refused for good. Its operations are set aside with the server's state, and the next ones follow on from the
    /// server's acknowledged one, so that the skills are not held.
    /// </summary>
    [Fact]
    public void AfterTheServersRecordWentBackTheNextSummonsAreTakenAgain()
    {
        Game.Arrange(call =>
        {
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.chapter, mainline.stage) = (1, 5, 1, 6);
            call.Account.Items.Set(Ticket, 400);
        });
        Game.EnterLobby();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData, 30);
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 30);
        Game.OnServer(call => call.Section<SkillAccount>().state!.ackedOpSeq = 0);

        Game.AllowError("无法重放的技能操作已隔离");
        Game.AllowError("operation_sequence_mismatch");
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        PlayFabManager.me!.Server_FlushSkillCollection(null);
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 60);
        Assert.True(Game.HasLogged("reason=operation_sequence_mismatch"));

        for (int round = 0; round < 2; round++)
        {
            Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
            PlayFabManager.me!.Server_FlushSkillCollection(null);
            Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 60);
        }
        var server = Game.OnServer(call => call.Section<SkillAccount>().state!);
        Assert.Equal(2L, server.ackedOpSeq);
        Assert.Equal(Game.ServerCount(Ticket), SkillCollectionProgress.GetTicketCount());
    }
}
