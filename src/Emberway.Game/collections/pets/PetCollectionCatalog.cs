namespace Emberway.Game.Collections.Pets;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Attributes;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data.Tables;

/// <summary>The game's view of the pet tables, built anew whenever the game state holds other table objects.</summary>
public static class PetCollectionCatalog
{
    private static PetCatalog? cached;

    public static PetCatalog Current
    {
        get
        {
            var state = SaveManager.me.OrNull();
            var tables = new PetTableSet(state?.dataPetCapture, state?.dataPetQuality, state?.dataPetDefinition, state?.dataPetGrowth);
            return cached?.Source == tables ? cached : cached = new PetCatalog(tables);
        }
    }

    public static bool IsReady => Current.IsReady;

    public static int CurrentConfigVersion => Current.ConfigVersion;

    public static bool TryGetCaptureLevel(int level, out PetCaptureDataClass row) => Current.TryGetCaptureLevel(level, out row);

    public static bool TryGetQuality(int quality, out PetQualityDataClass row) => Current.TryGetQuality(quality, out row);

    public static bool TryGetPet(int petID, out PetDefinitionDataClass pet) => Current.TryGetPet(petID, out pet);

    public static bool TryGetGrowth(int quality, int level, out PetGrowthDataClass row) => Current.TryGetGrowth(quality, level, out row);

    public static int GetOpenEquipSlotCount() => Current.GetOpenEquipSlotCount(DiaAttUpCatalog.EffectiveCompletedNode);

    /// <summary>The slots open at the stages that the server holds as cleared, which a lost save leaves behind the battle.</summary>
    public static int GetOpenEquipSlotCountOnServer() => Current.GetOpenEquipSlotCount(DiaAttUpCatalog.IsReachedOnServer);

    public static bool IsUnlocked => DiaAttUpCatalog.EffectiveCompletedNode.HasReached(Current.UnlockNode);

    [StartupHook]
    private static void ResetStatics() => cached = null;
}
