namespace Emberway.Rules.Collections.Skills;

/// <summary>The chance of one skill draw, drawn in advance by the server. The game never draws skill chance itself.</summary>
public sealed class SkillCollectionRollTicket
{
    public int ticketEpoch;
    public long ticketSeq;
    public int configVersion;

    /// <summary>Server-chosen, not blank, compared verbatim.</summary>
    public string nonce = "";
    public int qualityRoll;
    public int skillRoll;

    public bool IsValid(int epoch, int configVersion) =>
        ticketEpoch == epoch && ticketSeq >= 1 && this.configVersion == configVersion && !string.IsNullOrWhiteSpace(nonce)
        && qualityRoll >= 0 && skillRoll >= 0;

    public bool IsSameAs(SkillCollectionRollTicket? other) =>
        other is not null && (ticketEpoch, ticketSeq, configVersion, qualityRoll, skillRoll) ==
        (other.ticketEpoch, other.ticketSeq, other.configVersion, other.qualityRoll, other.skillRoll)
        && string.Equals(nonce, other.nonce, StringComparison.Ordinal);

    public SkillCollectionRollTicket Copy() => (SkillCollectionRollTicket)MemberwiseClone();
}
