namespace Emberway.Testing.Soak;

using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Session;

// The dungeons' keys, which the server tops up on the first call of each UTC+8 day.
public sealed partial class Ledger
{
    private int keyRefillDay = -1;

    private void BookKeyRefill()
    {
        int today = ServerDay.Number(game.ServerClock.Now.UtcDateTime);
        if (today == keyRefillDay) return;
        keyRefillDay = today;
        for (int type = 1; type <= DungeonFloors.DungeonCount; type++)
        {
            int key = DungeonRules.KeyItemOf(type);
            Balances[key] = Math.Max(Balances.GetValueOrDefault(key), DungeonRules.DailyKeys);
        }
        Count("key refills");
    }
}
