/*
 * Drives the alpha and scale of one image as a small state machine fed by the hero's damage and
 * health events. An event goes through RefreshFromRole to RefreshHealth, which picks the next
 * state; BeginState notes where the picture stands, and OnFrame moves it on from there until
 * FinishTransient hands over to the pulse or hides it. A defeat transition is steered by the
 * caller instead: SetDefeatTransitionActive comes first, then SetDefeatRecoveryProgress for each
 * step. Death may also change the node's place among its siblings, and originalPlace remembers the
 * way back.
 */
namespace Emberway.Game.Lobby.Battle.Views;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Lobby.UI;

/// <summary>The red rim of the screen: a flash for a hit, a pulse at low health, a veil on death. In real time.</summary>
public sealed class LobbyMainRoleHitView : Component
{
    /// <summary>
    /// Floor for durations used as divisors, so that a setting of 0 means a near-instant change and
    /// not a division by zero.
    /// </summary>
    private const float ShortestDuration = 0.01f;

    public float hitAlpha = 0.32f;
    public float hitFadeInDuration = 0.06f, hitFadeOutDuration = 0.22f, hitShrinkDuration = 0.18f;
    public float idleScale = 1.1f;
    public float lowHealthRatio = 0.15f;
    public float lowHealthMinAlpha = 0.04f, lowHealthMaxAlpha = 0.28f, lowHealthHalfDuration = 0.55f;
    public float deathFadeDuration = 0.35f, reviveFadeDuration = 0.45f;

    private Graphic? im_hit;
    private MainRole? mainRole;
    private Node? ts_defeatOverlay;

    /// <summary>Where the image was before it was raised above the overlay.</summary>
    private (Node Parent, int SiblingIndex)? originalPlace;
    private VisualState visualState;
    private bool b_lowHealth, b_defeatTransitionActive;
    private float elapsed, startAlpha, startScale;

    /// <summary>
    /// Hit and Recovering run out through FinishTransient. LowHealth and Dead last until something
    /// else happens, and Hidden and DefeatRecovery are not ticked.
    /// </summary>
    private enum VisualState { Hidden, Hit, LowHealth, Dead, Recovering, DefeatRecovery }

    public static LobbyMainRoleHitView? EnsureFor(LobbyManager? lobby)
    {
        if (!lobby.IsAlive()) return null;

        // Inactive nodes are searched too, and the scene must match, so that an image of the same
        // name in another loaded scene is not taken.
        var image = Scenes.FindAll<Graphic>(includeInactive: true)
            .Find(image => image.Node.Name == "Show_MainRoleHit" && image.Node.Scene == lobby.Node.Scene);
        if (image is null) Log.Warning("[LobbyMainRoleHitView] 当前 Lobby 缺少 Show_MainRoleHit Image，跳过受击屏幕表现。");
        return image?.Node.GetOrAdd<LobbyMainRoleHitView>();
    }

    public void Bind(MainRole? role)
    {
        if (role == mainRole) return;
        // Must run before mainRole changes, since it detaches from whatever that field holds;
        // afterwards the old hero would keep driving this view.
        Unsubscribe();
        (mainRole, b_defeatTransitionActive) = (role, false);
        HideImmediate();
        // A disabled view leaves this to OnEnable; subscribing here as well would handle each
        // event twice.
        if (IsActiveAndEnabled) Subscribe();
        RefreshFromRole(b_tookDamage: false);
    }

    /// <summary>On death the image is drawn above this sibling.</summary>
    public void BindDefeatOverlay(Node? overlay)
    {
        if (overlay == ts_defeatOverlay) return;
        // The old place has to be given back first, because RaiseAboveDefeatOverlay does nothing
        // while one is remembered.
        RestoreOriginalOrder();
        ts_defeatOverlay = overlay;
        if (visualState == VisualState.Dead) RaiseAboveDefeatOverlay();
    }

    /// <summary>Meanwhile only <see cref="SetDefeatRecoveryProgress"/> lifts the veil, whatever the hero's health.</summary>
    public void SetDefeatTransitionActive(bool b_active)
    {
        if (b_active == b_defeatTransitionActive) return;
        b_defeatTransitionActive = b_active;
        // A recovery cut short would stay frozen at its last progress, as TickVisual passes over
        // it; this settles it into the pulse or hides it.
        if (!b_active && visualState == VisualState.DefeatRecovery) FinishTransient();
        if (IsActiveAndEnabled) RefreshFromRole(b_tookDamage: false);
    }

