namespace Emberway.Rules.Forge;

/// <summary>The chance of one forge, drawn in advance by the server. A ticket never changes once it is issued.</summary>
public sealed class ForgeRollTicket
{
    public const string FirstPayGrantSource = "first_pay";
    public const int LegacyRuleVersion = 1;
    public const int CurrentRuleVersion = 2;

    public int ticketEpoch;
    public string batchId = "";
    public long rollSeq;

    /// <summary>The forge level whose age odds apply.</summary>
    public int forgeIndex;
    public int configVersion;
    public int rollRuleVersion;

    /// <summary>The id that the forged item takes.</summary>
    public string instanceId = "";
    public double slotRoll;
    public double ageRoll;
    public double levelRoll;
    public double variantRoll;
    public double affixRollA;
    public double affixRollB;
    public double affixValueRollA;
    public double affixValueRollB;

    /// <summary>The highest item level, by slot.</summary>
    public List<int> equipmentLevelCaps = [];
    public int hammerCost = 1;

    // A reward ticket names its item instead of rolling it.
    public string grantSource = "";
    public string grantId = "";
    public int fixedEquipmentItemId;
    public int fixedAffixId;
    public double fixedAffixValue;

    public bool IsFirstPayReward => grantSource == FirstPayGrantSource;

    public bool IsAt(int epoch, long sequence) => ticketEpoch == epoch && rollSeq == sequence;

    public bool IsAt(ForgeRollTicket other) => IsAt(other.ticketEpoch, other.rollSeq);
}
