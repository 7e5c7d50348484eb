namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.World;
using Emberway.Game.Battle.Shading;

// The chapter's colours, the hit flash and the fade of death.
public sealed partial class EnemyBody
{
    /// <summary>How the figure's shape changes for each unit of the hit flash.</summary>
    private static readonly Vector3 Flinch = new(0.35f, -0.45f, 0);

    /// <summary>What is squashed by a hit.</summary>
    public Node? figure;

    private readonly List<Visual> _allVisuals = [];
    private readonly List<SkeletonVisual> _allSpineRenderers = [];
    private readonly List<Visual> list_deathDissolveRenderers = [];

    /// <summary>The sprites that fade at death: all but the shadow.</summary>
    private readonly List<SpriteVisual> _allSR = [];

    /// <summary>The skeletons that wear a chapter's skin, each with what it wore before.</summary>
    private readonly List<(SkeletonVisual Skeleton, Texture? Skin)> list_chapterMaterials = [];

    public static bool IsStaticShadow(SpriteVisual sprite) => sprite.Node.Name == HitFlashMaterial.ShadowName;

    public void HitColor() => EnemyHitEffectManager.Ensure().TriggerHit(this);

    /// <summary>Does nothing while it dies, which has a flash of its own.</summary>
    public void SetHitIntensity(float intensity)
    {
        if (!b_isDying) ShowHit(intensity);
    }

    /// <param name="textures">The art of a rig, and the skin to wear instead. A rig that is not named keeps its own.</param>
    public void ApplyMonsterChapterAppearance(IReadOnlyDictionary<Texture, Texture>? textures)
    {
        ResetMonsterChapterAppearance();
        foreach (var skeleton in _allSpineRenderers)
        {
            if (skeleton.Rig?.Art is not { } art || textures?.GetValueOrDefault(art).OrNull() is not { } skin) continue;
            list_chapterMaterials.Add((skeleton, skeleton.Skin));
            skeleton.Skin = skin;
        }
    }

    public void ResetMonsterChapterAppearance()
    {
        foreach (var (skeleton, skin) in list_chapterMaterials) skeleton.Skin = skin;
        list_chapterMaterials.Clear();
    }

    /// <summary>Finds what it is drawn with, and shows all of that whole and unflashed.</summary>
    private void CacheSpriteRenderers()
    {
        _allVisuals.Clear();
        _allSpineRenderers.Clear();
        _allSR.Clear();
        list_deathDissolveRenderers.Clear();
        Node.CollectBelow(_allVisuals, includeInactive: true);
        foreach (var visual in _allVisuals)
        {
            if (visual is SkeletonVisual skeleton) _allSpineRenderers.Add(skeleton);
            if (HitFlashMaterial.ShouldSkip(visual)) continue;
            if (visual is SpriteVisual sprite) _allSR.Add(sprite);
            else list_deathDissolveRenderers.Add(visual);
        }

        HitFlashMaterial.SetEnemyDistanceTint(_allVisuals, _lobbyFake3DCombat);
        ResetAlpha();
        HitColorReset();
    }

    private void HitColorReset() => ShowHit(0);

    private void ShowHit(float intensity)
    {
        HitFlashMaterial.SetIntensity(_allVisuals, intensity);
        figure?.LocalScale = Vector3.One + Flinch * intensity;
    }

    private void ResetAlpha() => SetDeathFadeProgress(0);

    private void SetDeathFadeProgress(float progress)
    {
        foreach (var sprite in _allSR) sprite.Color = sprite.Color.WithAlpha(1 - Maths.Clamp01(progress));
        HitFlashMaterial.SetDeathDissolve(list_deathDissolveRenderers, progress);
    }
}
