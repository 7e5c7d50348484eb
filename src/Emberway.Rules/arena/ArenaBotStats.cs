namespace Emberway.Rules.Arena;

using Emberway.Rules.Forge;

/// <summary>
/// What a bot fights with, as functions of its id and the season's match base, so that the ladder, the opponents and the
/// bot's profile always tell the same numbers.
/// </summary>
public static class ArenaBotStats
{
    public const int RareValueCount = 13;

    /// <summary>The number of heroes whose heads a bot may wear.</summary>
    public const int RoleCount = 10;

    /// <summary>The version of the formulas below; a change of them must raise it.</summary>
    public const int ProfileVersion = 4;

    /// <summary>The role the player fights as; no bot wears it, so that a rival never looks like her.</summary>
    public const int PlayerRoleId = 1;

    /// <summary>A bot wears the head of one of the other roles, never the player's own nor an empty one.</summary>
    public static int RoleId(int botId) => PlayerRoleId + 1 + (int)((uint)Math.Max(0, botId - 1) % (RoleCount - 1));

    /// <summary>
    /// The share of a hero's attack that a bot of her power deals with each of its blows. The rival in a duel strikes every
    /// 1.5 s, counted from the start of one attack to the start of the next; the hero waits her weapon's interval after each
    /// swing has played out, and her blows fall about every 2.5 s. So paced, a bot hits as hard each second as a hero of its
    /// power would, and a rival shown weaker than the player fights weaker.
    /// </summary>
    public const double DuelAttackShare = 0.6;

    /// <summary>
    /// The bot's health shares its power as the player's fighting health did when the season began (<see cref="DuelBase"/>),
    /// and its attack as much as makes its blows, at its faster pace, worth what hers were (<see cref="DuelAttackShare"/>).
    /// </summary>
    public static (double Attack, double MaxHP) Stats(long combatPower, long matchBaseCombatPower, double matchBaseAttack, double matchBaseMaxHP)
    {
        double scale = combatPower / (double)Math.Max(1, matchBaseCombatPower);
        return (Math.Max(1, scale * matchBaseAttack * DuelAttackShare), Math.Max(1, scale * matchBaseMaxHP));
    }

    /// <summary>The hero's own critical chance and damage before any bonus: 2% for half as much again.</summary>
    private const double HeroCriticalChance = 0.02, HeroCriticalDamage = 0.5;

    /// <summary>About how long her swing plays out, and the wait of a standard weapon after it.</summary>
    private const double HeroSwingSeconds = 1, HeroWaitSeconds = 1.5;

    /// <summary>
    /// The attack and health that a rival of the player's power fights with at her side of the scale. Her power counts her
    /// attack and health alone, but her blows also carry her criticals, her second shots and her speed, and she dodges some
    /// blows and wins back health by life steal; a bot's blow is one plain hit and its health all it has. So her attack is
    /// taken with what those add to each second of her fight on average, and her health with the blows she lets through,
    /// and a rival shown stronger than her is stronger in the duel too, however much of her strength her affixes hold.
    /// </summary>
    public static (double Attack, double MaxHP) DuelBase(in ForgePlayerCombatStats stats)
    {
        double critical = Math.Clamp(HeroCriticalChance + stats.CriticalChance, 0, 1) * (HeroCriticalDamage + stats.CriticalMultiplier);
        // A second blow takes a swing of its own; speed shortens only the wait after the swings.
        double blows = 1 + Math.Clamp(stats.DoubleChance, 0, 1);
        double period = (HeroSwingSeconds * blows) + (HeroWaitSeconds / (1 + Math.Max(0, stats.AttackSpeedMultiplier)));
        double attack = stats.Attack * (1 + critical) * blows * (HeroSwingSeconds + HeroWaitSeconds) / period;
        double health = stats.MaxHp * (1 + Math.Clamp(stats.LifeSteal, 0, 1)) / (1 - Math.Clamp(stats.DodgeChance, 0, 0.95));
        return (Math.Max(1, attack), Math.Max(1, health));
    }

    /// <summary>
    /// Small fractions that grow with the tier: the stronger bots hit harder more often. Block and double damage stay 0,
    /// as in a written loadout.
    /// </summary>
    public static double[] RareValues(int botId)
    {
        int strength = 5 - Math.Max(1, ArenaSimulationRules.GetBotDifficultyTier(botId));
        uint state = ArenaSimulationRules.CreateSeed(botId, 13);
        double Jitter(double span) => ArenaSimulationRules.Next01(ref state) * span;
        return
        [
            Math.Round(0.03 + (0.02 * strength) + Jitter(0.02), 4),
            Math.Round(0.2 + (0.1 * strength) + Jitter(0.1), 4),
            0,
            Math.Round(Jitter(0.01) * strength, 4),
            Math.Round(Jitter(0.01) * strength, 4),
            0,
            Math.Round(0.02 * strength, 4),
            Math.Round(Jitter(0.05), 4),
            Math.Round(Jitter(0.05), 4),
            Math.Round(Jitter(0.04) * strength, 4),
            Math.Round(0.03 * strength, 4),
            Math.Round(Jitter(0.05), 4),
            Math.Round(0.02 * strength, 4),
        ];
    }

    /// <summary>The highest level a bot's skill or pet reaches: the lowest cap of any skill quality.</summary>
    public const int CollectionLevelCap = 20;

    /// <summary>
    /// The skills (or pets) a bot carries in a division: the strongest quarter of the ladder carries three, the weakest one,
    /// drawn without repeats from a window of the pool that climbs with the division. The pool lists ids from the weakest
    /// quality up; empty slots come last, as id 0 and level 0. The same bot, division and salt always carry the same.
    /// </summary>
    public static (int[] Ids, int[] Levels) Collection(int botId, int division, IReadOnlyList<int> pool, int count, int salt)
    {
        int[] ids = new int[3], levels = new int[3];
        division = Math.Clamp(division, 1, 6);
        count = Math.Min(Math.Min(3, count), pool.Count);
        if (count <= 0 || ArenaSimulationRules.GetBotDifficultyTier(botId) == 0) return (ids, levels);

        int window = Math.Max(count, (pool.Count + 2) / 3);
        int start = (division - 1) * (pool.Count - window) / 5;
        var choices = Enumerable.Range(start, window).ToList();
        uint state = ArenaSimulationRules.CreateSeed(botId, (division * 31) + salt);
        int strength = 5 - ArenaSimulationRules.GetBotDifficultyTier(botId);
        for (int slot = 0; slot < count; slot++)
        {
            int pick = (int)(ArenaSimulationRules.Next01(ref state) * choices.Count);
            ids[slot] = pool[choices[pick]];
            choices.RemoveAt(pick);
            int level = (3 * (division - 1)) + strength + (int)(ArenaSimulationRules.Next01(ref state) * 2);
            levels[slot] = Math.Clamp(level, 1, CollectionLevelCap);
        }
        return (ids, levels);
    }

    /// <summary>
    /// How many skills a bot carries: three in the two upper quarters of the ladder, then two, then one, and no more than the
    /// division's number. A player comes to the first division with few skills or none, and her power counts only what her
    /// skills add to her stats, as a bot's does; so a rival there that cast three would fight far above the power it shows.
    /// </summary>
    public static int SkillCount(int botId, int division) =>
        Math.Min(Math.Clamp(division, 1, 3), 5 - Math.Max(1, ArenaSimulationRules.GetBotDifficultyTier(botId)));

    /// <summary>How many pets fly beside a bot: one fewer than its skills.</summary>
    public static int PetCount(int botId, int division) => SkillCount(botId, division) - 1;
}
