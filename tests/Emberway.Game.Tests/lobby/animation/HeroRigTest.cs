/*
 * Builds a hero from the "ro_main0_real" template and leaves it idling on "walkback" before a
 * derived test starts. The constructor takes the template and the forge table from the bundles
 * first, then unloads the open role skin bundles, and only after that starts the assets and clones
 * the hero. Tests dress it through Wear and look at the outcome on Legs, Torso and Part.
 */
namespace Emberway.Game.Tests.Lobby.Animation;

using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Animation;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>The real hero template, walking backwards in the layered mode, without the fighter that would drive it.</summary>
public abstract class HeroRigTest : GameTest
{
    protected readonly LobbySpineAnimationGroup hero;

    protected HeroRigTest() : base(frameTime: 0.01)
    {
        Game.BootEmpty();
        var (template, equipment) = (Bundles.Search<Node>("ro_main0_real")!,
            Bundles.Search<ForgeEquipmentDataClassObject>(TableNames.ForgeEquipment));
        // ToList copies the matches first, so that unloading may change Bundles.Open during the
        // loop.
        foreach (var bundle in Bundles.Open.Where(bundle => bundle.Name.StartsWith(BundleManager.RoleSkinBundlePrefix)).ToList())
            bundle.Unload(destroyAssets: true);
        Game.StartAssets();
        Bundles.Builtin.Load<Node>("SaveManager")!.Clone().Require<SaveManager>().dataForgeEquipment = equipment;

        hero = template.Clone().GetOrAdd<LobbySpineAnimationGroup>();
        hero.ConfigureAssembledRoleLayering(true);
        hero.SetPreferredIdleAnimation("walkback");
        hero.PlayIdle();
    }

    protected SkeletonVisual Legs => hero.Node.FindBelow("LowerBody")!.Require<SkeletonVisual>();
    protected SkeletonVisual Torso => Part("xiasheng");

    protected SkeletonVisual Part(string name) =>
        hero.Node.FindBelow($"Spine GameObject (zhujuenv_{name})")!.Require<SkeletonVisual>();

    protected void Wear(string? body, string? weapon, string? legs, string key)
    {
        hero.ApplyForgeEquipmentAppearance(body, weapon, legs, false, key);
        // A failed request ends the wait too, so a test must check which of the two happened.
        Game.WaitUntil(() => hero.IsRequestedAppearanceReady || hero.HasRequestedAppearanceFailed);
    }
}
