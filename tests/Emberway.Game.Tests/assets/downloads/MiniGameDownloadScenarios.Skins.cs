/*
 * Drives hero skins through the lease that the bundle manager hands out: create it, run its
 * preparation as a routine, wait, then read whether it is ready. The tests edit the served
 * manifest before entering the lobby, so that the launch reads the edited copy. One covers a skin
 * whose digest is absent or wrong, the other a client too old for the published update.
 */
namespace Emberway.Game.Tests.Assets.Downloads;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using static Emberway.Game.Assets.BundleManager;

/// <summary>The mini-game edition's hero skins: worn only as the manifest publishes them.</summary>
public sealed partial class MiniGameDownloadScenarios
{
    /// <summary>
    /// Without a digest the skin is refused before any request, hence 0 fetches. With a wrong one
    /// the file is downloaded and then rejected, so two attempts make 2 fetches.
    /// </summary>
    [Theory]
    [InlineData("", "[RoleAppearance] Skin bundle is not published in the manifest: pack_role_skin_2", 0)]
    [InlineData("0123456789abcdef0123456789abcdef", "[RoleAppearance] Skin bundle hash/size mismatch: pack_role_skin_2", 2)]
    public void ASkinThatDoesNotArriveAsPublishedIsNotWornAndIsFetchedAnew(string hash, string warning, int fetches)
    {
        // The file on the server is sound, but the manifest names no digest, or that of another file.
        var manifest = Manifest;
        manifest.packages.Single(package => package.name == "pack_role_skin_2").hash = hash;
        File.WriteAllText(Path.Combine(served, ManifestFileName), Json.Write(manifest));
        Game.EnterLobby();

        // The second attempt shows that a refused file is not kept: were it cached, the mismatch
        // case would send one request, not two.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var manager = me!;
            var lease = manager.CreateAppearanceBundleLease("pack_role_skin_2");
            var preparation = manager.StartRoutine(manager.PrepareAppearanceBundleIE(lease));
            // A null routine also ends the wait, since null differs from false.
            Game.WaitUntil(() => preparation?.IsDone != false);
            Assert.False(lease.IsReady || manager.IsBundleRetained("pack_role_skin_2"));
        }
        Assert.True(Game.HasLogged(warning));
        Assert.Equal(fetches, Game.Link.Sent.Count(call => call.Request.Path == "/downloads/pack_role_skin_2"));

        // The untouched manifest goes back and the game restarts to read it; the skin's own file
        // was never altered, so it now passes.
        File.Copy(Path.Combine(ContentPaths.Downloads, ManifestFileName), Path.Combine(served, ManifestFileName), overwrite: true);
        Game.Quit();
        Game.EnterLobby();
        var relaunched = me!;
        var worn = relaunched.CreateAppearanceBundleLease("pack_role_skin_2");
        var again = relaunched.StartRoutine(relaunched.PrepareAppearanceBundleIE(worn));
        Game.WaitUntil(() => again?.IsDone != false);
        Assert.True(worn.IsReady);
    }

    [Fact]
    public void AClientHeldBackByTheVersionGateKeepsWearingTheSkinItHas()
    {
        Game.EnterLobby();
        Assert.True(PrepareSkin());
        Game.Quit();

        // The server moves on to a skin that only newer clients may take.
        byte[] newer = [.. File.ReadAllBytes(Path.Combine(served, "pack_role_skin_2")), 0];
        // The added byte changes both size and digest, so the cached skin no longer matches what
        // is published. Only the version gate keeps it from counting as outdated.
        File.WriteAllBytes(Path.Combine(served, "pack_role_skin_2"), newer);
        Publish("pack_role_skin_2", newer);
        var manifest = Manifest;
        manifest.minClientVersion = "999.0.0";
        File.WriteAllText(Path.Combine(served, ManifestFileName), Json.Write(manifest));

        Game.EnterLobby();
        Assert.True(Game.HasLogged("灰度闸门生效"));
        Assert.False(IsStandalonePackageNeedUpdate("pack_role_skin_2"));
        Assert.True(PrepareSkin());
        // The request log spans both launches, so the single entry is the first launch's download
        // and the second preparation used the cached file.
        Assert.Single(Game.Link.Sent, call => call.Request.Path == "/downloads/pack_role_skin_2");

        bool PrepareSkin()
        {
            var manager = me!;
            var lease = manager.CreateAppearanceBundleLease("pack_role_skin_2");
            var preparation = manager.StartRoutine(manager.PrepareAppearanceBundleIE(lease));
            Game.WaitUntil(() => preparation?.IsDone != false);
            // Readiness is read before the release, so the answer describes the lease while it is
            // still held.
            bool ready = lease.IsReady;
            lease.Release();
            return ready;
        }
    }
}
