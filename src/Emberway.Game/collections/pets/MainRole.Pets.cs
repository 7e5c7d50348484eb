namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.World;
using Emberway.Game.Assets;
using Emberway.Game.Collections.Pets;

// The equipped pets, flying beside the hero at her three anchors: in front of her body when the anchor is low, behind it
// when high. Each plays its own flight loop of the rig "pet_flight" and drifts on a slow wave of its slot.
public sealed partial class MainRole
{
    public const string PetBundleName = "battle_pet";
    public const string PetRigName = "pet_flight";
    public const int PetSlotCount = 3;

    /// <summary>A pet's picture is about a world unit across; it flies a little larger.</summary>
    private const float PetScale = 1.2f;

    private const float PetHoverPeriod = 3;
    private const float PetSortingSplitLocalY = 2;
    private static readonly Vector2 PetHoverAmplitude = new(0.08f, 0.1f);

    /// <summary>The loop that flies the pet of that template.</summary>
    public static string PetFlightMotion(string template) => "fly_" + template;

    private readonly Node?[] petPoints = new Node?[PetSlotCount];
    private readonly SkeletonVisual?[] petViews = new SkeletonVisual?[PetSlotCount];
    private readonly string[] petNames = ["", "", ""];
    private readonly double[] petStartedAt = new double[PetSlotCount];

    /// <summary>The pet kind that each slot last found missing from the tables, so that each is reported once.</summary>
    private readonly int[] missingPetIDs = new int[PetSlotCount];
    private bool b_petPresentationDirty;

    /// <summary>The drawing orders that her body's parts span; a pet in front draws above them all, one behind below.</summary>
    private int petBodyMinOrder = -1, petBodyMaxOrder = 3;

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

    private void InitializeEquippedPetPresentation(Node model)
    {
        ReleaseEquippedPetPresentation();
        // Every weapon's parts count, the hidden ones too, so that a pet keeps its side whatever she holds.
        var body = (model.FindBelow("model") ?? model).GetAllBelow<SkeletonVisual>(includeInactive: true);
        (petBodyMinOrder, petBodyMaxOrder) = body.Count == 0 ? (-1, 3) : (body.Min(part => part.Order), body.Max(part => part.Order));
        for (int slot = 0; slot < PetSlotCount; slot++)
        {
            petPoints[slot] = model.FindBelow($"petPoint{slot}");
            if (petPoints[slot] is null) Log.Warning($"[PetPresentation] Missing petPoint{slot} on {model.Name}.");
        }
        PetCollectionProgress.Changed -= OnEquippedPetDataChanged;
        PetCollectionProgress.Changed += OnEquippedPetDataChanged;
        b_petPresentationDirty = true;
    }

    private void OnEquippedPetDataChanged() => b_petPresentationDirty = true;

    private void UnsubscribePetPresentation() => PetCollectionProgress.Changed -= OnEquippedPetDataChanged;

    /// <summary>Removes the pets; a role that is enabled again loads them anew on its next frame.</summary>
    private void ReleaseEquippedPetPresentation()
    {
        b_petPresentationDirty = true;
        for (int slot = 0; slot < PetSlotCount; slot++)
        {
            petViews[slot].OrNull()?.Node.Destroy();
            (petViews[slot], petNames[slot]) = (null, "");
        }
    }

    /// <summary>After every other update of the frame: changed slots are loaded anew, and every pet is placed.</summary>
    private void UpdateEquippedPetPresentation()
    {
        bool dirty = b_petPresentationDirty;
        b_petPresentationDirty = false;
        for (int slot = 0; slot < PetSlotCount; slot++)
        {
            if (petPoints[slot] is not { } point) continue;
            if (dirty) RefreshEquippedPetView(slot, point);
            if (petViews[slot].OrNull() is { } view) PlacePet(view, slot, point, (float)(Clock.Time - petStartedAt[slot]));
        }
    }

    private void RefreshEquippedPetView(int slot, Node point)
    {
        string id = PetCollectionProgress.EquippedPetInstanceIDs.ElementAtOrDefault(slot) ?? "";
        string name = "";
        if (PetCollectionProgress.TryGetPet(id, out var pet))
        {
            if (PetCollectionCatalog.TryGetPet(pet.petID, out var kind))
                (name, missingPetIDs[slot]) = (NormalizePetPrefabName(kind.templateName), 0);
            else if (PetCollectionCatalog.Current.Source.Pets is not null && missingPetIDs[slot] != pet.petID)
            {
                missingPetIDs[slot] = pet.petID;
                Log.Warning($"[PetPresentation] Missing pet definition: petID={pet.petID}, slot={slot}. Client/server petIDs must match.");
            }
        }
        if (name == petNames[slot] && (name == "" || petViews[slot].IsAlive())) return;

        petViews[slot].OrNull()?.Node.Destroy();
        (petViews[slot], petNames[slot]) = (null, name);
        if (name == "") return;
        petViews[slot] = CreatePetView(point, name, slot, petBodyMinOrder, petBodyMaxOrder);
        petStartedAt[slot] = Clock.Time;
    }

    /// <summary>
    /// A pet flying its loop on its anchor, in front of or behind a body whose drawing order spans the range; none when the
    /// pet has no loop.
    /// </summary>
    public static SkeletonVisual? CreatePetView(Node point, string name, int slot, int minOrder, int maxOrder)
    {
        var rig = BundleManager.me.OrNull()?.LoadAssetAB<Rig>(PetBundleName, PetRigName, BundleManager.KeepLoaded);
        if (rig?.FindMotion(PetFlightMotion(name)) is null)
        {
            Log.Warning($"[PetPresentation] Prefab unavailable: bundle={PetBundleName}, prefab={name}, slot={slot}.");
            return null;
        }
        var view = new Node("pet_" + name, point).Add<SkeletonVisual>();
        (view.Rig, view.StartMotion) = (rig, PetFlightMotion(name));
        view.Restart();
        view.SortLayer = SortLayer.Role;
        view.Order = GetPetSortingOrder(point.LocalPosition.Y, PetSortingSplitLocalY, minOrder, maxOrder, slot);
        return view;
    }

    /// <summary>The pet keeps its size whatever the anchor's scale, and drifts about its anchor.</summary>
    public static void PlacePet(SkeletonVisual view, int slot, Node point, float elapsed)
    {
        var scale = point.WorldScale;
        float sx = MathF.Max(MathF.Abs(scale.X), 0.0001f), sy = MathF.Max(MathF.Abs(scale.Y), 0.0001f);
        float sz = MathF.Abs(scale.Z) < 0.0001f ? 1 : MathF.Abs(scale.Z);
        var offset = GetPetHoverOffset(elapsed, slot, PetHoverAmplitude, PetHoverPeriod);
        view.Node.LocalPosition = new(offset.X / sx, offset.Y / sy, 0);
        view.Node.LocalScale = new(PetScale / sx, PetScale / sy, 1 / sz);
    }

    /// <summary>The bare template name of a table value: no folder, no extension, lower case; "0" and blanks give none.</summary>
    public static string NormalizePetPrefabName(string? value)
    {
        string name = (value ?? "").Trim();
        if (name is "" or "0") return "";
        name = name.Replace('\\', '/');
        name = name[(name.LastIndexOf('/') + 1)..];
        if (name.EndsWith(".xml", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        return name.ToLowerInvariant();
    }
}
