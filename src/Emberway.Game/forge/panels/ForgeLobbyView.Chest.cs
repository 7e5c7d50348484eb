/*
 * Times the window between the start of a forge and the moment its result may be shown.
 * BeginForgePresentation opens it with a flash and a strike, UpdateChest counts it in real seconds
 * and closes it, and AbandonForgePresentation cuts it short on a rejection, a cancelled request or
 * the tray's disabling. The shared flag b_forgeAnimationPlaying keeps IsForging true, and until
 * that ends RefreshPendingResults presents no waiting item.
 */
namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;

// The chest: hammered open for each forge, and stirring now and then while it could be.
public sealed partial class ForgeLobbyView
{
    private const string ForgeBoxAnimationName = "atk";
    private const string ForgeBoxStandAnimationName = "stand";
    private const float ForgeBoxStandIntervalSeconds = 3;
    private const float ForgeSelectLightFadeInSeconds = 0.08f;
    private const float ForgeSelectLightFadeOutSeconds = 0.58f;

    /// <summary>Without it, or without its motions, results come at once.</summary>
    public SkeletonImage? spine_forgeBox;
    public Image[] selectLights = [];

    private Playback? forgeBoxStandAnimationEntry;
    private TweenChain? sequence_selectLight;
    private float _forgeBoxAnimationElapsedSeconds, _forgeBoxStandElapsedSeconds;
    private bool b_forgeAnimationPlaying, b_forgeBoxUnavailableLogged, b_forgeBoxStandUnavailableLogged;

    private Skeleton? Chest => spine_forgeBox.OrNull()?.Skeleton;

    /// <summary>
    /// Asks for a hammer to spend and no item waiting, so the chest stirs only when a tap could
    /// start a forge.
    /// </summary>
    private bool CanPlayStand => !IsForging && Chest is not null && btn_forge.Node.ActiveInHierarchy
        && controller is { CurrentHammers: > 0, CanAcceptInput: true, PendingEquipment: null };

    private void UpdateChest()
    {
        if (b_forgeAnimationPlaying)
        {
            _forgeBoxAnimationElapsedSeconds += Clock.RealDelta;
            if (_forgeBoxAnimationElapsedSeconds < ForgeLoopController.ForgeBoxResultDelaySeconds) return;
            EndForgeWindow();
            // Must follow EndForgeWindow: with the flag still set, RefreshPendingResults would
            // return early and the waiting item would stay hidden.
            RefreshAll();
            return;
        }

        // A frame on which the chest may not stir sets the count back to zero, so the 3 seconds
        // must be unbroken: after 2.9 idle seconds and a forge, it starts from 0. PlayStand is
        // thus reached only with a Chest.
        _forgeBoxStandElapsedSeconds = CanPlayStand ? _forgeBoxStandElapsedSeconds + Clock.RealDelta : 0;
        if (_forgeBoxStandElapsedSeconds >= ForgeBoxStandIntervalSeconds && forgeBoxStandAnimationEntry is null) PlayStand();
    }

    private void BeginForgePresentation()
    {
        b_waitingForgeResult = true;
        FlashSelectLights();
        StartForgeWindow();
    }

    private void AbandonForgePresentation()
    {
        b_waitingForgeResult = false;
        obj_forgeLoading.SetActive(false);
        EndForgeWindow();
    }

    private void StartForgeWindow()
    {
        // Zeroes the count of a window still open; otherwise the new strike would inherit its
        // elapsed time and end early.
        EndForgeWindow();
        (forgeBoxStandAnimationEntry, _forgeBoxStandElapsedSeconds) = (null, 0);
        ForgePanels.Play(ForgeSound.Strike);
        // Stays false when no strike can be played, so nothing is held back and the result shows
        // as soon as it arrives.
        b_forgeAnimationPlaying = TryPlayStrike();
        RefreshActionArea();
    }

    private void EndForgeWindow()
    {
        obj_freeForge.SetActive(false);
        (b_forgeAnimationPlaying, _forgeBoxAnimationElapsedSeconds) = (false, 0);
    }

    private bool TryPlayStrike()
    {
        if (Chest?.Restart(ForgeBoxAnimationName, loop: false) is not null) return true;

        if (Chest is not null)
            Log.Warning($"[Forge] spine_forgeBox animation missing: {ForgeBoxAnimationName}; forge continues without animation.");
        else if (!b_forgeBoxUnavailableLogged)
            Log.Warning($"[Forge][View] btn_Forge/spine_forgeBox missing; view={Node.Name}, ready={b_uiReady}, id={Id}");
        b_forgeBoxUnavailableLogged |= Chest is null;
        return false;
    }

    private void PlayStand()
    {
        _forgeBoxStandElapsedSeconds = 0;
        forgeBoxStandAnimationEntry = Chest!.Play(0, ForgeBoxStandAnimationName, loop: false);
        if (forgeBoxStandAnimationEntry is { } stand)
        {
            stand.Completed += HandleStandCompleted;
        }
        else if (!b_forgeBoxStandUnavailableLogged)
        {
            b_forgeBoxStandUnavailableLogged = true;
            Log.Warning($"[Forge] spine_forgeBox animation missing: {ForgeBoxStandAnimationName}; idle playback is disabled.");
        }
    }

    private void HandleStandCompleted(Playback stand)
    {
        // StartForgeWindow and StopChest clear the entry, so a stand that completes after them is
        // ignored.
        if (stand != forgeBoxStandAnimationEntry) return;
        forgeBoxStandAnimationEntry = null;
        ResetChest();
    }

    private void ResetChest()
    {
        if (b_forgeAnimationPlaying || forgeBoxStandAnimationEntry is not null) return;
        Chest?.ClearTracks();
        Chest?.ResetPose();
    }

    private void StopChest()
    {
        (forgeBoxStandAnimationEntry, _forgeBoxStandElapsedSeconds) = (null, 0);
        DarkenSelectLights();
    }

    private void FlashSelectLights()
    {
        DarkenSelectLights();
        sequence_selectLight = Tweens.Chain(this).InRealTime();
        foreach (var light in selectLights)
        {
            sequence_selectLight
                .At(0, light.TweenAlpha(1, ForgeSelectLightFadeInSeconds))
                .At(ForgeSelectLightFadeInSeconds, light.TweenAlpha(0, ForgeSelectLightFadeOutSeconds).Eased(Ease.InQuad));
        }
    }

    private void DarkenSelectLights()
    {
        // Killed before the alphas are written, since a running chain would go on raising or
        // lowering them.
        sequence_selectLight?.Kill();
        foreach (var light in selectLights) light.Alpha = 0;
    }
}
