namespace Emberway.Game.Tests.Progression;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Forge;
using Emberway.Backend.Progression;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Forge;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Testing;

/// <summary>A reward can be spent before the backend has granted it. Whatever it bought must not get there first.</summary>
public sealed class RewardSpendingScenarios : ProgressionScenario
{
    private const string TaskSync = "SyncMainLoopTaskBatch", PetSync = "SyncPetCollection", IdleClaim = "GetAllAutoItem";

    public RewardSpendingScenarios()
    {
        Game.FrameTime = 0.1;
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 0));
    }

    private static ForgeLoopController Forge => ForgeLoopController.me!;

    private ForgeSaveData SavedForge => Game.OnServer(call => new Smithy(call).State);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnItemForgedWithATasksHammerIsKept(bool crash)
    {
        int hammers = EnterWithTaskDone(ItemIds.Hammer);
        ClaimBehindAStuckBatch();
        ForgeAndEquip();
        Game.Run(30);

        if (crash) CrashAndReturn();
        Recover();

        Assert.Single(SavedForge.equipped);
        AssertBalance(ItemIds.Hammer, hammers - 1);
    }

    [Fact]
    public void AForgeReplyThatLacksATasksHammersKeepsWhatWasForgedWithThem()
    {
        int hammers = EnterWithTaskDone(ItemIds.Hammer);
        Forge.RequestForgeBatchSync();
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out _));
        Forge.RequestForgeOnce();
        Game.Step(3);

        Assert.NotNull(Forge.PendingEquipment);
        Assert.Equal(hammers - 1, Owned(ItemIds.Hammer));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUpgradePaidWithATasksGoldOutwaitsTheServersPatience(bool crash)
    {
        long left = EnterWithTaskDone(ItemIds.Gold) - Forge.GetForgeUpgradeGoldCost(Forge.GetNextForgeUpgradeRule());
        ClaimBehindAStuckBatch();
        Forge.RequestStartForgeUpgrade();
        if (crash) CrashAndReturn();
        Assert.Equal(left, Owned(ItemIds.Gold));

        Forge.RequestForgeBatchSync();
        Game.Run(100);
        Assert.Equal(left, Owned(ItemIds.Gold));
        Recover();

        AssertBalance(ItemIds.Gold, (int)left);
    }

    [Fact]
    public void AnAttributeBoughtWithATasksGreenDiamondsIsKept()
    {
        ArrangeCleared(1, 10);
        EnterWithTaskDone(ItemIds.GreenDiamond);
        ClaimBehindAStuckBatch();
        Assert.True(DiaAttUpProgress.TryUpgradeLocally(1, out _));
        PlayFabManager.me!.Server_FlushDiaAttUpgrades();
        Game.Run(5);

        Recover();

        Assert.Equal(1, Game.OnServer(call => call.Section<AttributeLevels>().levels.GetValueOrDefault(1)));
    }

    /// <summary>
    /// The server charges an upgrade to the green diamonds that it holds. One paid with an online reward's, which a crash
    /// left unsent, waits for the claim, also while the next login's disk refuses the claims' journal and so holds the claim
    /// back: sent first, it would be skipped, and the game would take the level back.
    /// </summary>
    [Fact]
    public void AnAttributeBoughtWithAnOnlineRewardsGreenDiamondsIsKept()
    {
        const int halfHour = 4;
        ArrangeCleared(1, 10);
        ArrangeOnlineToday(2000);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, 0));
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && DiaAttUpProgress.HasServerData);
        Game.AllowError("ClaimOnlineRewardsBatch");
        Game.AllowError("DiaAttUp");
        Game.StopServer();
        Assert.True(OnlineRewardProgress.TryClaimLocally(halfHour).claimed);
        Assert.True(DiaAttUpProgress.TryUpgradeLocally(1, out _));
        PlayFabManager.me!.Server_FlushDiaAttUpgrades();
        Game.Run(3);

        CrashAndLogInOnADiskThatRefusesTheClaimsJournal();
        Game.Run(40);
        Game.Host.Storage.FailWrites = false;
        PlayFabManager.me!.Server_FlushDiaAttUpgrades();
        WaitUntilSettled();
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations && !OnlineRewardProgress.HasPendingClaims, 120);

        Assert.Equal(1, Game.OnServer(call => call.Section<AttributeLevels>().levels.GetValueOrDefault(1)));
        Assert.Equal(1, DiaAttUpProgress.GetLevel(1));
    }

    /// <summary>
    /// The server charges a summon to the tickets that it holds, so a summon paid with a task's tickets waits for the claim,
    /// however long the batch takes: sent first, it would be refused for good, and the skills' journal with it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASkillSummonedWithATasksTicketsIsKept(bool crash)
    {
        ArrangeCleared(1, 10);
        Game.Arrange(call => call.Account.Items.Set(DungeonRewards.SkillTicket, 0));
        var task = ArrangeTask(row => row.rewardItemID == DungeonRewards.SkillTicket);
        EnterQuietLobby();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && MainLoopTaskProgress.IsComplete);
        Game.Link.Rule = call => call.Name == TaskSync ? Fault.Unreachable : Fault.None;
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out _));
        int left = task.rewardCount - SkillCollectionProgress.GetSummonCost(1);
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        PlayFabManager.me!.Server_FlushSkillCollection(null);
        Game.Run(60);

        if (crash) CrashAndReturn();
        Recover();
        Game.WaitUntil(() => !PlayFabManager.me!.IsSkillCollectionSyncBusy, 120);

        AssertBalance(DungeonRewards.SkillTicket, left);
    }

    /// <summary>
    /// The same for a hatch skipped with a task's diamonds: the pets' batch waits for the claim, or the server would refuse
    /// the skip for want of diamonds and set the pets' journal aside with it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHatchSkippedWithATasksDiamondsIsKept(bool crash)
    {
        const string egg = "can_task";
        ArrangeCleared(3, 5);
        ArrangeNestedEggs(0, egg);
        var task = ArrangeTask(row => row.rewardItemID == ItemIds.Diamond);
        EnterQuietLobby();
        Game.WaitUntil(() => PetCollectionProgress.SupportsInteractions && MainLoopTaskProgress.IsComplete);
        Game.Link.Rule = call => call.Name == TaskSync ? Fault.Unreachable : Fault.None;
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out _));
        int left = task.rewardCount - PetCollectionProgress.GetSkipDiamondCost(egg);
        Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out string error), error);
        PlayFabManager.me!.Server_QueuePetCollectionSync(true);
        Game.Run(60);

        if (crash) CrashAndReturn();
        Recover();
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && !PlayFabManager.me!.IsPetBatchInFlight, 120);

        AssertBalance(ItemIds.Diamond, left);
        Assert.True(Game.OnServer(call => call.Section<PetAccount>().state!.cans[egg].hatchEndUnixSeconds <= call.NowSeconds));
    }

    /// <summary>
    /// A skip's batch that got no answer is in doubt and keeps the currencies' place in line; sent again, it waits for a
    /// task's claim that paid a later skip, and has to let that place go to the claim, or each would wait for the other.
    /// The claim's answer states no balance, and a count of diamonds that any other reply states waits for the batch's own
    /// answer: each skip is paid once, whether the server had taken the first or not, and neither is refused.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply, false)]
    [InlineData(Fault.LoseReply, true)]
    [InlineData(Fault.LoseRequest, false)]
    [InlineData(Fault.LoseRequest, true)]
    public void ASkipInDoubtAndOnePaidWithATasksDiamondsArePaidOnce(Fault fault, bool crash)
    {
        string[] eggs = ["can_own", "can_task"];
        ArrangeCleared(3, 5);
        var task = ArrangeTask(row => row.rewardItemID == ItemIds.Diamond);
        int price = PetRules.GetSkipDiamondCost(new PetCatalog(PetTableSet.From(Game.Server.Tables)), 3600);
        ArrangeNestedEggs(price, eggs);
        EnterQuietLobby();
        Game.WaitUntil(() => PetCollectionProgress.SupportsInteractions && MainLoopTaskProgress.IsComplete);
        Assert.Equal(price, PetCollectionProgress.GetSkipDiamondCost(eggs[0]));
        Assert.InRange(price, 1, task.rewardCount);

        // The first skip spends all that the server holds, and its batch gets no answer.
        Game.Link.Rule = call => call.Name == PetSync ? fault : call.Name == TaskSync ? Fault.Unreachable : Fault.None;
        Assert.True(PetCollectionProgress.TrySkipHatchLocal(eggs[0], out string error), error);
        PlayFabManager.me!.Server_QueuePetCollectionSync(true);
        Game.WaitUntil(() => Game.Link.CallsTo(PetSync).Count > 0 && !PlayFabManager.me!.IsPetBatchInFlight, 30);

        // Before it goes again, a claim pays the diamonds of the second skip.
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out _));
        Assert.True(PetCollectionProgress.TrySkipHatchLocal(eggs[1], out error), error);
        int left = task.rewardCount - price;

        // The batch goes again and waits for the claim, which reaches the server later, while the batch is still in doubt.
        Game.Run(20);
        Game.Link.Rule = call => call.Name == PetSync ? fault : Fault.None;
        Game.WaitUntil(() => !MainLoopTaskProgress.HasPendingOperations, 120);
        Assert.NotNull(PetCollectionProgress.GetOutstandingSyncRequest());
        Assert.Equal(left, Owned(ItemIds.Diamond));

        if (crash) CrashAndReturn();
        Recover();
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations
            && PetCollectionProgress.GetOutstandingSyncRequest() is null && !PlayFabManager.me!.IsPetBatchInFlight, 120);

        AssertBalance(ItemIds.Diamond, left);
        Assert.All(eggs, egg => Assert.True(
            Game.OnServer(call => call.Section<PetAccount>().state!.cans[egg].hatchEndUnixSeconds <= call.NowSeconds)));
        Assert.DoesNotContain(Emberway.Game.Data.Prefs.ListKeys(), key => key.Contains(".Quarantine.", StringComparison.Ordinal));
    }

    /// <summary>A nest is paid from the diamonds that the server holds: one bought with a task's waits for the claim.</summary>
    [Fact]
    public void ANestBoughtWithATasksDiamondsIsBought()
    {
        ArrangeCleared(3, 5);
        var task = ArrangeTask(row => row.rewardItemID == ItemIds.Diamond);
        int price = Game.Server.Tables.Get<PetCaptureDataClassObject>(TableNames.PetCapture).thirdHatchSlotDiamondCost;
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, price - task.rewardCount));
        EnterQuietLobby();
        Game.WaitUntil(() => PetCollectionProgress.SupportsInteractions && MainLoopTaskProgress.IsComplete);
        Game.Link.Rule = call => call.Name == TaskSync ? Fault.Unreachable : Fault.None;
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out _));
        (bool Ok, string Error)? answer = null;
        PlayFabManager.me!.Server_UnlockPetHatchSlot(2, (ok, error) => answer = (ok, error));
        Game.Run(30);

        Recover();
        Game.WaitUntil(() => answer is not null, 120);

        Assert.Equal((true, ""), answer);
        Assert.Equal(3, Game.OnServer(call => call.Section<PetAccount>().state!.openHatchSlotCount));
        AssertBalance(ItemIds.Diamond, 0);
    }

    [Theory]
    [InlineData(Fault.LoseRequest)]
    [InlineData(Fault.LoseReply)]
    public void WhatAnUnansweredIdleClaimBoughtSurvivesACrash(Fault fault)
    {
        Game.PassTime(TimeSpan.FromHours(10));
        EnterQuietLobby();
        Game.Link.FailNext(IdleClaim, fault);
        PlayFabManager.me!.TryClaimAutoIncome(out _);
        ForgeAndEquip();
        Forge.RequestStartForgeUpgrade();
        var (gold, hammers) = (Owned(ItemIds.Gold), Owned(ItemIds.Hammer));

        CrashAndReturn();
        Recover();

        Assert.Single(SavedForge.equipped);
        AssertBalance(ItemIds.Gold, gold);
        AssertBalance(ItemIds.Hammer, hammers);
    }

    [Fact]
    public void AnUpgradeRestoredBeforeItsGoldArrivesLeavesTheTrueBalance()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 1));
        EnterQuietLobby();
        Game.Link.Rule = _ => Fault.LoseRequest;
        int cost = (int)Forge.GetForgeUpgradeGoldCost(Forge.GetNextForgeUpgradeRule());
        Save.SetItemToLocal(ItemIds.Gold, cost, add: true);
        Forge.RequestStartForgeUpgrade();
        Game.Link.Rule = null;

        CrashAndReturn();
        Game.Run(2);
        Game.Arrange(call => call.Account.Items.Add(ItemIds.Gold, cost));
        Save.SetItemToLocal(ItemIds.Gold, cost, add: true);
        Game.Run(30);

        AssertBalance(ItemIds.Gold, 1);
    }

    /// <summary>The diamonds that the server holds, and eggs of the lowest quality in its first nests, hatching for an hour.</summary>
    private void ArrangeNestedEggs(int diamonds, params string[] eggs) => Game.Arrange(call =>
    {
        call.Account.Items.Set(ItemIds.Diamond, diamonds);
        var pets = call.Section<PetAccount>();
        pets.state ??= new PetCollectionState { openHatchSlotCount = 2 };
        for (int slot = 0; slot < eggs.Length; slot++)
        {
            pets.state.cans[eggs[slot]] = new CanRecord
            {
                quality = 0, hatchSlotIndex = slot, hatchEndUnixSeconds = call.NowSeconds + 3600,
            };
            pets.state.hatchSlots[slot] = eggs[slot];
        }
    });

    private static void ForgeAndEquip()
    {
        Forge.RequestForgeOnce();
        Forge.RequestEquipPending();
    }

    /// <returns>How much of the item the task pays: at least the price of a first upgrade, where it is gold.</returns>
    private int EnterWithTaskDone(int item)
    {
        var task = ArrangeTask(task => task.rewardItemID == item && task.taskType != (int)MainLoopTaskType.ClearMainline
            && task is { targetValue: > 1, taskID: > 20 });
        EnterQuietLobby();
        Game.Link.Rule = call => call.Name == TaskSync ? Fault.Unreachable : Fault.None;
        MainLoopTaskProgress.TryRecordProgress(MainLoopTaskProgress.CurrentTaskType, int.MaxValue);
        return task.rewardCount;
    }

    /// <summary>The batch ahead holds only progress, and so leaves the currencies free for others.</summary>
    private static void ClaimBehindAStuckBatch()
    {
        PlayFabManager.me!.Server_FlushMainLoopTaskOperations();
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out _));
    }

    /// <summary>In short frames, in which the forge starts before the tasks' own loop has come round.</summary>
    private void CrashAndReturn()
    {
        Game.Crash();
        Game.FrameTime = 0.01;
        EnterQuietLobby();
        Game.FrameTime = 0.1;
    }

    private void Recover()
    {
        Game.Link.Rule = null;
        WaitUntilSettled();
        Game.Run(2);
    }
}
