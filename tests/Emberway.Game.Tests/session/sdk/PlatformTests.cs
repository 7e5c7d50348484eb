using System.Reflection;

namespace Emberway.Game.Tests.Session.Sdk;

using Emberway.Core;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Device;
using Emberway.Game.Session.Login;
using Emberway.Game.Session.Sdk;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public class PlatformTests
{
    private sealed class ScriptedAds : IAdSetting
    {
        public Action<bool, int> Close { get; private set; } = null!;

        public void OnADManagerAwake()
        {
        }

        public bool TryShowRewardedAd(string adUnitId, Action<bool, int> onClose, Action<int, string> onError)
        {
            Close = onClose;
            return true;
        }
    }

    /// <summary>A provider that takes its time to come up and answers a login as it is told to, or never.</summary>
    public class ScriptedProvider : DispatchProxy
    {
        public LoginResult? Answer { get; set; }

        public double InitSeconds { get; set; }

        public bool InitFails { get; set; }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (args is [_, Action<bool, string> onReady])
                return InitializeIE(onReady);
            if (args is not [Action<LoginResult> callback])
                return targetMethod!.Invoke(new DefaultSdkProvider(), args);

            if (Answer is not null)
                callback(Answer);
            return null;
        }

        private IEnumerator<Wait> InitializeIE(Action<bool, string> onReady)
        {
            yield return Wait.RealSeconds(InitSeconds);
            onReady(!InitFails, InitFails ? "no service" : "");
        }
    }

    [Theory]
    [InlineData(true, LoginMethod.GooglePlay, "google-17", "LOGIN_SET")]
    [InlineData(true, LoginMethod.Guest, "", "LOGIN_SET")]
    [InlineData(true, LoginMethod.GooglePlay, "", "SDK_OK")]
    [InlineData(false, LoginMethod.GooglePlay, "", "SDK_FAIL")]
    [InlineData(null, LoginMethod.GooglePlay, "", "SDK_TO")]
    public void AProviderLoginNeverFallsBackToAGuestUnasked(bool? success, LoginMethod method, string id, string lastStage)
    {
        ISdkProvider provider = DispatchProxy.Create<ISdkProvider, ScriptedProvider>();
        ((ScriptedProvider)provider).Answer = success is { } answer ? new LoginResult(answer, method, id) : null;
        using var game = new Scenario().Boot();
        game.AllowError("PlatformId 为空");
        Prefs.SetInt(LoginCheck.SignedOutKey, 1);
        SDKManager.Register(SdkProviderKeys.GooglePlay, () => provider);

        game.Tap("btn_provider");
        game.WaitUntil(() => game.Stages()[^1] == lastStage, seconds: 16);

        string[] expected = lastStage != "LOGIN_SET" ? [] : [id == "" ? Device.Id : id];
        Assert.Equal(expected, game.Link.CallsTo("LoginWithCustomID").Select(call => call.Body.Get("CustomId").Text()));
    }

    [Fact]
    public void AProviderThatComesUpAfterTheHeartbeatGaveUpStillStartsTheLogin()
    {
        ISdkProvider provider = DispatchProxy.Create<ISdkProvider, ScriptedProvider>();
        ((ScriptedProvider)provider).InitSeconds = 15;
        using var game = new Scenario().Boot();
        SDKManager.Register(SdkProviderKeys.GooglePlay, () => provider);

        game.WaitForTerm("L_loc_login_init_timeout", seconds: 13);
        Assert.Equal("WAIT_PF_TO_HB", game.Stages()[^1]);
        game.EnterLobby();
    }

    /// <summary>
    /// The player who took the guest button after the heartbeat gave up is on the way to the lobby when the provider comes
    /// up or fails at last: the start-up that then ends leaves the login alone, and neither offers a login form over the
    /// loading screen nor says that the login could not start.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AProviderThatEndsItsStartAfterTheGuestLoggedInLeavesTheLoginAlone(bool fails)
    {
        ISdkProvider provider = DispatchProxy.Create<ISdkProvider, ScriptedProvider>();
        ((ScriptedProvider)provider).InitSeconds = 15;
        ((ScriptedProvider)provider).InitFails = fails;
        using var game = new Scenario().Boot();
        game.AllowError("初始化失败");
        SDKManager.Register(SdkProviderKeys.GooglePlay, () => provider);
        game.Link.Rule = call => call.Name == "GetUserItems" ? Fault.Unreachable : Fault.None;

        game.WaitForTerm("L_loc_login_init_timeout", seconds: 13);
        game.Tap("btn_bigAnonymous");
        game.WaitUntil(() => game.Stages()[^1] == "LOGIN_SET");
        game.Run(4);

        Assert.Equal(["LOGIN_SET"], game.Stages().SkipWhile(stage => stage != "LOGIN_SET"));
        Assert.False(game.Shows("loginAndRegis") || game.Shows("btn_bigAnonymous"));
        game.Link.Rule = null;
        game.EnterLobby();
        Assert.Single(game.Link.CallsTo("LoginWithCustomID"));
    }

    /// <summary>
    /// A provider that fails to start leaves the player the guest button, and the guest who takes it plays under the
    /// platform's switches all the same, as one whom the start-up logs in by itself.
    /// </summary>
    [Fact]
    public void AGuestAfterAProviderThatFailedToStartPlaysUnderThePlatformsSwitches()
    {
        ISdkProvider provider = DispatchProxy.Create<ISdkProvider, ScriptedProvider>();
        ((ScriptedProvider)provider).InitFails = true;
        using var game = new Scenario();
        game.Host = game.Host with { Edition = GameEdition.MiniGameName };
        game.AllowError("初始化失败");
        game.Boot();
        SDKManager.Register(SdkProviderKeys.DouyinMini, () => provider);

        game.WaitForTerm("L_loc_login_init_timeout", seconds: 13);
        Assert.Equal("SDK_INIT_FAIL", game.Stages()[^1]);
        game.Tap("btn_bigAnonymous");
        game.EnterLobby();

        var platform = SDKManager.PlatformConfig!;
        Assert.True(platform.b_closePurchase);
        Assert.Equal((platform.b_useEngineIAP, platform.b_GMMode, platform.b_closeAD, platform.b_closePurchase),
            (PlayFabManager.b_useEngineIAP, PlayFabManager.b_GMMode, PlayFabManager.b_closeAD, PlayFabManager.b_closePurchase));
    }

    /// <summary>
    /// Each channel gets the record that the shipped asset names for it; a channel whose field is left empty, and a value
    /// that names no channel, get the test record.
    /// </summary>
    [Fact]
    public void EachChannelGetsItsOwnRecordAndAnyOtherTheTestRecord()
    {
        using var game = new Scenario().BootEmpty();
        var shipped = Bundles.Builtin.Load<PlatformManager>(PlatformManager.AssetName)!;
        Assert.Equal(
            ["short_video", "short_video_gm", "app", "web_link", "messenger", "messenger_ad_paid", "video_site", "test"],
            Enum.GetValues<E_Platform>().Select(platform => shipped.Get(platform).channelId));

        var test = new PlatformCach { channelId = "test" };
        var manager = new PlatformManager { platform_test = test, platform_zanqor_WebGL_WaiLian = new PlatformCach { channelId = "web" } };
        Assert.Equal("web", manager.Get(E_Platform.platform_zanqor_WebGL_WaiLian).channelId);
        Assert.Same(test, manager.Get(E_Platform.platform_zanqor_AndroidIOS_foreign));
        Assert.Same(test, manager.Get((E_Platform)8));
        Assert.Same(test, manager.Get((E_Platform)(-1)));
    }

    /// <summary>
    /// The configuration's key picks its provider whatever its case; a key that nothing registered, a configuration without
    /// a key, and no configuration at all take the default provider.
    /// </summary>
    [Theory]
    [InlineData(true, "GOOGLE", SdkProviderKeys.GooglePlay)]
    [InlineData(true, SdkProviderKeys.AppleSignIn, SdkProviderKeys.Default)]
    [InlineData(true, null, SdkProviderKeys.Default)]
    [InlineData(false, null, SdkProviderKeys.Default)]
    public void TheConfigurationsKeyChoosesTheProviderAndAnyOtherFallsBackToTheDefault(bool configured, string? key, string chosen)
    {
        using var game = new Scenario().Boot();
        game.AllowError("platformCach 为 null");
        game.WaitUntil(() => SDKManager.me?.IsReady == true);
        var config = configured ? new PlatformCach { sdkProviderKey = key! } : null;
        bool? ready = null;

        SDKManager.me!.StartRoutine(SDKManager.me.InitializeAsync(config, success => ready = success));
        game.WaitUntil(() => ready is not null);

        Assert.True(ready);
        Assert.Equal(chosen, SDKManager.Current!.ProviderKey);
        Assert.Same(config, SDKManager.PlatformConfig);
    }

    /// <summary>
    /// The guest id is the account's only credential: it is kept enciphered with the credentials, never in the settings,
    /// whose file gets copied and looked at. One that an older game left there moves over and keeps its account.
    /// </summary>
    [Fact]
    public void TheGuestIdIsKeptEncipheredAndOneLeftInTheSettingsKeepsItsAccount()
    {
        string folder = Directory.CreateTempSubdirectory("emberway-guest-").FullName;
        using var cleanUp = new FolderRemoval(folder);
        using var game = new Scenario(dataFolder: folder);
        game.EnterLobby();
        string id = Credentials.Read(DefaultSdkProvider.CustomIdKey)!;
        string account = Game.Session.Client.PlayFabManager.playfabID;
        Assert.Matches("^[0-9a-f]{32}", id);
        Assert.False(Settings.Has(DefaultSdkProvider.CustomIdKey));

        // As an older game left it, in a record behind which the settings have been saved since.
        Credentials.Delete(DefaultSdkProvider.CustomIdKey);
        Settings.SetString(DefaultSdkProvider.CustomIdKey, id);
        Settings.Save();
        Game.Session.Client.PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);
        game.WaitUntil(() => !game.IsInLobby);
        game.EnterLobby();

        Assert.Equal(account, Game.Session.Client.PlayFabManager.playfabID);
        Assert.Equal(id, Credentials.Read(DefaultSdkProvider.CustomIdKey));
        Assert.False(Settings.Has(DefaultSdkProvider.CustomIdKey));
        Assert.DoesNotContain(id, System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(folder, "settings"))));
        Assert.DoesNotContain(game.LogLines, line => line.Contains(id));
    }

    /// <summary>
    /// A guest id made while the disk is full serves every login of the run, and reaches the disk at the first login after
    /// it has room, so that a crash then keeps the account.
    /// </summary>
    [Fact]
    public void AGuestIdMadeOnAFullDiskStaysTheSameAndReachesTheDiskOnceThereIsRoom()
    {
        using var game = new Scenario().BootEmpty();
        game.Host.Storage.FailWrites = true;
        string id = DefaultSdkProvider.GetOrCreateGuestCustomID();
        Assert.Equal(id, DefaultSdkProvider.GetOrCreateGuestCustomID());
        Assert.Equal(id, new DefaultSdkProvider().GetCurrentPlatformId());

        game.Host.Storage.FailWrites = false;
        Assert.Equal(id, DefaultSdkProvider.GetOrCreateGuestCustomID());
        game.Crash();
        game.BootEmpty();
        Assert.Equal(id, new DefaultSdkProvider().GetCurrentPlatformId());
    }

    private sealed class FolderRemoval(string folder) : IDisposable
    {
        public void Dispose() => Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void EveryAdRequestGetsExactlyOneAnswer()
    {
        using var game = new Scenario { FrameTime = 0.5 }.BootEmpty();
        var manager = new Node("ads").Add<ADManager>();
        List<string> answers = [];
        void Request(string name) =>
            manager.ShowRewardedVideo_Action(() => answers.Add($"+{name}"), () => answers.Add($"-{name}"));

        Request("no provider");
        var ads = new ScriptedAds();
        ADManager.adSetting = ads;
        Request("watched");
        Request("overlapping");
        Assert.True(UIManager.openWait);
        ads.Close(true, 1);
        ads.Close(true, 1);
        (int lines, int warnings) = (game.LogLines.Count, game.Warnings.Count);
        Request("cancelled");
        ads.Close(false, 0);
        // The player's own cancel is no fault: one line says it, and none warns.
        Assert.Single(game.LogLines[lines..], line => line.Contains("cancelled", StringComparison.Ordinal));
        Assert.Equal(warnings, game.Warnings.Count);

        Request("silent");
        Clock.Scale = 0;
        game.Run(179);
        Assert.DoesNotContain("-silent", answers);
        game.Run(1.5);
        Assert.Contains(game.Warnings, line => line.Contains("stage=timeout", StringComparison.Ordinal));
        ads.Close(true, 1);
        manager.b_offADIsActive = true;
        Request("ad-free");

        Assert.Equal(["-no provider", "-overlapping", "+watched", "-cancelled", "-silent", "+ad-free"], answers);
        Assert.False(UIManager.openWait);
    }

    /// <summary>A provider that answers a request in one of the ways that the video manager must survive.</summary>
    private sealed class MisbehavingAds(string manner) : IAdSetting
    {
        public void OnADManagerAwake()
        {
        }

        public bool TryShowRewardedAd(string adUnitId, Action<bool, int> onClose, Action<int, string> onError)
        {
            switch (manner)
            {
                case "refuses":
                    return false;
                case "throws":
                    throw new InvalidOperationException("plug-in gone");
                case "closes, then throws":
                    onClose(true, 1);
                    throw new InvalidOperationException("plug-in gone");
                default:
                    onError(-1003, "failed");
                    return false;
            }
        }
    }

    /// <summary>
    /// However the provider fails, the request ends once and the mask is left as it was before it; only a failure after the
    /// request had ended reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("refuses", false, "-", false)]
    [InlineData("throws", false, "-", false)]
    [InlineData("errors, then refuses", true, "-", false)]
    [InlineData("closes, then throws", true, "+", true)]
    public void AFailingProviderEndsTheRequestOnceAndLeavesTheMaskAsItWas(string manner, bool maskBefore, string answer, bool thrown)
    {
        using var game = new Scenario().BootEmpty();
        var manager = new Node("ads").Add<ADManager>();
        ADManager.adSetting = new MisbehavingAds(manner);
        UIManager.openWait = maskBefore;
        List<string> answers = [];

        var failure = Record.Exception(() => manager.ShowRewardedVideo_Action(() => answers.Add("+"), () => answers.Add("-")));

        Assert.Equal(thrown, failure is InvalidOperationException);
        Assert.Equal([answer], answers);
        Assert.Equal(maskBefore, UIManager.openWait);
        Assert.False(manager.IsRewardedAdRequestPending(1));
    }

    /// <summary>
    /// Noise logged as a warning is dropped, alone or at the head of a longer line; the same text logged as an error goes
    /// on with the frames of the code that logged it, and plain lines and other warnings go on without any.
    /// </summary>
    [Fact]
    public void OnlyNoisyWarningsAreDroppedAndOnlyErrorsCarryTheirFrames()
    {
        (LogHandler outer, bool traces) = (Log.Handler, Log.TracesErrors);
        List<string> lines = [];
        try
        {
            Log.Handler = (level, message, exception) => lines.Add(Log.Format(level, message, exception));
            LogStackTraceBootstrap.Apply();
            const string noise = "Tween startup failed (NULL target/property - target was destroyed)";

            Log.Warning(noise);
            Log.Warning("[Pool] Adding null Transform to TransformAccessArray");
            Log.Error(noise);
            Log.Info("[Test] plain");
            Log.Warning("[Test] warned");

            Assert.Equal(3, lines.Count);
            Assert.StartsWith("Error: " + noise + "\n", lines[0], StringComparison.Ordinal);
            Assert.Contains(nameof(OnlyNoisyWarningsAreDroppedAndOnlyErrorsCarryTheirFrames), lines[0], StringComparison.Ordinal);
            Assert.Equal(["Info: [Test] plain", "Warning: [Test] warned"], lines[1..]);
        }
        finally
        {
            (Log.Handler, Log.TracesErrors) = (outer, traces);
        }

        // The frames are found below the error call itself, which an optimised caller, as in the shipped game, would take in
        // and so leave every error line without them; the tests' own build optimises nothing, so it is held here.
        Assert.True(typeof(Log).GetMethod(nameof(Log.Error))!.MethodImplementationFlags.HasFlag(MethodImplAttributes.NoInlining));
    }
}
