/*
 * Drives the hero's look through two values: how far it has faded, set by SetDeathFadeProgress,
 * and how strongly it is tinted, set by Flash. CacheSpriteRenderers has to run first, as it fills
 * the lists that both write to. Lobby entry, revival and death each raise a flag, and starting a
 * revival or a death ends the other presentations before raising its own. Hit flashes are dropped
 * while one of these flags is up. Attack and impact effects are spawned separately through the
 * game manager.
 */
namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Skeletons;
using Emberway.Engine.World;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Shading;
using Emberway.Game.Presentation.Audio;

// How the hero appears, flinches, fades and returns.
public sealed partial class MainRole
{
    private const float LobbyDeathFadeDurationSeconds = 2, kSortYScale = 10;
    private const float IncomingHitEffectLifetime = 0.7f, IncomingHitEffectRotationVariance = 15;
    private const float SwordAttackEffectLifetime = 2 / 3f, GunAttackEffectLifetime = 0.6f;
    private const float HitEnvelopePeak = 0.255f, StrongestHitFlash = 0.4f;
    private const int DeathSound = 6;

    public static readonly Color LobbyReviveFlashColor = Color.FromBytes(255, 205, 64);

    /// <summary>
    /// Flashes go to the whole first list; the second holds only the visuals that dissolve, so
    /// neither sprites nor those that ShouldSkip rejects are in it.
    /// </summary>
    private readonly List<Visual> visuals = [], list_deathDissolveRenderers = [];

    /// <summary>Sprites fade instead of dissolving, from the colours that they came with.</summary>
    private readonly List<(SpriteVisual Sprite, Color Color)> _originalColors = [];

    private SortGroup? _sortingGroup;
    /// <summary>
    /// The layer to go back to, or null while no override is in force.
    /// </summary>
    private SortLayer? _cachedSortingLayer;
    private bool b_lobbyEntryPresentationActive, b_deathFadeActive, b_revivePresentationActive;
    private float lobbyEntryRevealProgress;
    private Routine? co_deathFade;

    /// <summary>Where blows are seen to land.</summary>
    public Vector3 BodyCentre => (hitPoint ?? Node).Position;

    /// <summary>Hides the hero in gold and keeps it from fighting, until <see cref="CancelLobbyEntryPresentation"/>.</summary>
    public void BeginLobbyEntryPresentation()
    {
        if (!_lobbyFake3DCombat || b_lobbyEntryPresentationActive) return;
        b_lobbyEntryPresentationActive = true;
        PlayLobbyWaitingIdle();
        // Needs the flag raised above, since SetLobbyEntryProgress ignores calls without it.
        SetLobbyEntryProgress(0);
    }

    /// <summary>Keeps the hero's clothes from changing during the reveal.</summary>
    /// <param name="b_useFallback">Puts on whatever has loaded so far.</param>
    public void HoldLobbyEntryAppearance(bool b_useFallback)
    {
        lobbySpineAnimationGroup?.SetEntryAppearanceCommitHeld(true);
        if (b_useFallback) lobbySpineAnimationGroup?.ApplyAvailableEntryAppearance();
        // Repaints at the stored progress, so holding the clothes does not move the reveal on or
        // back.
        ApplyLobbyGoldenReveal(lobbyEntryRevealProgress);
    }

    public void SetLobbyEntryProgress(float progress)
    {
        if (b_lobbyEntryPresentationActive) ApplyLobbyGoldenReveal(lobbyEntryRevealProgress = Maths.Clamp01(progress));
    }

    public void CancelLobbyEntryPresentation()
    {
        if (!b_lobbyEntryPresentationActive) return;
        (b_lobbyEntryPresentationActive, lobbyEntryRevealProgress) = (false, 1);
        ShowPlainly();
        lobbySpineAnimationGroup.OrNull()?.SetEntryAppearanceCommitHeld(false);
    }

