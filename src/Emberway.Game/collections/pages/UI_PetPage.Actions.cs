namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Effects;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;

// What the page does with a tap, and the states that hold the next one back: busy while a skip, an opening or a nest
// purchase waits for its answer; replacing while a pet waits for a worn one to give way. Every refusal and every failure
// is written on the status line and toasted with the same words.
public sealed partial class UI_PetPage
{
    /// <summary>Interface sounds: an egg laid in its nest, and a hatch skipped.</summary>
    public const int StartProcessAudioChildIndex = 12, CompleteProcessAudioChildIndex = 13;

    /// <summary>The spinner covers the page no longer than this; the answer may still come later.</summary>
    public const float MaximumServerWaitSeconds = 3;

    private string pendingReplacementPetInstanceID = "";
    private bool b_actionPending, b_ownsServerWait, b_destroyed;
    private Routine? co_serverWait;

    /// <summary>A skip, an opening or a nest purchase is out; every further action waits for its answer.</summary>
    public bool IsBusy => b_actionPending;

    /// <summary>A pet waits to take the place of a worn one: the next tap on a worn slot swaps them.</summary>
    public bool IsReplacing => pendingReplacementPetInstanceID != "";

    public string StatusText => tx_status?.Text ?? "";

    private bool RefusedWhileBusy()
    {
        if (!b_actionPending) return false;
        Report("L_loc_pet_busy", "L_loc_pet_action_failed");
        return true;
    }

    /// <summary>Why a call to the server cannot go now, or "": no connection yet, or another action waits for its answer.</summary>
    private string CallRefusal() =>
        PlayFabManager.me.OrNull() is null ? "L_loc_connection_not_ready" : b_actionPending ? "L_loc_pet_busy" : "";

    private bool RefusedCall()
    {
        if (CallRefusal() is not { Length: > 0 } refusal) return false;
        Report(refusal, "L_loc_pet_action_failed");
        return true;
    }

    private bool RefusedWhileBusyOrReplacing()
    {
        if (RefusedWhileBusy()) return true;
        if (!IsReplacing) return false;
        Report("L_loc_pet_choose_replace", "L_loc_pet_action_failed");
        return true;
    }

    /// <summary>The waiting pet was fed away, went with another account, or was worn meanwhile.</summary>
    private void EndReplacementIfStale()
    {
        if (IsReplacing && (!PetCollectionProgress.TryGetPet(pendingReplacementPetInstanceID, out _)
            || PetCollectionProgress.IsEquipped(pendingReplacementPetInstanceID)))
            EndReplacement();
    }

    /// <summary>No pet waits any more: the status line no longer asks for the tap that would have swapped it.</summary>
    private void EndReplacement()
    {
        if (!IsReplacing) return;
        pendingReplacementPetInstanceID = "";
        SetStatus("");
    }

    private void OnEquippedSlotSelected(int slot, string petID)
    {
        if (RefusedWhileBusy()) return;
        if (!PetCollectionProgress.TryGetPet(petID, out _))
        {
            // A closed slot says which stage opens it, as its lock does.
            SetStatus(slot < PetCollectionCatalog.GetOpenEquipSlotCount() ? LG.St("L_loc_pet_slot_empty") : EquipSlotUnlockText(slot), toast: true);
            return;
        }
        if (!IsReplacing)
        {
            ShowDetail(petID);
            return;
        }
        string incoming = pendingReplacementPetInstanceID;
        pendingReplacementPetInstanceID = "";
        if (PetCollectionProgress.TryReplaceEquipped(slot, incoming, out string error))
        {
            AudioControl.me.OrNull()?.GoGUIAudio("openUI");
            SetStatus(LG.St("L_loc_pet_replaced"));
            PlayEquippedEffect(slot);
        }
        else
        {
            Report(error, PetCollectionProgress.IsEquipSlotOpenOnServer(slot) ? "L_loc_pet_replace_failed" : "L_loc_sync_pending");
        }
        RefreshAll();
    }

