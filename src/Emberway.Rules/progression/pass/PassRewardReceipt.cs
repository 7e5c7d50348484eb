namespace Emberway.Rules.Progression.Pass;

/// <summary>The server's answer to a pass claim: what it granted, for which request.</summary>
public sealed class PassRewardReceipt
{
    public bool ok;
    public int schemaVersion;
    public string? requestID;
    public string[]? claims;
    public Reward[]? rewards;

    /// <summary>Why a claim was refused; empty when it was not.</summary>
    public string? error;

    /// <summary>Of a refused claim, the entries that the account had been paid already, as by another device.</summary>
    public string[]? claimedAlready;

    public sealed class Reward
    {
        public int item;
        public int count;
    }

    /// <summary>Whether this receipt grants exactly the pending claims of <paramref name="expectedRequestID"/>.</summary>
    public bool IsValid(string? expectedRequestID, IReadOnlyList<string> pending, int visibleRows, int itemCount)
    {
        if (!ok || schemaVersion != PassRewardRules.SchemaVersion || string.IsNullOrEmpty(expectedRequestID)
            || requestID != expectedRequestID || pending.Count == 0 || claims is null || claims.Length != pending.Count
            || rewards is not { Length: > 0 })
            return false;
        if (claims.Any(string.IsNullOrEmpty) || claims.Distinct(StringComparer.Ordinal).Count() != claims.Length
            || !claims.All(pending.Contains))
            return false;
        return rewards.All(reward => reward is not null && reward.item >= 0 && reward.item < itemCount && reward.count >= 1)
            && pending.All(entry => PassRewardRules.TryParseEntry(entry, visibleRows, out _, out _));
    }
}
