namespace Emberway.Game.Tests.Progression.Idle;

using Emberway.Backend.Data;
using Emberway.Backend.Progression;
using Emberway.Core.Json;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Tests.Session;
using Emberway.Game.Tests.Session.Sdk;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;

// A claim that a crash left on disk, sent again at the next start.
public sealed partial class IdleIncomeScenarios
{
    /// <summary>
    /// The main tasks' data never loads in the session after the crash: the stored claim still goes, once the wait for that
    /// data has run out, and the next video plays rather than waiting for it all session.
    /// </summary>
    [Fact]
    public void AStoredVideosClaimIsSentThoughTheMainTasksNeverLoad()
    {
        CrashWithAVideosClaimOnDisk();
        Game.Arrange(call => call.Section<MainTaskChain>().ackedOpSeq = -5);
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), seconds: 60);
        CloseRewards();
        Assert.False(MainLoopTaskProgress.HasServerData);
        Assert.Equal(1, Game.OnServer(call => call.Section<IdleAccrual>().adClaims));

        var videos = new TestVideos();
        ADManager.adSetting = videos;
        Game.Tap("btn_out_autoIncome");
        Game.WaitUntil(() => Game.Shows("btn_adReward") && !PlayFabManager.b_getAutoIncomeDoing);
        Assert.Equal("(2/3)", Game.TextOf("tx_adRemaining"));
        Game.Tap("btn_adReward");
        Game.Run(1);
        Assert.Equal(1, videos.Shown);
    }

    /// <summary>
    /// The popup is open on the day's last video when the claim that a crash left settles behind it: it takes the count
    /// that the answer gives, and offers no video that the server would refuse.
    /// </summary>
    [Fact]
    public void APopupOpenWhileAStoredVideosClaimSettlesCountsItsVideo()
    {
        Game.Arrange(call => (call.Section<IdleAccrual>().adDay, call.Section<IdleAccrual>().adClaims) = (call.Today, 2));
        CrashWithAVideosClaimOnDisk();
        Game.Link.Rule = call => call.Name == AdClaim ? Fault.Unreachable : Fault.None;
        var videos = OpenWithVideos();
        Assert.Equal("(1/3)", Game.TextOf("tx_adRemaining"));

        Game.Link.Rule = null;
        Game.Tap("btn_adReward");
        Game.WaitForTerm("L_loc_claim_sync");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), seconds: 60);
        CloseRewards();
        Assert.Equal("(0/3)", Game.TextOf("tx_adRemaining"));
        Game.Tap("btn_adReward");
        Game.WaitForTerm("L_loc_ad_limit");
        Assert.Equal(0, videos.Shown);
        Assert.Equal(3, Game.OnServer(call => call.Section<IdleAccrual>().adClaims));
    }

    /// <summary>
    /// Another account signs in while a watched video's claim waits for the currencies: the claim stays the first account's,
    /// for its next start, and is neither sent as the new account nor holds that account's own videos back.
    /// </summary>
    [Fact]
    public void AVideosClaimThatWaitsAsAnotherAccountSignsInStaysWithItsOwnAccount()
    {
        Game.RegisterOnServer();
        var videos = OpenWithVideos();
        Assert.True(Save.TryBeginExternalCurrencySync(out _));
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.Run(2);
        Game.Tap("MP_AutoIncome/btn_close");

        SignInTheNextAccount(_ => Fault.None);
        Game.Run(60);

        Assert.Empty(Game.Link.CallsTo(AdClaim));
        Assert.Equal(0, Game.OnServer(call => call.Section<IdleAccrual>().adClaims));
        Assert.False(PlayFabManager.me!.HasStoredAutoIncomeAdClaim);
        ADManager.adSetting = videos;
        Open();
        Game.Tap("btn_adReward");
        Game.Run(1);
        Assert.Equal(2, videos.Shown);
    }

    /// <summary>
    /// The server pays a claim, and the disk takes the write that forgets it, or refuses that write alone, or stays full, or
    /// takes writes again while the game runs, the first of them perhaps another feature's save, the quit's, or one made
    /// after a relogin. Then the game dies. A claim still on disk goes again at the next start, and its stored answer must
    /// not count on the day's tasks a second time, nor on the main task's gold; one that the disk forgot goes no more, and
    /// neither its count on the day's tasks nor its gold on the main task is lost.
    /// </summary>
    [Theory]
    [InlineData("room", 1)]
    [InlineData("that write", 1)]
    [InlineData("full", 2)]
    [InlineData("full, then room", 1)]
    [InlineData("full, then room and another save", 1)]
    [InlineData("full, then room and a quit", 1)]
    [InlineData("full, then a relogin and room", 1)]
    public void AClaimPaidThatTheDiskCouldNotForgetCountsOnceAfterACrash(string disk, int sends)
    {
        ArrangeTask(task => task is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: >= 1800 });
        Game.PassTime(TimeSpan.FromMinutes(10));
        Open();
        var lines = Enumerable.Range(0, Save.dataTaskDailyM!.Count)
            .Where(line => Save.dataTaskDailyM[line].type == TaskType.getAutoTimeGold).ToList();
        Assert.NotEmpty(lines);
        Game.AllowError("");
        var storage = Game.Host.Storage;
        Game.Link.Mangler = (call, reply) =>
        {
            if (call.Name == Claim && disk != "room") storage.FailWrites = true;
            return reply;
        };
        if (disk == "that write") storage.Refused += _ => storage.FailWrites = false;
        Game.Tap("btn_collect");
        Game.WaitUntil(() => !PlayFabManager.me!.HasPendingAutoIncomeClaim);
        if (disk == "full, then room")
        {
            Game.Run(20);
            storage.FailWrites = false;
            Game.Run(40);
        }
        else if (disk is "full, then room and another save" or "full, then room and a quit")
        {
            Game.Run(7);
            storage.FailWrites = false;
            if (disk.EndsWith("quit", StringComparison.Ordinal)) Game.Quit();
            else
            {
                Emberway.Game.Data.Prefs.Save();
                Game.Run(1);
            }
        }
        else if (disk == "full, then a relogin and room")
        {
            Game.Run(7);
            ComeBackAfter(crash: false);
            storage.FailWrites = false;
            Game.Run(40);
        }
        if (Game.IsRunning) Game.Crash();
        (Game.Link.Mangler, storage.FailWrites) = (null, false);

        EnterQuietLobby();
        WaitUntilSettled();
        Game.WaitUntil(() => !Save.saveTaskDoing);
        Assert.Equal(sends, Game.Link.CallsTo(Claim).Count);
        int gold = Owned(ItemIds.Gold);
        Assert.InRange(gold, 1500, 1515);
        AssertBalance(ItemIds.Gold, gold);
        Assert.Equal(gold, MainLoopTaskProgress.CurrentProgress);
        // The resent claim's answer holds the income as it stands, not as it stood when it was first paid.
        Assert.InRange(Save.autoIncomeData!["collectedSeconds"].ToInt(), 0, 120);
        Assert.All(lines, line => Assert.Equal((1, 1), (Save.dic_taskDailyLine_overCount.GetValueOrDefault(line),
            Game.OnServer(call => TaskBook.Current(call).daily.lines.GetValueOrDefault(line)?.count ?? 0))));
    }

    /// <summary>
    /// A video's claim is paid and forgotten, and the game dies in that frame: the server holds its gold, and the main task
    /// must count it, since the claim is not sent again.
    /// </summary>
    [Fact]
    public void AVideosGoldCountsOnTheMainTaskThoughTheGameDiesAsItsClaimIsForgotten()
    {
        var task = ArrangeTask(task => task is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: >= 1800 });
        var videos = OpenWithVideos();
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.WaitUntil(() => Owned(ItemIds.Gold) > 0 && !PlayFabManager.me!.HasStoredAutoIncomeAdClaim);
        int gold = Owned(ItemIds.Gold);
        Game.Crash();

        EnterQuietLobby();
        WaitUntilSettled();
        Assert.Single(Game.Link.CallsTo(AdClaim));
        AssertBalance(ItemIds.Gold, gold);
        Assert.Equal(Math.Min(gold, task.targetValue), MainLoopTaskProgress.CurrentProgress);
    }

    /// <summary>A video is watched while the currencies are held elsewhere, and the game dies before its claim is sent.</summary>
    private void CrashWithAVideosClaimOnDisk()
    {
        var videos = OpenWithVideos();
        Assert.True(Save.TryBeginExternalCurrencySync(out _));
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.Run(2);
        Assert.Empty(Game.Link.CallsTo(AdClaim));
        Assert.True(PlayFabManager.me!.HasStoredAutoIncomeAdClaim);
        Game.Crash();
    }
}
