namespace Emberway.Game.Tests.Progression;

using Emberway.Game.Collections.Skills;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Testing;

/// <summary>
/// Reads whose replies state a balance, and come in after a spend of it has reached the server: the game keeps the
/// balance that it has, which is the server's.
/// </summary>
public sealed class LateReadScenarios : ProgressionScenario
{
    private const int SkillTicket = 83;

    private static readonly int FirstDungeonKey = DungeonRules.KeyItemOf((int)LobbyDungeonType.IceThief);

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

    /// <summary>
    /// The dungeons' read holds no currencies. Between the server's answer and its arrival another reply, such as a video's
    /// gift of keys, states a later count of them.
    /// </summary>
    [Fact]
    public void ALateReadOfTheDungeonsLeavesTheKeysThatAnotherReplyStatedMeanwhile()
    {
        Game.Arrange(call => call.Account.Items.Set(FirstDungeonKey, 5));
        EnterQuietLobby();
        Game.WaitUntil(() => !Client.IsLobbyDungeonRequestInFlight);
        Assert.Equal(5, Owned(FirstDungeonKey));

        Game.Link.FailNext("GetLobbyDungeonData", Fault.Delay);
        Game.Link.Delivered += call =>
        {
            if (call.Name != "GetLobbyDungeonData" || OnServer(FirstDungeonKey) != 5) return;
            Game.Arrange(account => account.Account.Items.Set(FirstDungeonKey, 7));
            Assert.True(Save.TryApplyServerItemCount(FirstDungeonKey, 7));
        };
        bool answered = false;
        // A read as the dungeons' worker sends it.
        Client.StartRoutine(Client.ExecuteLobbyDungeonRequestIE("GetLobbyDungeonData",
            PlayFabManager.CreatePlayFabParam(("rc_readOnly", "1")), (success, _, _) => answered = success, _ => { }));
        Game.WaitUntil(() => answered, 30);

        AssertBalance(FirstDungeonKey, 7);
        Assert.Equal(7, LobbyDungeonProgress.Get(LobbyDungeonType.IceThief).KeyCount);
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
