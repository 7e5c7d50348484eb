using System.Globalization;

namespace Emberway.Packer.Recipes;

using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Tables;

/// <summary>
/// The arena's 99 bots, each with one loadout line for every division (1 to 6) and weekday (0 to 6): all eight slots of
/// gear of an age that rises with the division, levels that rise through the week, skills and pets of the division's
/// qualities (the stronger bots carry more), no aircraft, and the bot's own rare values. Its power grows by half again with
/// each division.
/// </summary>
public sealed class ArenaBots : Recipe
{
    public const int Tiers = 6, Variants = 7, HighestAge = 10;

    /// <summary>How many skills and pets the tables list; their ids run from 1, the weakest quality first.</summary>
    public int skillCount, petCount;

    public List<Bot> bots = [];

    public override void Emit(PackOutput output) => output.AddTable(TableNames.ArenaBot, new ArenaBotDataClassObject(),
        bots.Select((bot, index) => new ArenaBotDataClass
        {
            botID = index + 1,
            avatarID = bot.avatar,
            displayName = bot.name,
            rankingBaseScore = bot.baseScore,
            rankingScoreVariation = bot.variation,
            rankingPowerRatio = bot.powerRatio,
            profileData = string.Join('\n', Enumerable.Range(1, Tiers)
                .SelectMany(tier => Enumerable.Range(0, Variants)
                    .Select(variant => ProfileLine(index + 1, bot, tier, variant, skillCount, petCount)))),
        }));

    /// <summary>The twelve fields of a loadout line, apart by ":", their lists apart by ",".</summary>
    public static string ProfileLine(int botId, Bot bot, int tier, int variant, int skillCount, int petCount)
    {
        int age = Math.Clamp((2 * tier) - 1 + (variant % 2), 1, HighestAge);
        int level = (10 * (tier - 1)) + 1 + variant + (botId % 5);
        long power = (long)Math.Round(900 * Math.Pow(1.5, tier - 1) * (1 + (0.02 * variant)) * bot.powerRatio);
        var items = Enum.GetValues<EquipmentSlot>().Select(slot => ForgeCatalog.MakeItemId(age, slot, 0));
        var rare = ArenaBotStats.RareValues(botId).Select(value => value.ToString("0.####", CultureInfo.InvariantCulture));
        int[] skillPool = [.. Enumerable.Range(1, skillCount)], petPool = [.. Enumerable.Range(1, petCount)];
        var (skills, skillLevels) = ArenaBotStats.Collection(botId, tier, skillPool, ArenaBotStats.SkillCount(botId, tier), 2 * variant);
        var (pets, petLevels) = ArenaBotStats.Collection(botId, tier, petPool, ArenaBotStats.PetCount(botId, tier), (2 * variant) + 1);
        return string.Join(':', tier, variant, power, string.Join(',', items), string.Join(',', Enumerable.Repeat(level, 8)),
            string.Join(',', pets), string.Join(',', petLevels), 0, 1, string.Join(',', skills), string.Join(',', skillLevels),
            string.Join(',', rare));
    }

    public sealed class Bot
    {
        public int avatar, baseScore, variation = 1;
        public string name = "";
        public float powerRatio = 1;
    }
}