    public void SetDefeatRecoveryProgress(float progress)
    {
        if (!b_defeatTransitionActive || mainRole.OrNull() is not { hp: >= 1 } || im_hit is null) return;
        // Begun once, so that the start values stay fixed while progress grows: from a full veil
        // at scale 1, a progress of 0.5 gives alpha 0.5 and, with idleScale 1.1, scale 1.05.
        if (visualState != VisualState.DefeatRecovery) BeginState(VisualState.DefeatRecovery);
        Blend(0, idleScale, progress);
    }

    protected override void OnCreate()
    {
        im_hit = Node.Get<Graphic>();
        im_hit?.TakesPointer = false;
        HideImmediate();
    }

    protected override void OnEnable()
    {
        Subscribe();
        // Health may have changed while the view was unsubscribed, so the state is worked out
        // afresh.
        RefreshFromRole(b_tookDamage: false);
    }

    protected override void OnFrame() => TickVisual(Clock.RealDelta);

    protected override void OnDisable()
    {
        Unsubscribe();
        HideImmediate();
    }

    private static float SmoothRatio(float time, float duration) =>
        Maths.SmoothStep(time / Math.Max(duration, ShortestDuration));

    private void Subscribe()
    {
        mainRole?.OnDamaged += OnRoleDamaged;
        mainRole?.OnHealthChanged += OnRoleHealthChanged;
    }

    private void Unsubscribe()
    {
        mainRole?.OnDamaged -= OnRoleDamaged;
        mainRole?.OnHealthChanged -= OnRoleHealthChanged;
    }

    private void OnRoleDamaged() => RefreshFromRole(b_tookDamage: true);

    private void OnRoleHealthChanged() => RefreshFromRole(b_tookDamage: false);

    private void RefreshFromRole(bool b_tookDamage)
    {
        // A maximum above 0 is required here because RefreshHealth divides by it. A missing hero
        // or image hides the effect.
        if (mainRole.OrNull() is { maxHp: > 0 } role && im_hit is not null) RefreshHealth(role.hp, role.maxHp, b_tookDamage);
        else HideImmediate();
    }

    private void RefreshHealth(long currentHP, long maxHP, bool b_tookDamage)
    {
        // The comparison is strict, and decimal turns the float 0.15 into exactly 0.15: at 15 of
        // 100 health is not yet low, at 14 it is.
        b_lowHealth = currentHP > 0 && (decimal)currentHP / maxHP < (decimal)lowHealthRatio;
        // The order of the arms matters. Death is tested before damage, so a killing blow brings
        // the veil and not a flash, and a null leaves the running state undisturbed. A blow from
        // 100 down to 10 of 100 gives Hit, and the pulse follows when FinishTransient finds
        // b_lowHealth set.
        VisualState? next = visualState switch
        {
            VisualState.DefeatRecovery when currentHP > 0 && b_defeatTransitionActive => null,
            VisualState.Dead when currentHP <= 0 || b_defeatTransitionActive => null,
            _ when currentHP <= 0 || b_defeatTransitionActive => VisualState.Dead,
            VisualState.Dead => VisualState.Recovering,
            _ when b_tookDamage => VisualState.Hit,
            VisualState.Hidden when b_lowHealth => VisualState.LowHealth,
            VisualState.LowHealth when !b_lowHealth => VisualState.Recovering,
            _ => null,
        };
        if (next is { } state) BeginState(state);
    }

    /// <summary>Every state starts from what is on the screen, so none of them jumps.</summary>
    private void BeginState(VisualState state)
    {
        (visualState, elapsed) = (state, 0);
        // Callers must have made sure that im_hit exists, as RefreshFromRole and
        // SetDefeatRecoveryProgress do.
        startAlpha = im_hit!.Alpha;
        // A flash is the exception for scale: it starts from idleScale, so that each blow closes
        // the rim inwards again, even out of the pulse, which sits at scale 1.
        startScale = state == VisualState.Hit ? idleScale : Node.LocalScale.X;
        ApplyVisual(startAlpha, startScale);
        if (state == VisualState.Dead) RaiseAboveDefeatOverlay();
    }

