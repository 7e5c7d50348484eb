namespace Emberway.Game.Tests.Progression;

using Emberway.Game.Collections.Skills;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>
/// Reads whose replies state a balance, and come in after a spend of it has reached the server: the game keeps the
/// balance that it has, which is the server's.
/// </summary>
public sealed class LateReadScenarios : ProgressionScenario
{
    private const int SkillTicket = 83;

    private static PlayFabManager Client => PlayFabManager.me!;

    [Theory]
    [InlineData("GetSkillCollectionData", SkillTicket)]
    [InlineData("GetArenaData", ItemIds.ArenaTicket)]
    [InlineData("GetCampData", ItemIds.Gold)]
    public void ALateReadLeavesTheBalanceThatAnUploadSpentMeanwhile(string function, int item)
    {
        Game.Arrange(call => call.Account.Items.Set(item, 500));
        EnterQuietLobby();
        Assert.Equal(500, Owned(item));

        // The server answers the read at once; its reply comes in after the spend has reached the server.
        Game.Link.LongestDelay = 12;
        Game.Link.FailNext(function, Fault.Delay);
        bool delivered = false, answered = false;
        Game.Link.Delivered += call => delivered |= call.Name == function;
        Read(function, () => answered = true);
        Game.WaitUntil(() => delivered);
        Save.SetItemToLocal(item, 100, add: false);
        Save.SaveLocal_ReadyToServerCoins(item, -100);
        Save.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => !Save.HasPendingItemUpload(item));
        Assert.Equal(400, OnServer(item));
        Assert.False(answered);

        Game.WaitUntil(() => answered, 30);
        Game.Run(1);
        AssertBalance(item, 400);
    }

    private static void Read(string function, Action answered)
    {
        Action<bool, string> done = (_, _) => answered();
        switch (function)
        {
            case "GetSkillCollectionData":
                Client.ResetSkillCollectionSession();
                Client.Server_GetSkillCollectionData(done);
                break;
            case "GetArenaData":
                Client.Server_GetArenaData(done);
                break;
            default:
                Client.Server_GetCampData(done);
                break;
        }
    }
}
