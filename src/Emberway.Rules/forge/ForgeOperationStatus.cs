namespace Emberway.Rules.Forge;

/// <summary>The result of every forge request, and the reason of every rejection.</summary>
public enum ForgeOperationStatus
{
    Success = 0,

    /// <summary>A forged item, or an auto-forge batch, still waits to be equipped or sold.</summary>
    PendingEquipmentUnresolved = 1,
    NotEnoughHammers = 2,
    NoPendingEquipment = 4,

    /// <summary>The item is of a higher age than the one worn in its slot.</summary>
    RareSellConfirmationRequired = 5,

    /// <summary>Forged, and sold at once by the auto-forge rules.</summary>
    AutoSold = 6,
    InvalidState = 7,
    ServerRequestPending = 10,
    ServerUnavailable = 11,

    /// <summary>The server's state has moved on.</summary>
    RevisionConflict = 12,
    WeaponChangeConfirmationRequired = 13,
    ForgeLevelMax = 18,
    NoRollTicket = 20,
    InvalidRollTicket = 21,

    /// <summary>A sync, a barrier, a flush or the recovery of the journal must finish first.</summary>
    SyncPending = 22,
    NotEnoughGold = 23,
    ForgeUpgradeInProgress = 24,
    ForgeUpgradeNotReady = 25,
    ForgeUpgradeCompletionPending = 26,
    NotEnoughDiamonds = 27,
}