    private void TickVisual(float deltaTime)
    {
        if (visualState is VisualState.Hidden or VisualState.DefeatRecovery) return;
        elapsed += Math.Max(0, deltaTime);
        switch (visualState)
        {
            case VisualState.Hit:
                TickFlash();
                break;
            case VisualState.LowHealth:
                TickPulse();
                break;
            case VisualState.Dead:
                // No end is tested, so the veil stays up until a health change or a caller moves
                // it on.
                Blend(1, 1, SmoothRatio(elapsed, deathFadeDuration));
                break;
            case VisualState.Recovering:
                Blend(0, idleScale, SmoothRatio(elapsed, reviveFadeDuration));
                if (elapsed >= reviveFadeDuration) FinishTransient();
                break;
        }
    }

    private void TickFlash()
    {
        // An image already brighter than hitAlpha is not dimmed by a new blow: one at 0.6 stays at
        // 0.6 for the fade-in, then fades out.
        float peak = Math.Max(startAlpha, hitAlpha);
        float alpha = elapsed < hitFadeInDuration
            ? Maths.Lerp(startAlpha, peak, SmoothRatio(elapsed, hitFadeInDuration))
            : Maths.Lerp(peak, 0, SmoothRatio(elapsed - hitFadeInDuration, hitFadeOutDuration));
        ApplyVisual(alpha, Maths.Lerp(startScale, 1, SmoothRatio(elapsed, hitShrinkDuration)));
        // Fade and shrink run side by side and the longer decides: 0.06 + 0.22 = 0.28 against 0.18
        // ends the flash at 0.28 s.
        if (elapsed >= Math.Max(hitFadeInDuration + hitFadeOutDuration, hitShrinkDuration)) FinishTransient();
    }

    /// <summary>One rise from wherever the image was, then down and up for ever.</summary>
    private void TickPulse()
    {
        float half = Math.Max(lowHealthHalfDuration, ShortestDuration);
        float low = Math.Min(lowHealthMinAlpha, lowHealthMaxAlpha), high = Math.Max(lowHealthMinAlpha, lowHealthMaxAlpha);
        // Wraps the time back by whole cycles, leaving out the first rise: with a half of 0.55,
        // 1.75 becomes 0.55 + 1.2 % 1.1 = 0.65, the same point of the pulse.
        if (elapsed > 3 * half) elapsed = half + (elapsed - half) % (2 * half);
        float alpha = elapsed < half
            ? Maths.Lerp(startAlpha, high, SmoothRatio(elapsed, half))
            : Maths.Lerp(low, high, SmoothRatio(Math.Abs(elapsed - 2 * half), half));
        ApplyVisual(alpha, 1);
    }

    private void FinishTransient()
    {
        // Needed for the pulse, since BeginState does not put the image back in its old place.
        RestoreOriginalOrder();
        if (b_lowHealth) BeginState(VisualState.LowHealth);
        else HideImmediate();
    }

    /// <summary>
    /// Drops b_lowHealth too, so a caller that still has a hero must refresh afterwards to bring
    /// the pulse back.
    /// </summary>
    private void HideImmediate()
    {
        (visualState, b_lowHealth, elapsed) = (VisualState.Hidden, false, 0);
        ApplyVisual(0, idleScale);
        RestoreOriginalOrder();
    }

    private void Blend(float alpha, float scale, float ratio) =>
        ApplyVisual(Maths.Lerp(startAlpha, alpha, ratio), Maths.Lerp(startScale, scale, ratio));

    private void ApplyVisual(float alpha, float scale)
    {
        if (im_hit is null) return;
        im_hit.Alpha = Maths.Clamp01(alpha);
        // Skips the write while the scale stands still, as it does throughout the pulse.
        if (Node.LocalScale.X != scale) Node.LocalScale = new Vector3(scale, scale, Node.LocalScale.Z);
    }

    private void RaiseAboveDefeatOverlay()
    {
        if (originalPlace is not null || Node.Parent is not { } parent || ts_defeatOverlay.OrNull() is not { } overlay) return;
        // Sibling order has meaning only under one parent, and an image already above the overlay
        // needs no move.
        if (overlay.Parent != parent || overlay.SiblingIndex < Node.SiblingIndex) return;

        originalPlace = (parent, Node.SiblingIndex);
        // Leaving a lower place shifts the overlay down by one: with the image at 2 and the
        // overlay at 5, the image ends at 5 and the overlay at 4.
        Node.SiblingIndex = overlay.SiblingIndex;
    }

    private void RestoreOriginalOrder()
    {
        // Under a new parent the old index would mean nothing, so it is then just forgotten.
        if (originalPlace is var (parent, index) && Node.Parent == parent) Node.SiblingIndex = index;
        originalPlace = null;
    }
}
