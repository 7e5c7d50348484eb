/*
 * Exercises GoogleZqSdkProvider from two sides: its static configuration parsing and loading, fed
 * with JSON text or folders, and its start-up, videos and events inside a running game. The
 * start-up tests share one path: QuitWithThePluginSetTo plays a first run, saves a plug-in mode
 * and quits, and the Game.Boot that follows meets the plug-in in that mode. They then advance the
 * game's time and judge by log lines, Plugin.Starts and Provider.NativeInitState. Where a plug-in
 * call has to throw, a test swaps the shared ZqSdk.Bridge for a ThrowingCall around the plug-in.
 */
namespace Emberway.Game.Tests.Session.Sdk;

using Emberway.Core.Json;
using Emberway.Game.Data;
using Emberway.Game.Publisher;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Session.Sdk.Native;

public sealed class GoogleProviderTests : GameTest
{
    /// <summary>
    /// Looked up at each use, so it follows the current run's provider after a quit and a boot. A
    /// null Current passes the cast and throws only when a member is used.
    /// </summary>
    private static GoogleZqSdkProvider Provider => (GoogleZqSdkProvider)SDKManager.Current!;

    /// <summary>
    /// Works only while the bridge is the desktop plug-in itself: once a ThrowingCall has taken its
    /// place, the cast throws.
    /// </summary>
    private static DesktopSdkPlugin Plugin => (DesktopSdkPlugin)ZqSdk.Bridge!;

    /// <summary>A plug-in whose one call throws before it answers.</summary>
    private sealed class ThrowingCall(INativeSdkBridge inner, string thrower) : INativeSdkBridge
    {
        public string Platform => inner.Platform;

        /// <summary>
        /// Only the named call throws; the others reach the wrapped plug-in, so the rest of the
        /// game keeps its answers.
        /// </summary>
        public object? CallStatic(string method, params object?[] args) =>
            method == thrower ? throw new InvalidOperationException("no activity") : inner.CallStatic(method, args);
    }

    /// <summary>
    /// The defaults pass every check, so a row changes just the value it is about. The extra text
    /// lands directly after the RewardId value and must bring its own leading comma, as in
    /// ,"LoginEmail":true.
    /// </summary>
    private static string Config(string appKey = "mediation", string track = "tracking", string reward = "unit", string extra = "") =>
        $$"""{"Excel":[{"appKey":"{{appKey}}","zqTrackAppKey":"{{track}}","RewardId":"{{reward}}"{{extra}}}]}""";

