namespace Emberway.Game.Tests.Progression;

using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Progression;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Pages;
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
        Assert.Equal(400, Game.ServerCount(item));
        Assert.False(answered);

        Game.WaitUntil(() => answered, 30);
        Game.Run(1);
        AssertBalance(item, 400);
    }

    /// <summary>
    /// A sweep pays a floor's tickets from its receipt while a read of the skills is out, which the server answered before
    /// the sweep: the read's count is the older one.
    /// </summary>
    [Fact]
    public void ALateReadOfTheSkillsLeavesTheTicketsThatADungeonSweepPaidMeanwhile()
    {
        const int Tower = (int)LobbyDungeonType.LavaTyrant;
        Arrange(3, 1);
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[Tower] = 1);
        EnterQuietLobby();
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData && !Client.IsLobbyDungeonRequestInFlight);
        int tickets = Owned(SkillTicket);

        Game.Link.LongestDelay = 12;
        Game.Link.FailNext("GetSkillCollectionData", Fault.Delay);
        bool delivered = false, answered = false, swept = false;
        Game.Link.Delivered += call => delivered |= call.Name == "GetSkillCollectionData";
        Read("GetSkillCollectionData", () => answered = true);
        Game.WaitUntil(() => delivered);
        Client.Server_SweepLobbyDungeon(Tower, 1, (success, _) => swept = success);
        Game.WaitUntil(() => swept);
        Assert.True(Owned(SkillTicket) > tickets);
        Assert.False(answered);

        Game.WaitUntil(() => answered, 30);
        Game.Run(1);
        AssertBalance(SkillTicket, Game.ServerCount(SkillTicket));
    }

    /// <summary>
    /// The pass pays its gold from the claim's receipt while a read of the camp is out, which the server answered before the
    /// claim: the read's count is the older one, and the reward stays.
    /// </summary>
    [Fact]
    public void ALateReadOfTheCampLeavesTheGoldThatThePassPaidMeanwhile()
    {
        ArrangeCleared(2, 8);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        int gold = Owned(ItemIds.Gold);

        Game.Link.LongestDelay = 12;
        Game.Link.FailNext("GetCampData", Fault.Delay);
        bool delivered = false, answered = false;
        Game.Link.Delivered += call => delivered |= call.Name == "GetCampData";
        Read("GetCampData", () => answered = true);
        Game.WaitUntil(() => delivered);
        Game.Tap("btn_out_passReward");
        Game.WaitUntil(() => Game.Shows("MP_PassReward") && Game.Shows("row_00"));
        Game.Tap("btn_claimAll");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Assert.Equal(gold + 2000 + 3500, Owned(ItemIds.Gold));
        Assert.False(answered);

        Game.WaitUntil(() => answered, 30);
        Game.Run(1);
        AssertBalance(ItemIds.Gold, gold + 2000 + 3500);
    }

    /// <summary>
    /// A main task pays skill tickets on the device, and a summon spends them before the claim reaches the server; then the
    /// game crashes. The first read of the skills after the restart is answered before the claim lands and comes in after
    /// it: its count lacks the reward, and the summon still stands on the tickets that the device has.
    /// </summary>
    [Fact]
    public void ALateReadOfTheSkillsAfterACrashKeepsASummonPaidWithATasksTickets()
    {
        ArrangeCleared(1, 10);
        var task = ArrangeTask(row => row.rewardItemID == SkillTicket);
        Game.Arrange(call => call.Account.Items.Set(SkillTicket, 0));
        EnterQuietLobby();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && MainLoopTaskProgress.IsComplete);
        Game.Link.Rule = call => call.Name is "SyncMainLoopTaskBatch" or "SyncSkillCollection" ? Fault.Unreachable : Fault.None;
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out _));
        int left = task.rewardCount - SkillCollectionProgress.GetSummonCost(1);
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Assert.Equal(left, Owned(SkillTicket));

        Game.Crash();
        Game.Link.LongestDelay = 15;
        Game.Link.FailNext("GetSkillCollectionData", Fault.Delay);
        bool delivered = false;
        Game.Link.Delivered += call => delivered |= call.Name == "GetSkillCollectionData";
        EnterQuietLobby();
        Game.WaitUntil(() => delivered);
        Game.Link.Rule = call => call.Name == "SyncSkillCollection" ? Fault.Unreachable : Fault.None;
        Client.Server_FlushMainLoopTaskOperations();
        Game.WaitUntil(() => !MainLoopTaskProgress.HasPendingClaim, 30);
        Assert.Equal(task.rewardCount, Game.ServerCount(SkillTicket));
        Assert.False(SkillCollectionProgress.HasServerData);

        Game.WaitUntil(() => SkillCollectionProgress.HasServerData, 30);
        Assert.True(SkillCollectionProgress.HasPendingOperations);
        Assert.Equal(left, Owned(SkillTicket));

        Game.Link.Rule = null;
        Game.WaitUntil(() => !Client.IsSkillCollectionSyncBusy, 60);
        AssertBalance(SkillTicket, left);
    }

    /// <summary>
    /// An attribute level is paid on the device; a read of the levels goes out, and the upgrade's batch reaches the server
    /// and is answered while the read's reply is on its way. The read's levels and green diamonds are from before the
    /// charge, and the balance here has not moved meanwhile.
    /// </summary>
    [Fact]
    public void ALateReadOfTheAttributesLeavesTheLevelAndTheDiamondsThatABatchPaidMeanwhile()
    {
        ArrangeCleared(1, 10);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, 1000));
        EnterQuietLobby();
        Game.WaitUntil(() => DiaAttUpProgress.HasServerData && !SaveManager.b_upCoinDoing);
        Assert.True(DiaAttUpProgress.TryUpgradeLocally(1, out _));
        int left = Owned(ItemIds.GreenDiamond);
        Assert.True(left < 1000);

        Game.Link.LongestDelay = 12;
        Game.Link.FailNext("GetDiaAttUpData", Fault.Delay);
        bool delivered = false, answered = false;
        Game.Link.Delivered += call => delivered |= call.Name == "GetDiaAttUpData";
        Client.Server_GetDiaAttUpData((_, _) => answered = true);
        Game.WaitUntil(() => delivered);
        bool flushed = false;
        Client.Server_FlushDiaAttUpgrades((success, _) => flushed = success);
        Game.WaitUntil(() => flushed);
        Assert.Equal(1, Game.OnServer(call => call.Section<AttributeLevels>().levels.GetValueOrDefault(1)));
        Assert.Equal(left, Game.ServerCount(ItemIds.GreenDiamond));
        Assert.False(answered);

        Game.WaitUntil(() => answered, 30);
        Game.Run(1);
        Assert.Equal(1, DiaAttUpProgress.GetLevel(1));
        AssertBalance(ItemIds.GreenDiamond, left);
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
            if (call.Name != "GetLobbyDungeonData" || Game.ServerCount(FirstDungeonKey) != 5) return;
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

    /// <summary>
    /// The time read states the stamina. While it is out, a loop stage's ticket or the stamina shop's diamond box changes
    /// the stamina on the device, which no count of the server's shows.
    /// </summary>
    [Theory]
    [InlineData("ticket", 20, 15)]
    [InlineData("box", 0, 30)]
    public void ALateTimeReadLeavesTheStaminaThatTheDeviceChangedMeanwhile(string change, int staged, int expected)
    {
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Stamina, staged);
            call.Account.Items.Set(ItemIds.Diamond, 1000);
        });
        EnterQuietLobby();
        Game.WaitUntil(() => !PlayFabManager.b_getAutoIncomeDoing);
        Assert.Equal(staged, Owned(ItemIds.Stamina));

        Game.Link.LongestDelay = 30;
        Game.Link.FailNext("GetSetTime", Fault.Delay);
        bool delivered = false;
        Game.Link.Delivered += call => delivered |= call.Name == "GetSetTime";
        Client.Server_GetAutoData(0);
        Game.WaitUntil(() => delivered);
        if (change == "ticket")
        {
            Save.UseTicket(LevelMode.XunHuan);
        }
        else
        {
            // Too little stamina for a loop stage opens the stamina shop.
            Assert.False(Save.B_TicktEnough(LevelMode.XunHuan));
            Game.WaitUntil(() => Game.Find("box_staminaDiamond")?.Get<UI_TimeBox>() is { State: "Diamond" });
            Game.Tap("box_staminaDiamond/btn_buy");
        }

        Game.WaitUntil(() => Game.ServerCount(ItemIds.Stamina) == expected && Owned(ItemIds.Stamina) == expected);
        Assert.True(PlayFabManager.b_getAutoIncomeDoing);

        Game.WaitUntil(() => !PlayFabManager.b_getAutoIncomeDoing, 60);
        Game.Run(1);
        AssertBalance(ItemIds.Stamina, expected);

        // The next read brings the server's figure.
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Stamina, expected + 3));
        Client.Server_GetAutoData(0);
        Game.WaitUntil(() => !PlayFabManager.b_getAutoIncomeDoing, 60);
        AssertBalance(ItemIds.Stamina, expected + 3);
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
