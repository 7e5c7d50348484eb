namespace Emberway.Backend.Lobby;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.Camp;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Rules.Bounds;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;
using Emberway.Rules.Progression.LevelUp;

/// <summary>
/// How far the game may say that it has cleared the mainline: no faster than its waves can be fought, and no further than
/// the hero, as the server knows her gear and attributes, could beat.
/// </summary>
internal static class MainlineBounds
{
    /// <summary>The position in play order of the furthest level that may count as cleared, at most <paramref name="wanted"/>.</summary>
    /// <param name="stored">The position of the level cleared so far; -1 for none.</param>
    public static int Reach(Call call, int stored, int wanted)
    {
        if (wanted <= stored) return wanted;

        var (levels, pace) = (MainLevelIndex.Of(call.Tables).Levels, FightPace.Of(call.Tables));
        var hero = CombatStats(call);
        int beaten = stored;
        while (beaten < wanted && pace.CouldBeat(hero, levels[beaten + 1].levelID)) beaten++;

        double perSecond = pace.BestUpTo(levels[Math.Max(beaten, 0)].levelID, pace.LevelsPerSecond);
        int reached = stored + (int)call.Bound("levels", beaten - stored, perSecond);
        if (reached < wanted)
            call.Bounded($"mainline held at {Name(levels, reached)} of {Name(levels, wanted)}; power {hero.DisplayCombatPower}");
        return reached;
    }

    /// <summary>
    /// The hero's strength from what the server holds: the gear worn, the tech tree, the attributes, the skills' passives,
    /// the equipped pets, the hero's levels and the camp, summed as the game sums them.
    /// </summary>
    public static ForgePlayerCombatStats CombatStats(Call call)
    {
        var rules = new DiaAttUpRules(call.Tables.Find<DiaAttUpDataClassObject>(Rules.Data.TableNames.DiaAttUp));
        var levels = call.Section<AttributeLevels>().levels;
        float Percent(DiaAttUpAttributeType type)
        {
            int id = rules.AttributeOf(type);
            return rules.ValuePercent(id, levels.GetValueOrDefault(id));
        }

        var skills = call.Section<SkillAccount>().state;
        var pets = call.Section<PetAccount>().state;
        var (petAttack, petHealth) = pets is null ? (0, 0) : PetRules.GetEquippedStats(PetKeeper.CatalogOf(call), pets);
        double SkillPassive(SkillCollectionPassiveType type) =>
            skills is null ? 0 : SkillRules.GetTotalPassive(SkillKeeper.CatalogOf(call), skills, type);

        var heroTable = call.Tables.Find<MyDataClassObject>(Rules.Data.TableNames.MainRoleLevelUp);
        int[] heroLevels = call.Section<HeroLevels>().levels;
        double HeroGain(int type) => MainRoleLevelRules.Gain(heroTable, type, heroLevels.ElementAtOrDefault(type));
        var camp = CampFunctions.Totals(call);

        var sources = new CombatStatSources(
            SkillPassive(SkillCollectionPassiveType.Attack), SkillPassive(SkillCollectionPassiveType.Health), petAttack, petHealth,
            Percent(DiaAttUpAttributeType.Attack), Percent(DiaAttUpAttributeType.Health),
            Percent(DiaAttUpAttributeType.HealthRegen),
            Percent(DiaAttUpAttributeType.CriticalChance) + (float)(HeroGain(MainRoleLevelRules.CriticalType) / 100) + camp["critPercent"],
            Percent(DiaAttUpAttributeType.CriticalDamage) + camp["critDamagePercent"], Percent(DiaAttUpAttributeType.DodgeChance),
            Percent(DiaAttUpAttributeType.LifeSteal), Percent(DiaAttUpAttributeType.ComboChance),
            HeroAttack: HeroGain(MainRoleLevelRules.DamageType) + camp["attackFlat"], HeroHealth: HeroGain(MainRoleLevelRules.HealthType) + camp["hpFlat"]);
        return ForgePlayerCombatStats.Calculate(call.Section<ForgeAccount>().state, TechResearch.ModifiersOf(call), sources);
    }

    private static string Name(IReadOnlyList<LobbyMainLevelDataClass> levels, int position) =>
        position < 0 ? "none" : $"{levels[position].chapter}-{levels[position].stage}";
}