    /// <summary>The card's "Take along" or "Leave behind". With every open slot worn, the card gives way to the slots.</summary>
    public void EquipOrUnequipPet(string petID)
    {
        if (RefusedWhileBusy()) return;
        if (PetCollectionProgress.IsEquipped(petID))
        {
            if (PetCollectionProgress.TryUnequip(petID, out string refusal)) SetStatus(LG.St("L_loc_pet_unequipped"));
            else Report(refusal, "L_loc_pet_unequip_failed");
            return;
        }
        int open = PetCollectionCatalog.GetOpenEquipSlotCount();
        bool full = open > 0 && PetCollectionProgress.FirstEmptyEquipSlot() < 0;
        if (full && PetCollectionProgress.TryGetPet(petID, out _))
        {
            pendingReplacementPetInstanceID = petID;
            CloseDetail();
            SetStatus(LG.St("L_loc_pet_select_replace"), toast: true);
            RefreshAll();
            return;
        }
        int first = PetCollectionProgress.FirstEmptyEquipSlot();
        if (first >= 0 && !PetCollectionProgress.IsEquipSlotOpenOnServer(first) && PetCollectionProgress.TryGetPet(petID, out _))
        {
            AfterStageSave(() => EquipOrUnequipPet(petID));
            return;
        }
        if (PetCollectionProgress.TryEquipToFirstEmpty(petID, out string error))
        {
            SetStatus(LG.St("L_loc_pet_equipped"));
            PlayEquippedEffect(PetCollectionProgress.EquippedPetInstanceIDs.ToList().IndexOf(petID));
        }
        else
        {
            // The journal's own reason, where it has one (a write that the store refused): the slots are not to blame.
            int free = PetCollectionProgress.FirstEmptyEquipSlot();
            Report(error, open == 0 ? "L_loc_pet_not_ready"
                : free >= 0 && !PetCollectionProgress.IsEquipSlotOpenOnServer(free) ? "L_loc_sync_pending" : "L_loc_pet_slots_full");
        }
    }

    private void PlayEquippedEffect(int slot)
    {
        if (slot >= 0 && EquipSlot(slot)?.im_quality is { } frame && frame.Node.ActiveInHierarchy)
            UIEffectManager.PlayCollectionIconEffect(frame.Node, upgrade: false);
    }

    private void OnHatchSlotSelected(int slot)
    {
        if (!PetCollectionProgress.HasServerData)
        {
            SetStatus(LG.St("L_loc_pet_not_ready"), toast: true);
            return;
        }
        int open = PetCollectionProgress.OpenHatchSlotCount;
        if (slot > open) SetStatus(LG.St("L_loc_pet_unlock_previous"), toast: true);
        else if (slot == open) UnlockHatchSlot(slot);
        else if (PetCollectionProgress.HatchSlotCanInstanceIDs[slot] is { Length: > 0 } egg) OnNestedEggSelected(egg);
        // With no egg below to choose, the empty nest tells where eggs come from.
        else SetStatus(LG.St(EggsOutsideNests().Any() ? "L_loc_pet_slot_select_egg" : "L_loc_pet_empty_hint"), toast: true);
    }

    /// <summary>A ready egg opens at once; any other shows its card.</summary>
    private void OnNestedEggSelected(string egg)
    {
        if (RefusedWhileBusy()) return;
        if (!PetCollectionProgress.TryGetCan(egg, out var can)) Report("L_loc_pet_egg_expired", "L_loc_pet_action_failed");
        else if (PetCollectionProgress.GetCanStatus(can) == PetCanStatus.Ready) RevealCan(egg);
        else ShowEggDetail(egg);
    }

    /// <summary>The egg card's button: nest it, skip its hatching or open it, as it stands.</summary>
    public void HandleCanPrimaryAction(string egg)
    {
        if (!PetCollectionProgress.TryGetCan(egg, out var can))
        {
            Report("L_loc_pet_egg_expired", "L_loc_pet_action_failed");
            return;
        }
        switch (PetCollectionProgress.GetCanStatus(can))
        {
            case PetCanStatus.Hatching: AccelerateHatch(egg); break;
            case PetCanStatus.Ready: RevealCan(egg); break;
            default: TryStartHatch(egg); break;
        }
    }

