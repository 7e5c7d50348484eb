namespace Emberway.Game.Tests.Progression;

using Emberway.Backend.Progression.LevelUp;
using Emberway.Engine.App;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Progression.Online;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;

/// <summary>
/// A reward that the game shows at once and takes back when the server refuses it, part of it spent meanwhile on hero levels
/// that the server has yet to charge. Another device claimed it first and spent what it paid, so the server never holds it:
/// what the take-back cannot find on the balance is owed by the next gain, and the levels are charged from that.
/// </summary>
public sealed class TakenBackClaimScenarios : ProgressionScenario
{
    private const int Held = 40, Gain = 400;

    /// <param name="Function">The claim's call, which the other device makes first.</param>
    /// <param name="Open">Leads to the claim's button, the account holding <see cref="Held"/> gold.</param>
    /// <param name="Take">Shows the reward, sends it, and leaves the lobby free.</param>
    private sealed record Claim(string Function, Action<TakenBackClaimScenarios> Open, Action<TakenBackClaimScenarios> Take);

    private static readonly Dictionary<string, Claim> Claims = new()
    {
        ["idle income"] = new("GetAllAutoItem", test =>
        {
            test.Game.PassTime(TimeSpan.FromHours(2));
            test.EnterQuietLobby();
            test.Game.Tap("btn_out_autoIncome");
            test.Game.WaitUntil(() => test.Game.Shows("btn_collect") && !PlayFabManager.b_getAutoIncomeDoing);
        }, test =>
        {
            test.Game.Tap("btn_collect");
            test.CloseRewards();
            test.Game.Tap("MP_AutoIncome/btn_close");
        }),
        ["online reward"] = new("ClaimOnlineRewardsBatch", test =>
        {
            test.ArrangeOnlineToday(2700);
            test.EnterQuietLobby();
            test.Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
            test.Game.Tap("btn_out_onlineRewards");
            test.Game.WaitUntil(() => test.Game.Shows("Reward_8"));
        }, test =>
        {
            test.Game.Tap("Reward_3/btn_claim");
            test.CloseRewards();
            // The page sends its claims when it closes.
            test.Game.Tap("MP_OnlineRewards/btn_close");
        }),
    };

    public static TheoryData<string> Names() => [.. Claims.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void ARefusedRewardSpentInPartIsOwedByTheNextGain(string name)
    {
        int price = SpendTheRefusedReward(Claims[name], keptThere: false).Price;

        Assert.Equal(0, Save.dic_haveItems.GetValueOrDefault(ItemIds.Gold));
        Assert.Equal(price - Held, Save.GetSpendShortfall(ItemIds.Gold));
        TheNextGainPaysTheLevels(price);
    }

    /// <summary>Gold that the fight brings in pays what the levels lack first; then the server charges them.</summary>
    private void TheNextGainPaysTheLevels(int price)
    {
        Save.SetItemToLocal(ItemIds.Gold, Gain, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, Gain);
        Clock.Scale = 1;
        WaitUntilTheLevelsAreSaved();
        AssertBalance(ItemIds.Gold, Held + Gain - price);
    }

    /// <summary>
    /// What the take-back owed is not kept on disk: after a crash the login's count is the server's, and the levels wait in
    /// their journal until the balance pays for them, as the owed sum waited for the next gain.
    /// </summary>
    [Fact]
    public void WhatATakeBackOwedIsWaitedForAgainAfterACrash()
    {
        int price = SpendTheRefusedReward(Claims["idle income"], keptThere: false).Price;
        ComeBackAfter(crash: true);
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 60);
        Assert.Equal((0L, 0), (Save.GetSpendShortfall(ItemIds.Gold), Game.OnServer(call => call.Section<HeroLevels>().levels[0])));
        AssertBalance(ItemIds.Gold, Held);

        TheNextGainPaysTheLevels(price);
    }

