/*
 * Releases a battle sound lease while its bundle is still downloading, and checks that the late
 * arrival neither makes the lease ready nor leaves the bundle retained or open.
 */
namespace Emberway.Game.Tests.Assets.Leases;

using Emberway.Game.Tests.Assets.Downloads;
using Emberway.Testing;
using static Emberway.Game.Assets.BundleManager;

/// <summary>Leases of the mini-game edition, whose bundles come over the network while the lease waits.</summary>
public sealed class MiniGameLeaseScenarios : MiniGameDownloadTest
{
    [Fact]
    public void ASoundLeaseReleasedWhileItsBundleDownloadsEndsNotReadyAndLeavesNothingOpen()
    {
        const string Sounds = "pack_audio_bat";
        Game.EnterLobby();
        Game.Link.LongestDelay = 2;
        Game.Link.FailNext("/downloads/" + Sounds, Fault.Delay);
        var manager = me!;

        var lease = manager.CreateBattleAudioBundleLease(Sounds);
        var preparation = manager.StartRoutine(manager.PrepareBattleAudioBundle(lease));
        // The delayed answer keeps the download pending here, so the retention seen next belongs
        // to a lease still waiting, and the release falls before the bundle arrives.
        Game.Run(0.1);
        Assert.True(manager.IsBundleRetained(Sounds));
        lease.Release();
        Game.WaitUntil(() => preparation?.IsDone != false);

        Assert.False(lease.IsReady);
        Assert.False(manager.IsBundleRetained(Sounds));
        Assert.DoesNotContain(Sounds, manager.dic_bundle.Keys);
    }
}
