namespace Emberway.Testing.Soak;

using System.Globalization;
using Emberway.Core.Json;
using Emberway.Game.Progression.Attributes;
using Emberway.Rules.Data;

// What the account's other device spent and got: it booked no journal of this game's, so each of its calls is booked at
// what it moved on the server. Green diamonds spent on attributes are reckoned from the server's levels, as this game's
// own are.
public sealed partial class Ledger
{
    /// <summary>
    /// The other device spent green diamonds since the server last carried out all of an attribute batch of this game's: the
    /// server may skip the game's upgrades that those diamonds were to pay, at no cost, and the game takes them back.
    /// </summary>
    private bool greenDiamondsSpentElsewhere;

    /// <summary>The levels that such a skip took back, until the game has taken them back too.</summary>
    private readonly Dictionary<int, int> takenBack = [];

    /// <summary>Books what a call of the other device moved, from the server's balances before and after it.</summary>
    public void BookElsewhere(string action, SortedDictionary<int, int> before, SortedDictionary<int, int> after,
        IReadOnlyDictionary<int, int> attributes)
    {
        // Any call to the account starts its idle income on the server, and this device's may come before the game's first.
        idleSince ??= game.ServerClock.Now.ToUnixTimeSeconds();
        foreach (int item in before.Keys.Union(after.Keys))
        {
            long moved = after.GetValueOrDefault(item) - before.GetValueOrDefault(item);
            if (moved != 0 && !(action == "attribute" && item == ItemIds.GreenDiamond)) Add(item, moved);
            greenDiamondsSpentElsewhere |= item == ItemIds.GreenDiamond && moved < 0;
        }
        foreach (var (id, level) in attributes) Attributes[id] = Math.Max(Attributes.GetValueOrDefault(id), level);
    }

    /// <summary>
    /// Takes back the levels of an attribute batch that the server skipped once the other device had spent its diamonds. The
    /// batch itself says what it asked: after a crash, the game may read the levels and send the upgrades that its journal kept
    /// in frames that the ledger does not watch, as a visit of the feature player's plays, and it shows them until the answer.
    /// </summary>
    private void TakeBackSkipped(SentCall call)
    {
        if (call.Name != "UpgradeDiaAttUpBatch" || !greenDiamondsSpentElsewhere || call.Result.Get("levels") is not JsonObject levels)
            return;
        bool skipped = false;
        foreach (string operation in call.Parameters.Get("rc_operations").Text().Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // "attribute|level before the upgrade"; one that a lost answer had carried out already stands above that level.
            string[] parts = operation.Split('|');
            if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int id)
                || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int expected))
                continue;
            int level = levels[$"{id}"]?.ToInt() ?? 0;
            if (level > expected) continue;
            takenBack[id] = level;
            skipped = true;
        }
        if (!skipped) greenDiamondsSpentElsewhere = false;
    }

    /// <summary>
    /// Call it after the levels that the game shows are noted, and again at the audit, since the frame that brought the skip's
    /// answer may be the last before it: a skipped level is taken back once the game has it so.
    /// </summary>
    public void WatchTakenBack()
    {
        foreach (var (id, level) in takenBack.ToList().Where(skip => DiaAttUpProgress.GetLevel(skip.Key) <= skip.Value))
        {
            Attributes[id] = level;
            takenBack.Remove(id);
        }
    }
}
