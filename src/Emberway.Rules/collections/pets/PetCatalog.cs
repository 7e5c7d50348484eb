namespace Emberway.Rules.Collections.Pets;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

/// <summary>The four pet tables. Two sets are equal when they hold the very same objects.</summary>
public readonly record struct PetTableSet(
    PetCaptureDataClassObject? Capture, PetQualityDataClassObject? Qualities, PetDefinitionDataClassObject? Pets,
    PetGrowthDataClassObject? Growth)
{
    public static PetTableSet From(GameTables tables) => new(
        tables.Find<PetCaptureDataClassObject>(TableNames.PetCapture),
        tables.Find<PetQualityDataClassObject>(TableNames.PetQuality),
        tables.Find<PetDefinitionDataClassObject>(TableNames.PetDefinition),
        tables.Find<PetGrowthDataClassObject>(TableNames.PetGrowth));
}

/// <summary>Lookups over one set of pet tables; it never changes once built. A later row with a key replaces an earlier one.</summary>
public sealed class PetCatalog
{
    public const int QualityCount = 6;
    public const int MaxCaptureLevel = 100;
    public const int MaxPetLevel = 100;
    public const int EquipSlotCount = 3;
    public const int HatchSlotCount = 4;

    private readonly Dictionary<int, PetCaptureDataClass> dic_level_capture = [];
    private readonly Dictionary<int, PetQualityDataClass> dic_quality = [];
    private readonly Dictionary<int, PetDefinitionDataClass> dic_id_pet = [];
    private readonly Dictionary<int, PetGrowthDataClass> dic_key_growth = [];
    private readonly Dictionary<int, PetDefinitionDataClass[]> dic_quality_pets = [];

    public PetCatalog(PetTableSet tables)
    {
        Source = tables;
        foreach (var row in Rows(tables.Capture?.Table?.Rows)) dic_level_capture[row.captureLevel] = row;
        foreach (var row in Rows(tables.Qualities?.Table?.Rows)) dic_quality[row.quality] = row;
        foreach (var row in Rows(tables.Pets?.Table?.Rows)) dic_id_pet[row.petID] = row;
        foreach (var row in Rows(tables.Growth?.Table?.Rows)) dic_key_growth[GrowthKey(row.quality, row.level)] = row;
        foreach (var group in Rows(tables.Pets?.Table?.Rows).GroupBy(pet => pet.quality))
            dic_quality_pets[group.Key] = [.. group];

        // Exact counts: a table with a row too many is as suspect as one with a row too few.
        IsReady = tables is { Capture.Count: MaxCaptureLevel, Qualities.Count: QualityCount, Pets.Count: 25 }
            and { Growth.Count: QualityCount * MaxPetLevel };
    }

    public PetTableSet Source { get; }

    public bool IsReady { get; }

    /// <summary>The settings; the defaults of a fresh table without it.</summary>
    public PetCaptureDataClassObject Settings => Source.Capture ?? DefaultSettings;

    public int ConfigVersion => Math.Max(1, Settings.configVersion);

    public int CaptureItemID => Math.Max(1, Settings.captureItemID);

    public int DiamondItemID => Math.Max(1, Settings.diamondItemID);

    public MainlineNode UnlockNode => new(Settings.systemUnlockChapter, Settings.systemUnlockStage);

    /// <summary>The most hatch slots an account may hold open, within the slots there are.</summary>
    public int MaximumHatchSlotCount => Math.Clamp(Settings.maximumHatchSlotCount, 1, HatchSlotCount);

    /// <summary>The hatch slots that every account starts with; the rest are bought in turn.</summary>
    public int InitialHatchSlotCount => Math.Clamp(Settings.initialHatchSlotCount, 1, MaximumHatchSlotCount);

    public IReadOnlyCollection<PetDefinitionDataClass> Pets => dic_id_pet.Values;

    private static PetCaptureDataClassObject DefaultSettings { get; } = new();

    public static int GrowthKey(int quality, int level) => (quality * 1000) + level;

    public bool TryGetCaptureLevel(int level, out PetCaptureDataClass row) => dic_level_capture.TryGetValue(level, out row);

    public bool TryGetQuality(int quality, out PetQualityDataClass row) => dic_quality.TryGetValue(quality, out row);

    public bool TryGetPet(int petID, out PetDefinitionDataClass row) => dic_id_pet.TryGetValue(petID, out row);

    public bool TryGetGrowth(int quality, int level, out PetGrowthDataClass row) =>
        dic_key_growth.TryGetValue(GrowthKey(quality, level), out row);

    /// <summary>The pets of a quality, in table order.</summary>
    public IReadOnlyList<PetDefinitionDataClass> GetPetsOfQuality(int quality) => dic_quality_pets.GetValueOrDefault(quality, []);

    /// <summary>0 before the system opens; the second and third slots open at their own nodes, each on its own.</summary>
    public int GetOpenEquipSlotCount(MainlineNode completed)
    {
        if (Source.Capture is not { } settings || !completed.HasReached(UnlockNode)) return 0;
        int count = 1
            + (completed.HasReached(new(settings.secondEquipSlotUnlockChapter, settings.secondEquipSlotUnlockStage)) ? 1 : 0)
            + (completed.HasReached(new(settings.thirdEquipSlotUnlockChapter, settings.thirdEquipSlotUnlockStage)) ? 1 : 0);
        return Math.Min(settings.maximumEquippedPets, count);
    }

    /// <summary>The product is taken in single precision, as the tables' multipliers are.</summary>
    public double GetPetAttack(int petID, int level) =>
        TryGetPet(petID, out var pet) && TryGetGrowth(pet.quality, level, out var growth)
            ? Math.Max(0, pet.attackMultiplier * growth.baseAttack) : 0;

    public double GetPetHealth(int petID, int level) =>
        TryGetPet(petID, out var pet) && TryGetGrowth(pet.quality, level, out var growth)
            ? Math.Max(0, pet.healthMultiplier * growth.baseHealth) : 0;

    public static int GetQualityWeight(in PetCaptureDataClass row, int quality) => quality switch
    {
        0 => row.quality0Weight,
        1 => row.quality1Weight,
        2 => row.quality2Weight,
        3 => row.quality3Weight,
        4 => row.quality4Weight,
        5 => row.quality5Weight,
        _ => 0,
    };

    private static T[] Rows<T>(T[]? rows) => rows ?? [];
}
