/*
 * Packs a small content folder, points the bundle service and a test server at it, and boots a
 * game to which it adds a key manager and a bundle manager of its own. The constructor's order
 * matters: content is packed before its paths are used, and the server stands before the boot.
 * LogInAndFetchKeys builds on LogIn and Outcome, and Outcome on Finish, which steps the game until
 * a routine on Manager ends. Bundles.DataFolder is static, so Dispose has to put it back for the
 * tests that follow.
 */
using VoRoro.Security;

namespace Emberway.Game.Tests.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;
using Emberway.Game.Platform;
using Emberway.Game.Tests.Content;
using Emberway.Rules.Platform;

/// <summary>The bundle service on a few enciphered bundles of its own, with a backend that holds their keys.</summary>
public abstract class BundleTest : GameTest
{
    protected const string KeyFunction = "GetEncryptionKey";

    private const string Figure = "<g id='body'><rect width='8' height='8' fill='#ff0000'/></g>";

    protected BundleTest()
    {
        // pack_role_skin_3 holds a Node where pack_role_skin_2 holds a picture, and mn_id_8 lacks
        // the EnemyBody that mn_id_7 has, so tests can meet both kinds.
        Content.WithSvg("lobby/frame.svg", "viewBox='0 0 8 8'", "")
            .With("scene_lobby/1_Lobby.xml", "<Scene><Node name='road'/></Scene>")
            .With("scene_battle/2_Battle.xml", "<Scene><Node name='field'/></Scene>")
            .With("pack_panel/Panel.xml", "<Image sprite='frame'/>")
            .With("pack_audio_a/howl.xml", "<Panel/>")
            .WithSvg("pack_role_skin_2/armor.svg", "viewBox='0 0 8 8' data-parts=''", Figure)
            .With("pack_role_skin_3/Stray.xml", "<Node/>")
            .WithSvg("pack_monster_7/blob.svg", "viewBox='0 0 8 8' data-parts=''",
                Figure + "<variant id='blob_cp3' data-hue='40'/><variant id='blob_cp4' data-hue='80'/>")
            .With("pack_monster_7/blob.rig", "art blob\nbone body root 0 0\nslot body body")
            .With("pack_monster_7/mn_id_7.xml", "<EnemyBody><SkeletonVisual name='look' rig='blob'/><Panel/></EnemyBody>")
            .With("pack_monster_8/mn_id_8.xml", "<Node/>");
        // "CN" gives pack_font_cn/Font_Medium_CN.xml: the bundle's name is lower-cased, its assets
        // keep the capitals.
        foreach (string code in new[] { "CN", "KO" })
        {
            string bundle = "pack_font_" + code.ToLowerInvariant();
            Content.With($"{bundle}/Font_Medium_{code}.xml", "<Font/>").With($"{bundle}/Font_NoOutLine_{code}.xml", "<Font/>");
        }
        Content.Pack();

        Bundles.DataFolder = Content.Packed("data");
        Game.StartServer(options => options.ContentFolder = Content.Packed("backend"));
        Game.Host = Game.Host with { SceneNames = [] };
        Game.Boot();
        Keys = new Node("keys").Add<DynamicKeyManager>();
        Manager = new Node("bundles").Add<BundleManager>();
    }

    protected ContentFolder Content { get; } = new();
    protected DynamicKeyManager Keys { get; }
    protected BundleManager Manager { get; }

    /// <summary>
    /// Except yields distinct names, so a bundle listed twice would show up once here.
    /// </summary>
    protected static string[] OpenBundles =>
        [.. Bundles.Open.Select(bundle => bundle.Name).Except([Bundles.BuiltinName, BundleManager.ManifestBundle]).Order()];

    public override void Dispose()
    {
        Bundles.DataFolder = ContentPaths.Data;
        Content.Dispose();
        base.Dispose();
    }

    protected void LogIn()
    {
        var request = new LoginWithCustomIDRequest { CustomId = new string('7', 32), CreateAccount = true };
        PlayFabClientAPI.LoginWithCustomID(request, PlayFabClientAPI.StartSession, error => Assert.Fail(error.ErrorMessage));
        Game.WaitUntil(PlayFabClientAPI.IsClientLoggedIn);
    }

    protected void LogInAndFetchKeys()
    {
        LogIn();
        Assert.True(Outcome(Manager.PrepareResourceKeysIE));
    }

    protected void Finish(IEnumerator<Wait> steps)
    {
        var routine = Manager.StartRoutine(steps);
        // The pattern also matches null, so a StartRoutine that returns no routine ends the wait
        // at once.
        Game.WaitUntil(() => routine is not { IsRunning: true }, seconds: 120);
    }

    /// <summary>Runs a routine that must report exactly once.</summary>
    protected bool Outcome(Func<Action<bool>, IEnumerator<Wait>> routine)
    {
        // A list tells a routine that never reported from one that reported false, and catches a
        // second report.
        List<bool> reports = [];
        Finish(routine(reports.Add));
        return Assert.Single(reports);
    }

    protected void AllowLoadErrors()
    {
        // Tags without a closing bracket cover a family: "[Load" also fits longer tags that begin
        // with it.
        foreach (string tag in new[] { "[Load", "[Decrypt_", "[EnhancedEncryptSys]", "[Bundle", "[GetCheckAB]" })
            Game.AllowError(tag);
    }
}
