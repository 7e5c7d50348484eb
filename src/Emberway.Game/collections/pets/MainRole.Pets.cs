namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Assets.Xml;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.World;
using Emberway.Game.Assets;
using Emberway.Game.Collections.Pets;

// The equipped pets, flying beside the hero at her three anchors: in front of her body when the anchor is low, behind it
// when high. A pet is drawn on the layer of her body, since a layer outranks every order within it. Each plays its own
// flight loop of the rig "pet_flight" and drifts on a slow wave of its slot.
public sealed partial class MainRole
{
    public const string PetBundleName = "battle_pet";
    public const string PetRigName = "pet_flight";
    public const int PetSlotCount = 3;
    public const int PetLoadAttemptLimit = 3;
    public const float PetLoadRetrySeconds = 5;

    /// <summary>A pet's picture is about a world unit across; it flies a little larger.</summary>
    private const float PetScale = 1.2f;

    public const float PetHoverPeriod = 3;
    public const float PetSortingSplitLocalY = 2;
    public static readonly Vector2 PetHoverAmplitude = new(0.06f, 0.09f);

    /// <summary>The loop that flies the pet of that template.</summary>
    public static string PetFlightMotion(string template) => "fly_" + template;

    private readonly EquippedPetView[] equippedPetViews = [new(), new(), new()];
    private bool b_petPresentationDirty;

    /// <summary>The layer and the drawing orders of her body's parts; a pet in front draws above them all, one behind below.</summary>
    private PetBodySorting petBodySorting = PetBodySorting.Unknown;

    /// <summary>The wave eases in over the first half second, so that a new pet does not jump.</summary>
    public static Vector3 GetPetHoverOffset(float elapsed, int slot, Vector2 amplitude, float period)
    {
        float t = Maths.Clamp01(2 * elapsed), blend = t * t * (3 - (2 * t));
        float slotPhase = MathF.Tau * slot / PetSlotCount, wave = MathF.Tau * elapsed / MathF.Max(period, 0.1f);
        return new(MathF.Sin(slotPhase + (0.73f * wave)) * amplitude.X * blend, MathF.Sin(slotPhase + wave) * amplitude.Y * blend, 0);
    }

    /// <summary>In front of the body below the split, behind it above.</summary>
    public static int GetPetSortingOrder(float pointY, float splitY, int minOrder, int maxOrder, int slot) =>
        pointY < splitY ? maxOrder + slot + 1 : minOrder - slot - 1;

    /// <summary>
    /// The layer of a fighter's first skeletal part and the orders that all of them span, the hidden ones too, so that a pet
    /// keeps its side whatever the fighter holds; pets already flying at its anchors do not count.
    /// </summary>
    public static PetBodySorting GetPetBodySorting(Node body)
    {
        var sorting = PetBodySorting.Unknown;
        bool first = true;
        foreach (var part in body.GetAllBelow<SkeletonVisual>(includeInactive: true))
        {
            if (IsUnderPetAnchor(part.Node, body)) continue;
            sorting = first
                ? new PetBodySorting(part.SortLayer, part.Order, part.Order)
                : sorting with { MinOrder = Math.Min(sorting.MinOrder, part.Order), MaxOrder = Math.Max(sorting.MaxOrder, part.Order) };
            first = false;
        }
        return sorting;
    }

    private static bool IsUnderPetAnchor(Node node, Node body)
    {
        for (var above = node.Parent; above is not null && above != body; above = above.Parent)
            if (above.Name.StartsWith("petPoint", StringComparison.Ordinal)) return true;
        return false;
    }

    private void InitializeEquippedPetPresentation(Node model)
    {
        ReleaseEquippedPetPresentation();
        petBodySorting = GetPetBodySorting(model.FindBelow("model") ?? model);
        for (int slot = 0; slot < PetSlotCount; slot++)
        {
            var point = equippedPetViews[slot].ts_point = model.FindBelow($"petPoint{slot}");
            if (point is null) Log.Warning($"[PetPresentation] Missing petPoint{slot} on {model.Name}.");
        }
        PetCollectionProgress.Changed -= OnEquippedPetDataChanged;
        PetCollectionProgress.Changed += OnEquippedPetDataChanged;
        b_petPresentationDirty = true;
    }

    private void OnEquippedPetDataChanged() => b_petPresentationDirty = true;

    private void UnsubscribePetPresentation() => PetCollectionProgress.Changed -= OnEquippedPetDataChanged;

    /// <summary>Removes the pets; a role that is enabled again loads them anew, with a fresh budget of tries, on its next frame.</summary>
    private void ReleaseEquippedPetPresentation()
    {
        b_petPresentationDirty = true;
        foreach (var view in equippedPetViews)
        {
            RecycleEquippedPetView(view);
            (view.prefabName, view.loadAttempts, view.retryAt) = ("", 0, 0);
        }
    }

    /// <summary>
    /// After every other update of the frame: changed slots are loaded anew, a slot whose pet failed to load tries again once
    /// its wait is over, and every pet is placed and sorted against her body.
    /// </summary>
    private void UpdateEquippedPetPresentation()
    {
        bool dirty = b_petPresentationDirty;
        b_petPresentationDirty = false;
        for (int slot = 0; slot < PetSlotCount; slot++)
        {
            var view = equippedPetViews[slot];
            if (view.ts_point is null) continue;
            if (dirty || IsPetLoadDue(view)) RefreshEquippedPetView(view, slot);
            UpdatePetViewPresentation(view, slot, PetHoverAmplitude, PetHoverPeriod, petBodySorting, PetSortingSplitLocalY);
        }
    }

