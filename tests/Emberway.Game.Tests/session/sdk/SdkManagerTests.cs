using System.Reflection;

namespace Emberway.Game.Tests.Session.Sdk;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Session.Sdk;
using Emberway.Testing.Scenario;

public class SdkManagerTests
{
    private const string SilentKey = "silent";

    /// <summary>A provider whose start ends without a word; everything else it answers as the default provider.</summary>
    public class SilentProvider : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod!.Name == nameof(ISdkProvider.InitializeAsync) ? Nothing()
            : targetMethod.Invoke(new DefaultSdkProvider(), args);

        private static IEnumerator<Wait> Nothing()
        {
            yield return Wait.Frame;
        }
    }

    private static SDKManager StartManager(Scenario game)
    {
        new Node(nameof(SDKManager)).Add<SDKManager>();
        game.Step();
        return SDKManager.me!;
    }

    /// <summary>
    /// A start that never answers fails once 10 s of real time have passed, with the game's clock stopped, and leaves the
    /// manager not ready; only the current provider's own later report makes it ready.
    /// </summary>
    [Fact]
    public void AProviderThatNeverAnswersFailsAfterTenRealSecondsAndOnlyItsOwnLateReportMakesItReady()
    {
        using var game = new Scenario().BootEmpty();
        game.AllowError("[SDKManager] Provider silent");
        var manager = StartManager(game);
        var silent = DispatchProxy.Create<ISdkProvider, SilentProvider>();
        SDKManager.Register(SilentKey, () => silent);
        Clock.Scale = 0;
        bool? ready = null;

        manager.StartRoutine(manager.InitializeAsync(new PlatformCach { sdkProviderKey = SilentKey }, success => ready = success));
        game.Run(9.8);
        Assert.Null(ready);
        game.Run(0.4);

        Assert.False(ready);
        Assert.False(manager.IsReady);
        Assert.Same(silent, SDKManager.Current);
        Assert.True(game.HasLogged("[SDKManager] Provider silent 初始化超时"));
        manager.NotifyProviderReady(new DefaultSdkProvider());
        manager.NotifyProviderReady(null);
        Assert.False(manager.IsReady);
        manager.NotifyProviderReady(silent);
        Assert.True(manager.IsReady);
    }

    /// <summary>A key registered again takes the later factory, whatever its case, and says that it overwrote one.</summary>
    [Fact]
    public void ASecondRegistrationOfAKeyReplacesTheFirst()
    {
        using var game = new Scenario().BootEmpty();
        var second = DispatchProxy.Create<ISdkProvider, SilentProvider>();

        SDKManager.Register("DEFAULT", () => second);

        Assert.Same(second, SDKManager.CreateProvider(SdkProviderKeys.Default));
        Assert.True(game.HasLogged("[SDKManager] 已存在同 key 的注册：DEFAULT，将覆盖"));
        Assert.IsType<DefaultSdkProvider>(SDKManager.CreateProvider("nobody"));
    }

    /// <summary>A second manager removes itself; the first stays, with its provider.</summary>
    [Fact]
    public void ASecondManagerRemovesItself()
    {
        using var game = new Scenario().BootEmpty();
        var first = StartManager(game);
        var provider = SDKManager.Current;
        Assert.IsType<DefaultSdkProvider>(provider);

        var second = new Node(nameof(SDKManager)).Add<SDKManager>();
        game.Step();

        Assert.False(second.IsAlive());
        Assert.Same(first, SDKManager.me);
        Assert.Same(provider, SDKManager.Current);
    }
}
