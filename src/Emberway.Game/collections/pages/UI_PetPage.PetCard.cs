namespace Emberway.Game.Collections.Pages;

using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data.Tables;

// A pet's card in the shared detail popup: its statistics and growth, feeding through its upgrade button, and equipping.
public sealed partial class UI_PetPage
{
    /// <summary>The card of an owned pet; null for a pet that is not owned or whose kind has no row.</summary>
    internal CollectionDetailViewData? CreatePetDetailData(string petInstanceID)
    {
        if (!PetCollectionProgress.TryGetPet(petInstanceID, out var pet) || !PetCollectionCatalog.TryGetPet(pet.petID, out var kind))
            return null;
        bool below = pet.level < PetCatalog.MaxPetLevel;
        int need = PetCollectionCatalog.TryGetGrowth(kind.quality, pet.level, out var growth) ? Math.Max(0, growth.experienceToNext) : 0;
        string growthTerm = kind.growthType switch
        {
            PetGrowthType.Attack => "L_loc_pet_growth_attack",
            PetGrowthType.Health => "L_loc_pet_growth_health",
            _ => "L_loc_pet_growth_balanced",
        };
        return new CollectionDetailViewData
        {
            Title = LG.St("L_loc_pet_detail"),
            Icon = PetCollectionDisplayUtility.GetPetIcon(kind),
            QualityBackgroundSprite = UIManager.GetCollectionCardFrame(kind.quality),
            IconOnLight = true,
            QualityColor = PetCollectionDisplayUtility.GetQualityColor(kind.quality),
            QualityName = PetCollectionDisplayUtility.GetQualityName(kind.quality),
            DisplayName = LG.St(kind.displayName),
            LevelText = $"Lv.{pet.level}",
            ProgressText = below ? $"{pet.experience}/{need}" : "MAX",
            ProgressNormalized = below ? (float)pet.experience / Math.Max(1, need) : 1,
            Description = PetCollectionDisplayUtility.BuildPetStats(pet),
            PassiveDescription = LG.Fill("L_loc_pet_growth", LG.St(growthTerm)),
            IsEquipped = PetCollectionProgress.IsEquipped(petInstanceID),
            IsMaximumLevel = !below,
            // While the page waits for the server, its pets are not fed: the answer may change what they can eat.
            CanUpgrade = below && !b_actionPending,
            UpgradeUnavailableText = LG.St(b_actionPending ? "L_loc_pet_busy" : "L_loc_pet_max"),
            UpgradeButtonText = LG.St(below ? "L_shengji" : "L_yimanji"),
            UpgradeAction = () => OpenPetUpgrade(petInstanceID),
            CloseAfterUpgradeAction = true,
            GetLatestData = () => CreatePetDetailData(petInstanceID),
            EquipOrUnequip = () => EquipOrUnequipPet(petInstanceID),
        };
    }
}
