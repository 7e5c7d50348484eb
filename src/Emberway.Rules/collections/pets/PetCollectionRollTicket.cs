namespace Emberway.Rules.Collections.Pets;

/// <summary>The chance of one egg, drawn in advance by the server. The game never draws pet chance itself.</summary>
public sealed class PetCollectionRollTicket
{
    public int ticketEpoch;
    public long ticketSeq;
    public int configVersion;

    /// <summary>Server-chosen, not blank; it ends the egg's id.</summary>
    public string nonce = "";
    public int qualityRoll;
    public int petRoll;
    public int revealVersion;
    public int bonusRoll;
    public int bonusPetRoll;

    /// <summary>The only reveal rules that both sides know.</summary>
    public const int CurrentRevealVersion = 1;

    public bool IsValid(int epoch, int configVersion) =>
        ticketEpoch == epoch && ticketSeq >= 1 && this.configVersion == configVersion && !string.IsNullOrWhiteSpace(nonce)
        && qualityRoll >= 0 && petRoll >= 0;

    public bool IsSameAs(PetCollectionRollTicket? other) =>
        other is not null && (ticketEpoch, ticketSeq, configVersion, qualityRoll, petRoll) ==
        (other.ticketEpoch, other.ticketSeq, other.configVersion, other.qualityRoll, other.petRoll)
        && string.Equals(nonce, other.nonce, StringComparison.Ordinal);

    /// <summary>The id of the egg that the ticket gives.</summary>
    public string CanInstanceID => $"can_{ticketEpoch}_{ticketSeq}_{nonce}";

    public PetCollectionRollTicket Copy() => (PetCollectionRollTicket)MemberwiseClone();
}
