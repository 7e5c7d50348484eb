namespace Emberway.Game.Tests.Soak;

using System.Runtime.CompilerServices;
using Emberway.Engine.Scenes;
using Emberway.Game.Store.Pages;
using Emberway.Testing.Scenario;

/// <summary>
/// A worker of the soak plays seed after seed in one process, and each seed ends its game with a crash: nothing of that game
/// may outlive its scenario, or the worker grows from seed to seed until the machine runs out of memory.
/// </summary>
public sealed class WorkerMemoryScenarios
{
    [Fact]
    public void AGameThatCrashedIsCollectedWithItsScenario()
    {
        var (head, lobby, kept) = PlayIntoTheStoreAndCrash();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(head.IsAlive, "The store's VIP card head outlived its scenario");
        Assert.False(lobby.IsAlive, "The lobby scene outlived its scenario");
        Assert.False(kept.IsAlive, "The services kept across scenes outlived their scenario");
    }

    /// <summary>Apart, so that no local of the test's own frame keeps the game alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Head, WeakReference Lobby, WeakReference Kept) PlayIntoTheStoreAndCrash()
    {
        using var game = new Scenario();
        game.EnterLobby();
        game.Tap("btn_out_mall");
        game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true, dataStoreVIPCardM: not null });
        var head = game.Find("vip_0").Get<UI_StoreHead>()!;
        game.WaitUntil(() => head.b_cardInitOver);
        game.Crash();
        return (new WeakReference(head), new WeakReference(Scenes.Active), new WeakReference(Scenes.Kept));
    }
}