    /// <summary>
    /// The resets come before the flag and the bar's fill, because ResetDeathPresentation clears
    /// the one and ends the other. It also stops a running death fade, which would otherwise go on
    /// hiding the hero during the reveal.
    /// </summary>
    public void BeginLobbyRevivePresentation()
    {
        CancelLobbyEntryPresentation();
        ResetDeathPresentation();
        b_revivePresentationActive = true;
        PlayLobbyWaitingIdle();
        hpSlider?.BeginReviveFill();
        SetLobbyReviveProgress(0);
    }

    /// <summary>The bar fills all the way; the hero begins to show after the first quarter.</summary>
    public void SetLobbyReviveProgress(float progress)
    {
        if (!b_revivePresentationActive) return;
        hpSlider?.SetReviveFillProgress(progress);
        // At 0.25 the hero is still hidden, at 0.625 it is half revealed, and at 1 the
        // presentation ends itself.
        ApplyLobbyGoldenReveal(Maths.InverseLerp(0.25f, 1, progress));
        if (progress >= 1) ResetDeathPresentation();
    }

    public void CancelLobbyRevivePresentation()
    {
        if (b_revivePresentationActive) ResetDeathPresentation();
    }

    /// <summary>
    /// Sets no colour itself: the hit effect manager is handed the hero, and a blank path only
    /// leaves out the impact effect.
    /// </summary>
    public void HitColor(string? effectPath)
    {
        EnemyHitEffectManager.Ensure().TriggerHit(this);
        AudioControl.me.OrNull()?.TryPlayRandomMainRoleHitAudio();
        if (!string.IsNullOrWhiteSpace(effectPath)) PlayIncomingAttackEffect(effectPath);
    }

    public void SetHitIntensity(float intensity)
    {
        if (b_deathFadeActive || b_revivePresentationActive || b_lobbyEntryPresentationActive) return;
        // Scales the envelope to the flash: 0.1275 gives 0.2, and 0.255 or more gives the full
        // 0.4.
        Flash(Maths.Clamp01(intensity / HitEnvelopePeak) * StrongestHitFlash, HitFlashMaterial.MainRoleFlashColor);
    }

    public void OverrideSortingLayer(SortLayer layer)
    {
        // The right side is read before anything is assigned, so the old layer is saved and not
        // the new one. Restore before overriding again, or the first override's layer is what gets
        // saved.
        if (_sortingGroup is not null) (_cachedSortingLayer, _sortingGroup.SortLayer) = (_sortingGroup.SortLayer, layer);
    }

    public void RestoreSortingLayer()
    {
        if (_cachedSortingLayer is { } layer) _sortingGroup?.SortLayer = layer;
        _cachedSortingLayer = null;
    }

    /// <summary>
    /// Appends to the lists without clearing them and takes each sprite's present colour as its
    /// original, so it is meant to run once, before any fade. Without a "model" node the lists stay
    /// empty, and fades and flashes change nothing.
    /// </summary>
    private void CacheSpriteRenderers()
    {
        _sortingGroup = Node.Get<SortGroup>() ?? Node.Add(new SortGroup { SortLayer = SortLayer.Role });
        if (Node.FindBelow("model") is not { } model) return;

        model.CollectBelow(visuals, includeInactive: true);
        foreach (var visual in visuals)
        {
            if (visual is SpriteVisual sprite) _originalColors.Add((sprite, sprite.Color));
            else if (!HitFlashMaterial.ShouldSkip(visual)) list_deathDissolveRenderers.Add(visual);
        }
        HitFlashMaterial.SetMainRoleEnvironment(visuals, _lobbyFake3DCombat);
        lobbySpineAnimationGroup?.ConfigureRoleHeightGradient(visuals.OfType<SkeletonVisual>());
        ShowPlainly();
    }

    private void Flash(float intensity, Color color) => HitFlashMaterial.SetIntensity(visuals, intensity, color);

    private void ShowPlainly()
    {
        SetDeathFadeProgress(0);
        Flash(0, HitFlashMaterial.MainRoleFlashColor);
    }