    /// <summary>
    /// An empty second value means accepted. The text "null" is valid JSON and is refused for its
    /// missing entry, while empty text is refused as unreadable. The keys " same " and "same" count
    /// as equal, so blanks around appKey do not hide a repeated key.
    /// </summary>
    public static TheoryData<string, string> Configs => new()
    {
        { Config(), "" },
        { "{\"Excel\":[", "解析Zanqor SDK 配置失败，请检查 ZqParamJson.json 的 JSON 格式" },
        { "null", "Zanqor SDK 配置缺少 Excel[0].appKey（MAX SDK KEY）或 RewardId" },
        { "", "解析Zanqor SDK 配置失败，请检查 ZqParamJson.json 的 JSON 格式" },
        { "{\"Excel\":[]}", "Zanqor SDK 配置缺少 Excel[0].appKey（MAX SDK KEY）或 RewardId" },
        { "{\"Excel\":[null]}", "Zanqor SDK 配置缺少 Excel[0].appKey（MAX SDK KEY）或 RewardId" },
        { Config(reward: " "), "Zanqor SDK 配置缺少 Excel[0].appKey（MAX SDK KEY）或 RewardId" },
        { Config(track: ""), "Zanqor SDK 配置缺少 Excel[0].zqTrackAppKey（ZQ 数据统计平台 KEY），不能使用 appKey（MAX SDK KEY）代替" },
        { Config(track: "tracking "), "ZqParamJson.json 的 Excel[0].zqTrackAppKey 含首尾空白，请修正 ZQ 统计配置" },
        { Config(appKey: " same ", track: "same"), "ZqParamJson.json 的 zqTrackAppKey 与 appKey 相同，请分别填写 ZQ 统计 KEY 和 MAX SDK KEY" },
        { Config(extra: ",\"LoginEmail\":true"), "当前 Google 分支不允许启用第三方登录，请检查 ZqParamJson" },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void TheRuntimeConfigurationIsRefusedWithTheFirstCheckThatFails(string json, string error)
    {
        bool ok = GoogleZqSdkProvider.TryParseRuntimeConfig(json, out var entry, out string refusal);

        Assert.Equal((error == "", error), (ok, refusal));
        Assert.Equal(ok, entry is not null);
        Assert.Equal(ok, GoogleZqSdkProvider.TryValidateRuntimeConfig(json, out _));
    }

    [Fact]
    public void TheConfigurationIsReadFromDiskOrFromAnAddressAndAMissingFileSaysSo()
    {
        Game.BootEmpty();
        string folder = Directory.CreateTempSubdirectory("runtime-config-").FullName;
        try
        {
            (RuntimeConfigEntry? Entry, string Error) Load(string from)
            {
                (RuntimeConfigEntry?, string) loaded = (null, "unanswered");
                // The starting value matches none of the expectations, so a callback that is never
                // called fails the test.
                var steps = GoogleZqSdkProvider.LoadRuntimeConfigIE((entry, error) => loaded = (entry, error), from);
                // The condition itself drives the routine: each check runs one MoveNext, and the
                // waits it yields are not looked at.
                Game.WaitUntil(() => !steps.MoveNext(), 5);
                return loaded;
            }

            // Must come before the file is written, as the folder has to be empty here.
            Assert.Equal((null, "Zanqor SDK 配置文件不存在：ZqParamJson.json"), Load(folder));
            File.WriteAllText(Path.Combine(folder, GoogleZqSdkProvider.RuntimeConfigFileName), Config());
            Assert.Equal(("unit", ""), (Load(folder).Entry?.RewardId, Load(folder).Error));
            Assert.Equal("tracking", Load(new Uri(folder).AbsoluteUri).Entry?.zqTrackAppKey);
            Assert.StartsWith("读取Zanqor SDK 配置失败：", Load(new Uri(Path.Combine(folder, "absent")).AbsoluteUri).Error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheConfigurationThatTheBuildShipsWithIsSound() =>
        Assert.True(GoogleZqSdkProvider.TryValidateRuntimeConfig(Json.Write(GoogleZqSdkProvider.EditionRuntimeConfig()), out _));

    [Fact]
    public void APluginThatStartsSlowlyEndsTheWaitAfterNineSecondsAndTurnsTheManagerReadyLater()
    {
        QuitWithThePluginSetTo(NativeSdkMode.SlowStart);

        Game.Boot();
        Game.WaitUntil(() => Game.HasLogged("stage=sdk_init_timeout"), 15);
        Assert.False(SDKManager.me!.IsReady);
        // Running out of time is no failure: the start stays pending and can still succeed.
        Assert.Equal(GoogleZqSdkProvider.StatePending, Provider.NativeInitState);
        Game.Photograph("sdk-slow-start");

        Game.WaitUntil(() => SDKManager.me!.IsReady, 15);
        // Still one start, so the manager became ready through the first start finishing late, not
        // through a restart.
        Assert.Equal(1, Plugin.Starts);
        Assert.True(Game.HasLogged("stage=sdk_ready"));
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
    }

    [Fact]
    public void APluginThatFailsToStartIsRestartedTwiceThirtySecondsApartAndThenOnlyPolled()
    {
        QuitWithThePluginSetTo(NativeSdkMode.FailingStart);

        Game.Boot();
        Game.WaitUntil(() => Game.HasLogged("Zanqor SDK 尚未就绪，后台继续恢复"), 3);
        Assert.Equal(1, Plugin.Starts);
        // Together with the four seconds allowed next, this places the restart between 28 and 32
        // seconds after the failure was logged.
        Game.Run(28);
        Assert.Equal(1, Plugin.Starts);
        Game.WaitUntil(() => Plugin.Starts == 2, 4);
        Game.Run(28);
        Assert.Equal(2, Plugin.Starts);
        Game.WaitUntil(() => Plugin.Starts == 3, 4);
        // More than two further intervals of thirty seconds, in which a fourth start would have
        // shown.
        Game.Run(65);
        Assert.Equal((3, GoogleZqSdkProvider.StateFailed), (Plugin.Starts, Provider.NativeInitState));
        Assert.False(SDKManager.me!.IsReady);
    }

    /// <summary>
    /// The plug-in is started once a process: a return to the login while it is still coming up waits for that start, and
    /// hands over no pending purchase again, nor grants it more restarts.
    /// </summary>
    [Fact]
    public void AReturnToTheLoginWaitsForThePluginsStartRatherThanStartingItAgain()
    {
        QuitWithThePluginSetTo(NativeSdkMode.FailingStart);

        Game.Boot();
        Game.WaitUntil(() => Game.HasLogged("Zanqor SDK 尚未就绪，后台继续恢复"), 3);
        int handedOver = Game.LogLines.Count(line => line.Contains("ZqSDK ============>checkPayData", StringComparison.Ordinal));
        Game.AllowError("ErrorToRetrun");
        Emberway.Game.Session.Client.PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);
        // The second such line marks that the start-up after the return has also stopped waiting,
        // so the counts below cover both.
        Game.WaitUntil(() => Game.LogLines.Count(line => line.Contains("尚未就绪，后台继续恢复", StringComparison.Ordinal)) >= 2, 10);

        Assert.Equal(1, Plugin.Starts);
        Assert.Equal(handedOver, Game.LogLines.Count(line => line.Contains("ZqSDK ============>checkPayData", StringComparison.Ordinal)));
        // Over four restart intervals, enough for extra starts to show if the return had reset the
        // count.
        Game.Run(130);
        Assert.Equal(GoogleZqSdkProvider.MaxNativeInitAttempts, Plugin.Starts);
    }

    /// <summary>
    /// A return to the login stops the foreground wait of a start still under way. The start that follows takes it for no
    /// start still running: a plug-in that has failed by then fails it at once, not after the wait for another start.
    /// </summary>
    [Fact]
    public void AStartStoppedByAReturnToTheLoginLeavesNoStartRunningBehindIt()
    {
        QuitWithThePluginSetTo(NativeSdkMode.SlowStart);

        Game.Boot();
        // Matched by pattern instead of through Provider, which would throw while Current is still
        // null; here that only keeps the wait going.
        Game.WaitUntil(() => SDKManager.Current is GoogleZqSdkProvider { NativeInitState: GoogleZqSdkProvider.StatePending }, 3);
        Game.AllowError("ErrorToRetrun");
        Emberway.Game.Session.Client.PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);
        Game.Run(0.5);
        // Changes the mode of the plug-in that is already started. The single start asserted below
        // shows that its failure is noticed without starting it again.
        Prefs.SetString(DesktopSdkPlugin.ModeKey, nameof(NativeSdkMode.FailingStart));

        // Three seconds is well short of the nine-second foreground wait, so a start that sat
        // through that wait would miss this limit.
        Game.WaitUntil(() => Game.HasLogged("Zanqor SDK 尚未就绪，后台继续恢复"), 3);
        Assert.False(Game.HasLogged("Zanqor SDK 初始化未成功"));
        Assert.False(Game.HasLogged("stage=sdk_init_timeout"));
        Assert.Equal(1, Plugin.Starts);
    }

    [Fact]
    public void ASecondVideoWaitsForTheFirstAndAPluginThatThrowsFailsTheRequestWithoutHoldingIt()
    {
        Game.EnterLobby();
        var answers = new List<int>();
        // Records 0 for a closed video, whatever its arguments, and the error code for a failed
        // one.
        void Ask() => Provider.TryShowRewardedAd("unit", (_, _) => answers.Add(0), (code, _) => answers.Add(code));

        Ask();
        Ask();
        // No frame has run since the two requests, so the second was refused within its own call
        // while the first stayed open.
        Assert.Equal([-1002], answers);
        Game.WaitUntil(() => NativeSheet.Current is not null);
        int warnings = Game.Warnings.Count;
        Game.Tap("btn_cancel");
        Game.WaitUntil(() => answers.Count == 2);
        Assert.Equal(warnings, Game.Warnings.Count);

        // Plugin is read before the assignment takes effect, so the wrapper holds the real
        // plug-in.
        ZqSdk.Bridge = new ThrowingCall(Plugin, "showVideoAd");
        Ask();
        Ask();
        // The second -1004 is the point: had the first throwing request stayed open, the next
        // would have got -1002.
        Assert.Equal([-1002, 0, -1004, -1004], answers);
    }

    /// <summary>
    /// A video plays no further while the game is in the background, so the time away counts against neither the video
    /// manager's time limit nor the plug-in's: the sheet is still up on the player's return, and watched, it rewards.
    /// </summary>
    [Fact]
    public void AVideoLeftInTheBackgroundForLongStillRewardsWhenWatchedOnReturn()
    {
        Game.EnterLobby();
        var answers = new List<string>();
        ADManager.me!.ShowRewardedVideo_Action(() => answers.Add("watched"), () => answers.Add("failed"));
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.MinimiseFor(TimeSpan.FromMinutes(11));
        // Gives an overdue time limit the frames to fire in before the answers are checked.
        Game.Run(1);
        Assert.Equal([], answers);
        Assert.NotNull(NativeSheet.Current);
        Game.Tap("btn_finish");
        // Runs on after the finish so that a second answer, or a late failure, would appear in the
        // list.
        Game.Run(2);
        Assert.Equal(["watched"], answers);
    }

    [Fact]
    public void AnEventThatThePluginThrowsOnIsLoggedAndGoesNoFurther()
    {
        Game.EnterLobby();
        ZqSdk.Bridge = new ThrowingCall(Plugin, "FireBaseEvent");

        // Returning normally is part of the test, as an exception let through would fail it here.
        Provider.TrackEvent("store_open", null);

        Assert.True(Game.HasLogged("[GoogleZqSdkProvider] 事件上报失败：no activity"));
    }

    /// <summary>Plays once into the lobby and quits with the plug-in set to start so the next time, whose failures it allows.</summary>
    private void QuitWithThePluginSetTo(NativeSdkMode mode)
    {
        Game.EnterLobby();
        Prefs.SetString(DesktopSdkPlugin.ModeKey, mode.ToString());
        // Saved before the quit, so that the caller's next Boot finds the mode.
        Prefs.Save();
        Game.Quit();
        Game.AllowError("初始化失败");
    }
}
