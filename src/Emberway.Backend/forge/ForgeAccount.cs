namespace Emberway.Backend.Forge;

using Emberway.Backend.Frame;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;

/// <summary>What the server keeps of one account's forge.</summary>
[Section("forge")]
public sealed class ForgeAccount
{
    /// <summary>Null until the forge is first asked for.</summary>
    public ForgeSaveData? state;

    /// <summary>Always mirrors the state's upgrade fields. Its revision rises with every step, apart from the state's.</summary>
    public ForgeUpgradeSnapshot upgrade = new();

    /// <summary>The earliest time at which an upgrade timer that has not been reported yet can have started.</summary>
    public long upgradeIdleSince;

    /// <summary>The staged upgrade that waits for its gold, and since when.</summary>
    public string deferredUpgradeId = "";
    public long deferredUpgradeSince;

    /// <summary>How many forged items the server has sold for the account, in its own replay.</summary>
    public long soldCount;
}