    /// <summary>From unseen and all gold at 0 to its own colours at 1.</summary>
    private void ApplyLobbyGoldenReveal(float progress)
    {
        // One value drives both fade and tint: at progress 0.25 the hero is 0.75 faded and 0.75
        // gold.
        float hidden = 1 - Maths.Clamp01(progress);
        SetDeathFadeProgress(hidden);
        Flash(hidden, LobbyReviveFlashColor);
    }

    private void SetDeathFadeProgress(float progress)
    {
        progress = Maths.Clamp01(progress);
        // Works from the cached colour, not the current one, so repeated calls do not compound: an
        // alpha of 0.8 becomes 0.4 at half progress and is 0.8 again at 0.
        foreach (var (sprite, color) in _originalColors) sprite.Color = color.WithAlpha(color.A * (1 - progress));
        HitFlashMaterial.SetDeathDissolve(list_deathDissolveRenderers, progress);
    }

    /// <summary>
    /// Both cancels may end in ShowPlainly, so they have to precede the flag, the flash and the
    /// routine, which they would otherwise undo. A second call during the same death does nothing.
    /// </summary>
    private void BeginDeathPresentation()
    {
        if (b_deathFadeActive) return;
        CancelLobbyEntryPresentation();
        CancelLobbyRevivePresentation();
        b_deathFadeActive = true;
        EnemyHitEffectManager.CancelHit(this);
        AudioControl.me.OrNull()?.GoGUIAudioFormChild(DeathSound);
        Flash(1, HitFlashMaterial.EnemyDeathFlashColor);
        co_deathFade = StartRoutine(DeathFadeIE());
    }

    /// <summary>
    /// Leaves b_deathFadeActive raised when it ends, so the hero stays hidden and takes no hit
    /// flashes until ResetDeathPresentation.
    /// </summary>
    private IEnumerator<Wait> DeathFadeIE()
    {
        for (float elapsed = 0; elapsed < LobbyDeathFadeDurationSeconds;)
        {
            yield return Wait.Frame;
            // The last frame may overshoot, as with 2.01 of 2 seconds; SetDeathFadeProgress clamps
            // that to 1.
            SetDeathFadeProgress((elapsed += Clock.Delta) / LobbyDeathFadeDurationSeconds);
        }
        co_deathFade = null;
    }

    private void ResetDeathPresentation()
    {
        (b_revivePresentationActive, b_deathFadeActive) = (false, false);
        hpSlider?.EndReviveFill();
        // Stopped before ShowPlainly, or the routine's next frame would fade the hero again.
        StopRoutine(ref co_deathFade);
        EnemyHitEffectManager.CancelHit(this);
        ShowPlainly();
    }

    private void PlayIncomingAttackEffect(string effectPath)
    {
        var effect = GameManager.gameManager.OrNull()?.CreatBattleEffect(effectPath, IncomingHitEffectLifetime, BodyCentre);
        // A random tilt of up to 15 degrees either way keeps repeated hits from looking alike.
        effect?.Angles = new Vector3(0, 0, Chance.Looks.Range(-IncomingHitEffectRotationVariance, IncomingHitEffectRotationVariance));
    }

    /// <summary>The muzzle flash rides on the gun, and the slash on the hero.</summary>
    private void PlayLobbyAttackReadyEffect()
    {
        if (!CanLandHits || GameManager.gameManager.OrNull() is not { } services) return;
        // Anchor and lifetime are chosen as a pair; a gun without a fire point falls back to the
        // hero's node but keeps the gun's lifetime.
        var (anchor, life) = UsesLobbySwordAttackEffect
            ? (Node, SwordAttackEffectLifetime)
            : (GetAttackFirePoint() ?? Node, GunAttackEffectLifetime);
        if (services.CreatBattleEffect(Weapon.AttackEffect, life, anchor.Position) is not { } effect) return;
        effect.SnapTo(anchor);
    }
}