    /// <summary>
    /// The other device kept what it claimed, so the server holds the levels' price although this device took its own
    /// reward back: nothing is owed, the levels are saved with no gold coming in, and the balance is the server's.
    /// </summary>
    /// <param name="overtaken">Another reply that states gold is answered while the claim is away, so that the refusal's
    /// count cannot be taken.</param>
    [Theory]
    [InlineData("idle income", false)]
    [InlineData("online reward", false)]
    [InlineData("online reward", true)]
    public void ARefusedRewardThatTheOtherDeviceKeptOwesNothing(string name, bool overtaken)
    {
        var (price, kept) = SpendTheRefusedReward(Claims[name], keptThere: true, overtaken);
        Assert.True(kept >= price, "the other device's reward pays for the levels");

        WaitUntilTheLevelsAreSaved();
        Assert.Equal(0, Save.GetSpendShortfall(ItemIds.Gold));
        AssertBalance(ItemIds.Gold, kept - price);
    }

    /// <summary>
    /// A main task's gold that comes in while the take-back is owed pays that first, and is shown once: its claim's answer
    /// leaves the balance at what the server holds less the levels that it has yet to charge.
    /// </summary>
    [Fact]
    public void AMainTasksGoldThatPaysWhatATakeBackOwedIsShownOnce()
    {
        var task = Array.Find(Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows,
            row => row is { taskType: (int)MainLoopTaskType.ForgeEquipment, rewardItemID: ItemIds.Gold, rewardCount: >= Gain, b_enabled: true });
        ArrangeTask(row => row.taskID == task.taskID, progress: task.targetValue);
        int price = SpendTheRefusedReward(Claims["idle income"], keptThere: false).Price;
        Assert.InRange(Save.GetSpendShortfall(ItemIds.Gold), 1, task.rewardCount - 1);

        int? shownAtSave = null;
        Game.Link.Delivering += call => shownAtSave ??= call.Name == "ChangeMainRoleLevels" ? Owned(ItemIds.Gold) : null;
        Game.Tap("MainLoopTask");
        WaitUntilSettled();
        WaitUntilTheLevelsAreSaved();

        Assert.Equal(Held + task.rewardCount - price, shownAtSave);
        AssertBalance(ItemIds.Gold, Held + task.rewardCount - price);
    }

    /// <summary>
    /// Shows the claim's reward, which the other device's claim of the same comes before on the server, and spends it on
    /// hero levels beyond what the account held, before the refusal comes.
    /// </summary>
    /// <param name="keptThere">The other device keeps what it claimed, rather than spending it.</param>
    /// <returns>The levels' price, and the server's gold after the other device's claim.</returns>
    /// <param name="overtaken">See <see cref="ARefusedRewardThatTheOtherDeviceKeptOwesNothing"/>.</param>
    private (int Price, int Kept) SpendTheRefusedReward(Claim claim, bool keptThere, bool overtaken = false)
    {
        ArrangeCleared(2, 10);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, Held));
        claim.Open(this);
        var other = new OtherDevice(Game);
        int kept = -1;
        void ClaimedThere(SentCall call)
        {
            if (call.Name != claim.Function || kept >= 0) return;
            _ = other.Repeat(call, "rc_operationId");
            if (!keptThere) Game.Server.WithAccount(PlayFabManager.playfabID, account => account.Account.Items.Set(ItemIds.Gold, Held));
            kept = Game.ServerCount(ItemIds.Gold);
            if (overtaken) Save.NoteServerGrantAcknowledged(ItemIds.Gold);
        }
        Game.Link.Delivering += ClaimedThere;
        // The answer comes once the player has spent from the reward.
        Game.Link.AnswerAfter(claim.Function, 5);

        claim.Take(this);
        int shown = Owned(ItemIds.Gold);
        Assert.True(shown > Held, "the reward is shown at once");
        Game.Tap("btn_out_hero");
        Game.WaitFor<UI_MainRoleEdit>();
        for (int i = 0; i < 3; i++) Game.Tap("btn_upgrade_damage");
        Game.Tap("MP_MainRoleEdit/btn_close");
        int price = shown - Owned(ItemIds.Gold);
        Assert.InRange(price, Held + 1, shown);
        Game.WaitUntil(() => kept >= 0 && Game.Link.IsQuiet, seconds: 60);
        return (price, kept);
    }

    private void WaitUntilTheLevelsAreSaved()
    {
        Game.WaitUntil(() => !PlayFabManager.me!.b_mainRole_LevelIsEditChge && Save.IsCoinUploadIdle() && Game.Link.IsQuiet,
            seconds: 120);
        Assert.Equal(3, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
    }
}
