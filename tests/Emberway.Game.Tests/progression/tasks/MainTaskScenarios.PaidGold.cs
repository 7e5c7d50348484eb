namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Backend.Progression;
using Emberway.Game.Arena;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Progression.Mail;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Playing;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

// What a crash right after the answer of a claim that the server pays in gold leaves.
public sealed partial class MainTaskScenarios
{
    private const int GoldChest = 30;

    /// <summary>What a reward needs on the server before the lobby, and how the player claims it there.</summary>
    private sealed record PaidReward(Action<MainTaskScenarios> Claim, Action<MainTaskScenarios>? Arrange = null);

    private static readonly Dictionary<string, PaidReward> PaidRewards = new()
    {
        ["supply line"] = OnItsPage("supply line"),
        ["day level"] = OnItsPage("day level"),
        ["sign-in"] = OnItsPage("sign-in"),
        ["mail"] = new(test =>
        {
            test.Game.WaitUntil(() => MailBox.HasNews);
            test.Game.Tap("btn_out_mail");
            test.Game.Tap("mail_0");
            test.Game.Tap("btn_take");
        }),
        ["box"] = new(_ => PlayFabManager.me!.SaveToServer_OpenBox(GoldChest),
            test => test.Game.Arrange(call => call.Account.Items.Set(GoldChest, 1))),
        // The tenth level pays its gold.
        ["hero level"] = new(test =>
        {
            test.Game.Tap("btn_out_hero");
            test.Game.WaitFor<UI_MainRoleEdit>();
            for (int i = 0; i < 10; i++) test.Game.Tap("btn_upgrade_damage");
        }, test => test.Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 1_000_000))),
        ["time box"] = new(test =>
        {
            test.Game.Tap("btn_out_mall");
            test.Game.WaitUntil(() => test.Game.Find("box_gold")?.Get<UI_TimeBox>()?.State == "free");
            test.Game.Tap("box_gold/btn_buy");
        }),
        ["arena"] = new(test =>
        {
            DoubleTapScenarios.ComeBackADayOnToTheArena(test.Game);
            PlayFabManager.me!.Server_ClaimArenaReward(ArenaRewardType.Daily, ArenaProgress.GetSettlementID(ArenaRewardType.Daily),
                (_, _) => { });
        }),
        ["boss"] = new(_ => PlayFabManager.me!.Server_CompleteLobbyBossFight(5, (_, _) => { })),
    };

    private static PaidReward OnItsPage(string name) => new(test =>
    {
        test.OpenPage(GoldSources[name]);
        test.Game.Tap(GoldSources[name].Tap);
    });

    /// <summary>
    /// A reward that the server pays in gold comes in while the main task counts gold, and the game dies at the next frame:
    /// the server holds the gold, which no answer of the next start counts again, so the task must have its progress on disk.
    /// </summary>
    [Theory]
    [InlineData("supply line")]
    [InlineData("day level")]
    [InlineData("sign-in")]
    [InlineData("mail")]
    [InlineData("box")]
    [InlineData("hero level")]
    [InlineData("time box")]
    [InlineData("arena")]
    [InlineData("boss")]
    public void GoldThatTheServerPaysCountsOnTheMainTaskThoughTheGameDiesRightAfterItsAnswer(string name)
    {
        var reward = PaidRewards[name];
        ArrangeTask(row => row is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: >= 1800 });
        ArrangeCleared(5, 10);
        reward.Arrange?.Invoke(this);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        reward.Claim(this);
        Game.WaitUntil(() => MainLoopTaskProgress.CurrentProgress > 0, seconds: 30);
        // The frame that took the answer is the last: the journal's next save, a frame or so on, would hide the loss.
        int progress = MainLoopTaskProgress.CurrentProgress;
        Game.Crash();

        EnterQuietLobby();
        WaitUntilSettled();
        Assert.Equal((progress, progress),
            (MainLoopTaskProgress.CurrentProgress, Game.OnServer(call => call.Section<MainTaskChain>().progress)));
    }
}