    public bool TryStartHatch(string egg)
    {
        if (RefusedWhileBusy()) return false;
        int slot = PetCollectionProgress.FirstEmptyHatchSlot();
        if (slot < 0)
        {
            Report("L_loc_pet_slots_full", "L_loc_pet_hatch_unavailable");
            return false;
        }
        if (!PetCollectionProgress.TryStartHatch(egg, slot, out string error))
        {
            Report(error, "L_loc_pet_hatch_unavailable");
            return false;
        }
        SetStatus(LG.St("L_loc_pet_hatch_started"));
        AudioControl.me.OrNull()?.GoGUIAudioFormChild(StartProcessAudioChildIndex);
        RefreshAll();
        return true;
    }

    private void AccelerateHatch(string egg)
    {
        string refusal = !PetCollectionProgress.TryGetCan(egg, out _) ? "L_loc_pet_egg_expired"
            : PetCollectionProgress.GetDiamondCount() < PetCollectionProgress.GetSkipDiamondCost(egg)
                ? "L_loc_pet_skip_diamond_short"
            : CallRefusal();
        if (refusal != "")
        {
            Report(refusal, "L_loc_pet_action_failed");
            return;
        }
        bool wait = !PetCollectionProgress.SupportsInteractions;
        BeginAction(wait);
        PlayFabManager.me!.Server_AcceleratePetHatch(egg, (ok, error) =>
        {
            if (!EndAction(wait)) return;
            if (ok)
            {
                SetStatus(LG.St("L_loc_pet_hatch_finished"));
                AudioControl.me.OrNull()?.GoGUIAudioFormChild(CompleteProcessAudioChildIndex);
            }
            else
            {
                Report(error, "L_loc_pet_skip_failed");
            }
            RefreshAll();
        });
    }

    private void RevealCan(string egg)
    {
        if (RefusedCall()) return;
        bool wait = !PetCollectionProgress.CanRevealImmediately(egg);
        BeginAction(wait);
        string player = PlayFabManager.playfabID;
        PlayFabManager.me!.Server_RevealPet(egg, (ok, error, pets) =>
        {
            if (!EndAction(wait)) return;
            if (!ok)
            {
                Report(error, "L_loc_pet_reveal_failed");
                RefreshAll();
                return;
            }
            SetStatus(LG.St("L_loc_pet_revealed"));
            if (pets.Count > 1) Toast(LG.St("L_loc_pet_extra"));
            RefreshAll();
            if (player == PlayFabManager.playfabID) PlayObtainedEffects(pets);
        });
    }

    /// <summary>Only the next nest can be bought, and only by the server: no spinner, but the page is busy till it answers.</summary>
    private void UnlockHatchSlot(int slot)
    {
        int open = PetCollectionProgress.OpenHatchSlotCount;
        string refusal = !PetCollectionProgress.HasServerData ? "L_loc_pet_not_ready"
            : slot is not (2 or 3) || slot != open ? "L_loc_pet_slot_changed"
            // Without the capture table the price on the nest is only a default: nothing is bought at a price not known here.
            : PetCollectionCatalog.Current.Source.Capture is null ? "L_loc_pet_config_missing"
            : PetCollectionProgress.GetDiamondCount() < SlotPrice(slot) ? "L_loc_pet_unlock_diamond_short"
            : CallRefusal();
        if (refusal != "")
        {
            Report(refusal, "L_loc_pet_action_failed");
            return;
        }
        BeginAction(wait: false);
        PlayFabManager.me!.Server_UnlockPetHatchSlot(slot, (ok, error) =>
        {
            if (!EndAction(wait: false)) return;
            if (ok) SetStatus(LG.St("L_loc_pet_slot_unlocked"));
            else Report(error, "L_loc_pet_unlock_failed");
            RefreshAll();
        });
    }

