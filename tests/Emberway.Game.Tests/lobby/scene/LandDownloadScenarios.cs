namespace Emberway.Game.Tests.Lobby.Scene;

using Emberway.Backend;
using Emberway.Engine.Scenes;
using Emberway.Game.Platform;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Testing;

/// <summary>The edition that downloads each land when the fight first needs it, through a slow link and a minimised window.</summary>
public sealed class LandDownloadScenarios : BattleScenario
{
    private const string FirstLand = "/downloads/pack_level_1", SecondLand = "/downloads/pack_level_2";
    private const string TimedOut = "下载失败: Request timeout";

    public LandDownloadScenarios()
    {
        Game.Host = Game.Host with { Edition = GameEdition.AdPaidName };
        Game.StartServer(options => options.UseEdition(BackendOptions.AdPaidEditionName));
    }

    private static int LandInPlace => (int)Field("loadedLevelAssetID").GetValue(Battle)!;

    private int Fetches(string land) => Game.Link.CallsTo(land).Count;

    private static bool Backdrop(string name) => Scenes.Find("Level_0")!.Find(name)!.Active;

    /// <summary>Clears 1-20 and runs until the frame in which the second chapter's land is asked for.</summary>
    private void ClearTheFirstChapter()
    {
        StartAt(1, 20, wave: 3);
        Assert.Equal(1, LandInPlace);
        WinWave();
        Game.WaitUntil(() => Fetches(SecondLand) == 1, seconds: 5);
    }

    /// <param name="late">
    /// The answer is on its way when the window is minimised, and comes while it is away; otherwise it came in the frame of
    /// the send.
    /// </param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALandThatCameWhileTheWindowWasMinimisedIsTakenInOnTheFirstFrameBack(bool late)
    {
        if (late) Game.Link.FailNext(SecondLand, Fault.Delay);
        ClearTheFirstChapter();
        if (late) Game.WaitUntil(() => Game.Link.CallsTo(SecondLand)[0].Reply is not null, seconds: 5);
        Game.MinimiseFor(TimeSpan.FromSeconds(1000));

        Game.WaitUntil(() => LandInPlace == 2, seconds: 2);
        WaitForWave();
        Assert.Equal(1, Fetches(SecondLand));
        Assert.StartsWith("2-1", Position);
    }

    /// <param name="secondChangeOfEra">
    /// The change of chapter is the second since the far background last changed, which shows the other one.
    /// </param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALandWhoseSlowDownloadAMinimiseTimedOutIsFetchedAgainAndPutInAtTheNextStage(bool secondChangeOfEra)
    {
        Game.AllowError(TimedOut);
        Game.Link.FailNext(SecondLand, Fault.Delay);
        ClearTheFirstChapter();
        if (secondChangeOfEra) Field("_nextStageBlackCountSinceFarBackgroundSwitch").SetValue(Battle, 1);
        Game.Step(); // the download's time runs
        Game.MinimiseFor(TimeSpan.FromMinutes(20));
        Assert.True(Game.HasLogged(TimedOut));

        // The fight goes on in the land before, while the land is fetched again behind it.
        WaitForWave();
        Assert.Equal(1, LandInPlace);
        Game.WaitUntil(() => Fetches(SecondLand) == 2, seconds: 10);
        Assert.Equal(1, LandInPlace);

        Hero.TakeDamage(Hero.maxHp * 0.5, 0);
        WinLevel();
        Game.WaitUntil(() => LandInPlace == 2, seconds: 2);
        // Its coming is no second change of era: it shows the far background that it would have shown on time, and the
        // hero is not healed again.
        Assert.Equal((!secondChangeOfEra, secondChangeOfEra), (Backdrop("active_yuanjing_0"), Backdrop("active_yuanjing_1")));
        Assert.InRange(Hero.hp, 1, Hero.maxHp * 0.6);
        WaitForWave();
        Assert.StartsWith("2-2", Position);
    }

    /// <summary>A dungeon run fought while the new chapter's land is still to come gives the road back its land before.</summary>
    [Fact]
    public void ALandStillToComeLeavesTheRoadInTheLandBeforeAfterADungeonRun()
    {
        Game.AllowError("下载失败");
        Game.Link.FailNext(SecondLand, Fault.Unreachable, times: 50);
        ClearTheFirstChapter();
        WaitForWave();

        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start") && Game.TextOf("Dungeon_1/tx_keyCount") != "0/1", seconds: 10);
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/btn_action"), seconds: 10);
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Battle.IsDungeonActive && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 10);
        Game.WaitUntil(() =>
        {
            StrikeDownOne();
            return !Battle.IsDungeonActive;
        }, seconds: 30);

        Game.WaitUntil(() => Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 5);
        Assert.Equal(1, LandInPlace);
        Assert.StartsWith("2-1", Position);
    }

    [Fact]
    public void AFirstLandThatDoesNotDownloadHoldsTheFightUntilALaterTryBringsIt()
    {
        Game.AllowError("下载失败");
        Game.Link.FailNext(FirstLand, Fault.Unreachable, times: 2);
        Game.EnterLobby();

        Game.WaitUntil(() => Fetches(FirstLand) == 3, seconds: 30);
        WaitForWave();
        Assert.Equal(1, LandInPlace);
        Assert.True(Game.HasLogged("fetched again in 10 s"));
    }
}
