namespace Emberway.Game.Collections.Pets;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Collections.Training;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Pets;

// The player's pet actions. Each is checked in full first, then written to the journal, then applied: a refused action,
// and one that the store could not write down, changes nothing.
public static partial class PetCollectionProgress
{
    public const string SaveFailedTerm = "L_loc_save_failed";

    /// <summary>Draws one or five eggs with capture items, each from the next server ticket.</summary>
    public static bool TryCraftLocal(int drawCount, out List<(string CanInstanceID, int Quality)> results, out string error)
    {
        results = [];
        var catalog = PetCollectionCatalog.Current;
        if (!HasServerData || journal is null || !catalog.IsReady) return Refuse("L_loc_pet_not_ready", out error);
        if (!CanAppendInteraction(out error)) return false;
        if (drawCount is not (1 or 5)) return Refuse("L_loc_pet_count_invalid", out error);

        int cost = GetCraftCost(drawCount);
        if (GetItemCount(catalog.CaptureItemID) < cost) return Refuse("L_loc_pet_tickets_short", out error);
        if (state.rollTickets.Count < drawCount)
        {
            PlayFabManager.me.OrNull()?.Server_QueuePetCollectionSync(true);
            return Refuse("L_loc_pet_preparing", out error);
        }

        var operation = new PetCollectionPendingOperation
        {
            operationType = PetCollectionOperationType.Craft,
            drawCount = drawCount,
            ticketEpoch = state.ticketEpoch,
            currencyItemID = catalog.CaptureItemID,
            quotedCost = cost,
        };
        var (level, progress) = (state.captureLevel, state.captureProgress);
        foreach (var ticket in state.rollTickets.Take(drawCount))
        {
            if (!PetRules.TryResolveQuality(catalog, ticket, state.ticketEpoch, level, out int quality))
            {
                PlayFabManager.me.OrNull()?.Server_QueuePetCollectionSync(true);
                return Refuse("L_loc_pet_ticket_invalid", out error);
            }
            operation.rollTickets.Add(ticket.Copy());
            operation.resultCanInstanceIDs.Add(ticket.CanInstanceID);
            operation.resultQualities.Add(quality);
            results.Add((ticket.CanInstanceID, quality));
            (level, progress) = PetRules.AdvanceCaptureProgress(catalog, level, progress);
        }
        if (!Commit(operation, out error))
        {
            results.Clear();
            return false;
        }
        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.CompanionCoin, cost);
        return true;
    }

    public static bool TryStartHatch(string canInstanceID, int slot, out string error)
    {
        if (!CanAppendInteraction(out error)) return false;
        if (!TryGetCan(canInstanceID, out var can) || can.hatchSlotIndex >= 0) return Refuse("L_loc_pet_cannot_hatch", out error);
        if (slot < 0 || slot >= state.openHatchSlotCount || state.hatchSlots[slot] != "")
            return Refuse("L_loc_pet_slot_unavailable", out error);
        if (!PetCollectionCatalog.TryGetQuality(can.quality, out _)) return Refuse("L_loc_pet_quality_missing", out error);

        int duration = GetHatchDurationSeconds(can.quality);
        var operation = new PetCollectionPendingOperation
        {
            operationType = PetCollectionOperationType.StartHatch,
            canInstanceID = canInstanceID,
            hatchSlotIndex = slot,
            provisionalEndUnixSeconds = GetServerUnixSeconds() + duration,
            durationSeconds = duration,
        };
        if (!Commit(operation, out error)) return false;
        if (SupportsInteractions) dic_provisionalHatch[canInstanceID] = duration;
        else PlayFabManager.me.OrNull()?.Server_QueuePetCollectionSync(true);
        return true;
    }

    public static bool TrySkipHatchLocal(string canInstanceID, out string error)
    {
        if (!CanAppendInteraction(out error)) return false;
        if (!SupportsInteractions || !PetOperations.TryGetHatching(state, canInstanceID, out _))
            return Refuse("L_loc_pet_cannot_hatch", out error);
        int cost = GetSkipDiamondCost(canInstanceID);
        if (GetDiamondCount() < cost) return Refuse("L_loc_pet_skip_diamond_short", out error);

        return Commit(new PetCollectionPendingOperation
        {
            operationType = PetCollectionOperationType.SkipHatch,
            canInstanceID = canInstanceID,
            currencyItemID = GetDiamondItemID(),
            quotedCost = cost,
            provisionalEndUnixSeconds = GetServerUnixSeconds(),
        }, out error);
    }

    /// <summary>Whether the egg can be opened here, or must go to the server.</summary>
    public static bool CanRevealImmediately(string canInstanceID) =>
        SupportsInteractions && TryGetCan(canInstanceID, out var can)
        && can.revealVersion == PetCollectionRollTicket.CurrentRevealVersion && !dic_provisionalHatch.ContainsKey(canInstanceID)
        && PetRules.PetInstanceID(canInstanceID, 0).Length < 121;

    public static bool TryRevealLocal(string canInstanceID, out List<string> newPetIDs, out string error)
    {
        newPetIDs = [];
        if (!CanAppendInteraction(out error)) return false;
        if (!CanRevealImmediately(canInstanceID) || GetCanStatus(state.cans[canInstanceID]) != PetCanStatus.Ready)
            return Refuse(PetErrors.NotReady, out error, translate: false);
        if (!PetRules.TryRollReveal(PetCollectionCatalog.Current, TechTreeProgress.Modifiers, canInstanceID, state.cans[canInstanceID],
                out var ids, out var kinds))
            return Refuse("L_loc_pet_not_ready", out error);
        if (ids.Any(state.pets.ContainsKey)) return Refuse("L_loc_pet_syncing", out error);

        var operation = new PetCollectionPendingOperation
        {
            operationType = PetCollectionOperationType.Reveal,
            canInstanceID = canInstanceID,
            resultPetInstanceIDs = ids,
            resultPetIDs = kinds,
        };
        if (!Commit(operation, out error)) return false;
        newPetIDs = ids;
        return true;
    }

    public static bool TryPreviewUpgrade(string target, IReadOnlyList<string> materialPets, IReadOnlyList<string> materialCans,
        out PetUpgradePreview preview, out string error)
    {
        bool ok = PetRules.TryPreviewUpgrade(PetCollectionCatalog.Current, state, target, materialPets, materialCans, out preview, out error);
        error = ok ? "" : LG.St(error);
        return ok;
    }

    public static bool TryConsumeUpgradeMaterials(string target, IReadOnlyList<string> materialPets, IReadOnlyList<string> materialCans,
        out string error)
    {
        if (!CanAppendInteraction(out error)) return false;
        if (!TryPreviewUpgrade(target, materialPets, materialCans, out var preview, out error)) return false;
        var pet = state.pets[target];
        return Commit(new PetCollectionPendingOperation
        {
            operationType = PetCollectionOperationType.Feed,
            targetPetInstanceID = target,
            expectedLevel = pet.level,
            expectedExperience = pet.experience,
            resultLevel = preview.ResultLevel,
            resultExperience = preview.ResultExperience,
            materialPetInstanceIDs = [.. materialPets.Select(id => id ?? "")],
            materialCanInstanceIDs = [.. materialCans.Select(id => id ?? "")],
        }, out error);
    }

    public static bool TryEquipToFirstEmpty(string petInstanceID) => TryEquipToFirstEmpty(petInstanceID, out _);

    /// <param name="error">
    /// Why the journal took no equip (it could not be written, or the collection cannot act now); "" when there was nothing
    /// to do: no free open slot, or a pet not owned or already worn.
    /// </param>
    public static bool TryEquipToFirstEmpty(string petInstanceID, out string error)
    {
        if (!CanEquip(petInstanceID, out error)) return false;
        int slot = FirstEmptyEquipSlot();
        return slot >= 0 && CommitEquip(slot, petInstanceID, out error);
    }

    public static bool TryUnequip(string petInstanceID) => TryUnequip(petInstanceID, out _);

    public static bool TryUnequip(string petInstanceID, out string error)
    {
        if (!CanAppendInteraction(out error) || string.IsNullOrEmpty(petInstanceID)) return false;
        int slot = state.equipped.IndexOf(petInstanceID);
        return slot >= 0 && CommitEquip(slot, "", out error);
    }

    public static bool TryReplaceEquipped(int slot, string petInstanceID) => TryReplaceEquipped(slot, petInstanceID, out _);

    public static bool TryReplaceEquipped(int slot, string petInstanceID, out string error) =>
        CanEquip(petInstanceID, out error) && slot >= 0 && slot < PetCollectionCatalog.GetOpenEquipSlotCount() && state.equipped[slot] != ""
        && CommitEquip(slot, petInstanceID, out error);

    /// <summary>Journals a research action built by the tech tree and applies it.</summary>
    public static bool TryQueueTechInteraction(PetCollectionOperationType type, string branchID, int nodeID, out string error)
    {
        if (!CanAppendInteraction(out error)) return false;
        if (!SupportsInteractions) return Refuse("L_loc_tech_not_ready", out error);
        if (!TechTreeProgress.TryBuildLocalOperation(type, branchID, nodeID, out var operation, out error)) return false;
        if (!Commit(operation!, out error)) return false;

        // The server holds a research to be over only once its skip is in, and prices the sales that the forge's journal
        // brings by the research that it holds: the skip goes at once, ahead of them.
        if (type is PetCollectionOperationType.SkipResearch or PetCollectionOperationType.AccelerateResearchAD)
            PlayFabManager.me.OrNull()?.Server_QueuePetCollectionSync(true);
        return true;
    }

    private static bool CanEquip(string petInstanceID, out string error) =>
        CanAppendInteraction(out error) && TryGetPet(petInstanceID, out _) && !IsEquipped(petInstanceID);

    /// <summary>
    /// Whether the server has opened the equip slot too. A slot opens at a cleared stage, as the pets do, and until that
    /// stage's save has gone through the server would refuse a pet put in it, and a crash may lose the stage.
    /// </summary>
    public static bool IsEquipSlotOpenOnServer(int slot) =>
        slot < PetCollectionCatalog.Current.GetOpenEquipSlotCount(DiaAttUpCatalog.ServerHeldCompletedNode);

    /// <summary>
    /// The game has cleared the stage that opens the pets and the server does not hold it yet: their actions wait for its
    /// save.
    /// </summary>
    public static bool AwaitsUnlockSave =>
        PetCollectionCatalog.IsUnlocked && !DiaAttUpCatalog.IsReachedOnServer(PetCollectionCatalog.Current.UnlockNode);

    private static bool CommitEquip(int slot, string petInstanceID, out string error)
    {
        error = "";
        if (petInstanceID != "" && !IsEquipSlotOpenOnServer(slot)) return false;
        List<string> slots = [.. state.equipped];
        slots[slot] = petInstanceID;
        return Commit(new PetCollectionPendingOperation
        {
            operationType = PetCollectionOperationType.Equip,
            equippedPetInstanceIDs = slots,
        }, out error);
    }

    /// <summary>
    /// Every action passes here first: the state must be the server's, lined up, and not too far ahead of what it has
    /// confirmed.
    /// </summary>
    private static bool CanAppendInteraction(out string error)
    {
        if (!HasServerData || journal is null || loadedPlayerID != PlayFabManager.playfabID)
            return Refuse("L_loc_pet_not_ready", out error);

        bool stale = SupportsInteractions && HasPendingOperations && Clock.RealTime - lastConfirmationTime > LongestUnconfirmedSeconds;
        bool oldRequest = SupportsInteractions && journal.OutstandingRequest is { interactionProtocol: not 1 };
        if (b_reconciliationPending || PendingOperationCount >= MostPendingOperations || stale || oldRequest)
        {
            PlayFabManager.me.OrNull()?.Server_QueuePetCollectionSync(true);
            return Refuse("L_loc_sync_pending", out error);
        }
        if (PlayFabManager.me.OrNull() is { IsPetBarrierInFlight: true }) return Refuse("L_loc_pet_busy", out error);
        error = "";
        return true;
    }

    /// <summary>
    /// Writes the operation down, then applies it. A write that the store refuses changes nothing and says so; an apply
    /// that fails leaves the written operation for the server to judge.
    /// </summary>
    private static bool Commit(PetCollectionPendingOperation operation, out string error)
    {
        // Pets open at a cleared stage, and the position has no journal: a stage cleared here may be lost with a crash
        // before its save has gone through, and an operation written on it would then be refused for good. Research is
        // open from the start.
        if (!operation.IsResearch && !DiaAttUpCatalog.IsReachedOnServer(PetCollectionCatalog.Current.UnlockNode))
            return Refuse("L_loc_sync_pending", out error);

        bool wasEmpty = !HasPendingOperations;
        operation.trainingCycle = SkillTrainingProgress.CountingCycle;
        try
        {
            journal!.Append(operation);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("[PetCollection][Sync] Local journal write failed: " + failure.Message);
            return Refuse(SaveFailedTerm, out error);
        }
        if (wasEmpty) lastConfirmationTime = Clock.RealTime;

        if (PetOperations.Apply(LocalContext.Instance, state, TechTreeProgress.State, operation) is { } failed)
        {
            // The written operation waits for the server's verdict, and holds the currencies meanwhile.
            set_unpaidOperations.Add(operation);
            RefreshPendingDependency();
            PlayFabManager.me.OrNull()?.Server_QueuePetCollectionSync(true);
            return Refuse(failed, out error, translate: false);
        }
        if (operation.operationType == PetCollectionOperationType.Reveal) dic_provisionalHatch.Remove(operation.canInstanceID);
        if (operation.operationType == PetCollectionOperationType.SkipHatch) dic_provisionalHatch.Remove(operation.canInstanceID);
        if (operation.IsResearch) TechTreeProgress.OnLocalOperationApplied(operation);
        RefreshPendingDependency();
        if (operation.IsInteraction) TechTreeProgress.NotifyInteractionChanged();
        NotifyChanged();
        error = "";
        return true;
    }

    private static bool Refuse(string term, out string error, bool translate = true)
    {
        error = translate ? LG.St(term) : term;
        return false;
    }
}