    /// <summary>
    /// The stage that opened what was tapped has been cleared a moment ago and its save is not in yet, so the server would
    /// refuse the action: the page is busy, under the spinner for a while, until the save lands, and then takes the tap.
    /// A save that does not land in time leaves the action undone and says so; one that lands after the tab was left
    /// still takes it.
    /// </summary>
    private void AfterStageSave(Action action)
    {
        if (RefusedCall()) return;
        BeginAction(wait: true, b_forStageSave: true);
        PlayFabManager.me!.Server_AwaitStageSave(saved =>
        {
            if (!EndAction(wait: true)) return;
            SetStatus("");
            if (saved) action();
            else Report("L_loc_sync_pending", "L_loc_pet_action_failed");
            RefreshAll();
        });
    }

    private void BeginAction(bool wait, bool b_forStageSave = false)
    {
        b_actionPending = true;
        SetStatus(LG.St("L_loc_pet_busy"));
        if (wait) SetServerWait(true, b_forStageSave);
        RefreshAll();
    }

    /// <summary>False once the page is gone: the answer then changes nothing here.</summary>
    private bool EndAction(bool wait)
    {
        if (wait) SetServerWait(false);
        if (b_destroyed) return false;
        b_actionPending = false;
        return true;
    }

    /// <summary>The new pet bursts out of its cell in the grid.</summary>
    private void PlayObtainedEffects(List<string> petIDs)
    {
        if (!Node.ActiveInHierarchy) return;
        foreach (var item in list_items)
        {
            if (item.Node.Active && !item.b_isCan && petIDs.Contains(item.instanceID) && item.im_quality is { } frame)
                UIEffectManager.PlayCollectionIconEffect(frame.Node, upgrade: false);
        }
    }

    /// <summary>
    /// The spinner over the page while the server decides; after <see cref="MaximumServerWaitSeconds"/> it lifts and says the
    /// action is queued, and the page stays busy until the answer comes. A tap that waits for a cleared stage's save has not
    /// been made yet, so the page then says only that it is busy.
    /// </summary>
    private void SetServerWait(bool open, bool b_forStageSave = false)
    {
        StopRoutine(ref co_serverWait);
        if (!open && !b_ownsServerWait) return;
        b_ownsServerWait = open;
        UIManager.openWait = open;
        UIManager.uiManager.OrNull()?.CallWaitPannle(open);
        if (open && Node.ActiveInHierarchy) co_serverWait = StartRoutine(ServerWaitLimitIE(b_forStageSave));
    }

    private IEnumerator<Wait> ServerWaitLimitIE(bool b_forStageSave)
    {
        yield return Wait.RealSeconds(MaximumServerWaitSeconds);
        co_serverWait = null;
        SetServerWait(false);
        if (b_actionPending) SetStatus(LG.St(b_forStageSave ? "L_loc_pet_busy" : "L_loc_sync_queued"), toast: true);
    }

    /// <summary>
    /// A failure's words: the server's known codes are named for the player, a blank error or another code of the server's
    /// takes the fallback, any other term is translated and other text is shown as it is.
    /// </summary>
    public static string DescribeFailure(string? error, string fallback) => LG.St(error switch
    {
        null or "" => fallback,
        "insufficient_diamonds" => "L_tip_no20",
        "invalid_hatch_slot" or "invalid_slot_purchase" => "L_loc_pet_slot_changed",
        "invalid_hatch_can" => "L_loc_pet_cannot_accelerate",
        "pet_not_ready" => "L_loc_pet_not_hatched",
        // A stage cleared a moment ago is not saved yet: nothing was done, and the page waits for that save.
        "mainline_save_pending" => "L_loc_pet_busy",
        _ when error.StartsWith("pet_config_unavailable", StringComparison.Ordinal) => "L_loc_pet_config_missing",
        // Any other of the server's codes has no words of its own: the failure of the action says what the player needs.
        _ when PetCollectionProgress.IsExplicitSyncRejection(error) || PetCollectionProgress.IsRecoverableSyncError(error) => fallback,
        _ => error,
    });

    private void Report(string? error, string fallback) => SetStatus(DescribeFailure(error, fallback), toast: true);

    private void SetStatus(string text, bool toast = false)
    {
        b_loadFailureShown = false;
        tx_status?.Text = text;
        if (toast && text != "") Toast(text);
    }

    private static void Toast(string text) => UIManager.uiManager.OrNull()?.CallPrompt(text);
}