    /// <summary>A slot without its pet after one or two failed loads, whose wait is over.</summary>
    public static bool IsPetLoadDue(EquippedPetView view) =>
        !view.HasPet && view.loadAttempts is > 0 and < PetLoadAttemptLimit && Clock.RealTime >= view.retryAt;

    private static void RefreshEquippedPetView(EquippedPetView view, int slot)
    {
        string id = PetCollectionProgress.EquippedPetInstanceIDs.ElementAtOrDefault(slot) ?? "";
        string name = "";
        if (PetCollectionProgress.TryGetPet(id, out var pet))
        {
            if (PetCollectionCatalog.TryGetPet(pet.petID, out var kind))
                (name, view.missingPetID) = (NormalizePetPrefabName(kind.templateName), 0);
            else if (PetCollectionCatalog.Current.Source.Pets is not null && view.missingPetID != pet.petID)
            {
                view.missingPetID = pet.petID;
                Log.Warning($"[PetPresentation] Missing pet definition: petID={pet.petID}, slot={slot}. Client/server petIDs must match.");
            }
        }
        RefreshPetView(view, name, slot);
    }

    /// <summary>
    /// Loads the named pet into the slot, replacing another; a pet that cannot be loaded is tried again 5 s of real time
    /// later, three times in all for one name, and reported on the first failure only.
    /// </summary>
    public static void RefreshPetView(EquippedPetView view, string name, int slot)
    {
        if (view.ts_point is not { } point) return;
        if (!string.Equals(name, view.prefabName, StringComparison.Ordinal))
        {
            RecycleEquippedPetView(view);
            (view.prefabName, view.loadAttempts, view.retryAt) = (name, 0, 0);
        }
        if (name == "" || view.HasPet || view.loadAttempts >= PetLoadAttemptLimit || Clock.RealTime < view.retryAt) return;
        view.loadAttempts++;
        view.retryAt = Clock.RealTime + PetLoadRetrySeconds;

        var rig = BundleManager.me.OrNull()?.LoadAssetAB<Rig>(PetBundleName, PetRigName, BundleManager.KeepLoaded);
        if (rig?.FindMotion(PetFlightMotion(name)) is null)
        {
            if (view.loadAttempts == 1)
                Log.Warning($"[PetPresentation] Prefab unavailable: bundle={PetBundleName}, prefab={name}, slot={slot}. "
                    + "Check DataPetDefinition and published ABs.");
            return;
        }
        var pet = new Node("pet_" + name, point).Add<SkeletonVisual>();
        (pet.Rig, pet.StartMotion) = (rig, PetFlightMotion(name));
        pet.Restart();
        (view.ts_instance, view.startedAt) = (pet, Clock.Time);
    }

    /// <summary>Removes the slot's pet; its name stays, so that the same pet is not loaded again unasked.</summary>
    public static void RecycleEquippedPetView(EquippedPetView view)
    {
        view.ts_instance.OrNull()?.Node.Destroy();
        view.ts_instance = null;
    }

    /// <summary>
    /// The pet keeps its size whatever the anchor's scale, drifts about its anchor, and draws on the body's layer, in front
    /// of it when its anchor is below the split, behind it otherwise.
    /// </summary>
    public static void UpdatePetViewPresentation(
        EquippedPetView view, int slot, Vector2 amplitude, float period, PetBodySorting body, float splitY)
    {
        if (view.ts_point is not { } point || view.ts_instance.OrNull() is not { } pet) return;
        var scale = point.WorldScale;
        float sx = MathF.Max(MathF.Abs(scale.X), 0.0001f), sy = MathF.Max(MathF.Abs(scale.Y), 0.0001f);
        float sz = MathF.Abs(scale.Z) < 0.0001f ? 1 : MathF.Abs(scale.Z);
        var offset = GetPetHoverOffset((float)(Clock.Time - view.startedAt), slot, amplitude, period);
        pet.Node.LocalPosition = new(offset.X / sx, offset.Y / sy, 0);
        pet.Node.LocalScale = new(PetScale / sx, PetScale / sy, 1 / sz);
        pet.SortLayer = body.Layer;
        pet.Order = GetPetSortingOrder(point.LocalPosition.Y, splitY, body.MinOrder, body.MaxOrder, slot);
    }

    /// <summary>The bare template name of a table value: no folder, no extension, lower case; "0" and blanks give none.</summary>
    public static string NormalizePetPrefabName(string? value)
    {
        string name = (value ?? "").Trim();
        if (name is "" or "0") return "";
        name = name.Replace('\\', '/');
        name = name[(name.LastIndexOf('/') + 1)..];
        if (name.EndsWith(XmlKinds.TemplateExtension, StringComparison.OrdinalIgnoreCase))
            name = name[..^XmlKinds.TemplateExtension.Length];
        return name.ToLowerInvariant();
    }
}

/// <summary>The layer that a fighter's body is drawn on, and the drawing orders that its parts span.</summary>
public readonly record struct PetBodySorting(SortLayer Layer, int MinOrder, int MaxOrder)
{
    /// <summary>For a body without skeletal parts.</summary>
    public static PetBodySorting Unknown { get; } = new(SortLayer.Role, -1, 3);
}
