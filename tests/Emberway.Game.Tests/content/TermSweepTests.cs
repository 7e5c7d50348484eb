using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Content;

using Emberway.Core.Assets;
using Emberway.Engine.Localization;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;
using Emberway.Testing.Scenario;

public sealed partial class TermSweepTests
{
    [Fact]
    public void EveryTermThatCodeOrATableNamesHasItsTexts()
    {
        using var game = new Scenario().BootEmpty();
        string code = Path.Combine(ContentPaths.Root, "..", "..", "src");
        List<string> named =
        [
            .. Find(Directory.GetFiles(code, "*.cs", SearchOption.AllDirectories), WholeLiteral()),
            .. Find(Directory.GetFiles(code, "*.cs", SearchOption.AllDirectories), SentenceAsTerm()),
            .. typeof(LG).GetProperties().Where(cached => cached.PropertyType == typeof(LazyText)).Select(cached => cached.Name),
            .. Find(Directory.GetFiles(Path.Combine(ContentPaths.Backend, "tables")), WholeCell()),
        ];

        Assert.NotEmpty(named);
        string[] missing = [.. named.Distinct().Where(term => Localization.Find(term) is null)];
        Assert.True(missing.Length == 0, "Terms without texts: " + string.Join(' ', missing));
    }

    [Fact]
    public void EveryTextIsInItsOwnScriptAndKeepsThePlaceholdersAndTags()
    {
        string[] foreignScripts = [@"[\p{IsCJKUnifiedIdeographs}\p{IsHangulSyllables}]", @"\p{IsHangulSyllables}",
            @"\p{IsHangulSyllables}", @"\p{IsCJKUnifiedIdeographs}"];
        static string Marks(string text) => string.Concat(Mark().Matches(text).Select(mark => mark.Value).Order());

        var rows = ShippedTerms();

        Assert.NotEmpty(rows);
        Assert.All(rows, row => Assert.All(row.Value, (text, language) =>
        {
            Assert.DoesNotMatch(foreignScripts[language], text);
            Assert.Equal(Marks(row.Value[0]), Marks(text));
        }));
    }

    /// <summary>
    /// One thing keeps one name in each language, on every page: a pet is 随从 and 隨從, never 宠物 or 寵物. Each row holds a
    /// language (0 English, 1 Simplified and 2 Traditional Chinese, 3 Korean), the name the texts use, and the names that
    /// must not stand beside it. English is matched by whole words in any case.
    /// </summary>
    [Fact]
    public void EachThingHasOneNameInEachLanguage()
    {
        (int Language, string Name, string[] Others)[] names =
        [
            (0, "pet", ["companion", "companions"]),
            (1, "随从", ["宠物", "伙伴"]),
            (2, "隨從", ["寵物", "夥伴"]),
            (3, "펫", ["동료"]),
            (0, "skill", ["spell", "spells"]),
            (0, "armor", ["armour"]),
            (0, "boots", ["shoe", "shoes"]),
            (0, "pet tickets", ["net", "nets", "scroll", "scrolls", "summon tickets"]),
            (1, "技能券", ["召唤券", "卷轴", "捕网", "捕捉网"]),
            (2, "技能券", ["召喚券", "卷軸", "捕網", "捕捉網"]),
            (3, "티켓", ["소환권", "도전권", "입장권", "두루마리", "그물"]),
            (0, "research", ["tech tree", "technology"]),
            (3, "연구", ["기술 트리"]),
            (0, "dungeon", ["Ghost Town", "Zombie Rush", "hammer thief"]),
            (1, "副本", ["地下城", "鬼镇", "僵尸潮"]),
            (2, "副本", ["地下城", "鬼鎮", "殭屍潮"]),
            (3, "던전", ["유령 마을", "좀비 러시"]),
            (3, "아레나", ["투기장"]),
            (3, "결투", ["대결"]),
            (1, "锻造锤", ["锤子"]),
            (2, "鍛造錘", ["錘子"]),
            (3, "다이아", ["다이아몬드"]),
            (3, "제작", ["단조"]),
        ];
        static bool Holds(string text, int language, string word) => language == 0
            ? Regex.IsMatch(text, $@"\b{Regex.Escape(word)}\b", RegexOptions.IgnoreCase)
            : text.Contains(word, StringComparison.Ordinal);

        var rows = ShippedTerms();

        string[] unused = [.. names.Where(name => !rows.Any(row => Holds(row.Value[name.Language], name.Language, name.Name)))
            .Select(name => name.Name)];
        Assert.True(unused.Length == 0, "Names that no text uses: " + string.Join(' ', unused));
        string[] others = [.. names.SelectMany(name => name.Others.SelectMany(other => rows
            .Where(row => Holds(row.Value[name.Language], name.Language, other)).Select(row => $"{row.Key} ({other})")))];
        Assert.True(others.Length == 0, "Things named otherwise: " + string.Join(", ", others));
    }

    /// <summary>
    /// The terms that name one stat hold the same word for it in each language (English, Simplified and Traditional
    /// Chinese, Korean; none where the texts say it in their own words): the hero's levels raise the same attack that
    /// gear and the camp show, and both pet researches raise the pets' attack.
    /// </summary>
    [Fact]
    public void TheTermsOfOneStatNameItAlike()
    {
        (string[] Terms, string?[] Words)[] stats =
        [
            (["L_att_damage", "L_equip_att_Attack", "L_hero_damage", "L_camp_bonus_attackFlat"], ["Attack", "攻击", "攻擊", "공격력"]),
            (["L_techDescription_MountDamage", "L_techDescription_PetBonusDamage"], [null, "随从攻击", "隨從攻擊", "펫 공격력"]),
        ];
        var rows = ShippedTerms().ToDictionary(row => row.Key, row => row.Value);

        string[] apart = [.. stats.SelectMany(stat => stat.Terms.SelectMany(term => stat.Words
            .Select((word, language) => (word, language))
            .Where(pair => pair.word is not null && !rows[term][pair.language].Contains(pair.word, StringComparison.Ordinal))
            .Select(pair => $"{term} [{pair.language}] {rows[term][pair.language]} (not {pair.word})")))];
        Assert.True(apart.Length == 0, "One stat named apart: " + string.Join(", ", apart));
    }

    /// <summary>
    /// Each first purchase's headline names the gear that its stage gives, by the names the forge shows for it, in each
    /// language: a headline that promises another axe than the one claimed misleads the buyer.
    /// </summary>
    [Fact]
    public void EachFirstPurchaseHeadlineNamesTheGearItGives()
    {
        var rows = ShippedTerms().ToDictionary(row => row.Key, row => row.Value);
        var stages = GameTables.FromDirectory(ContentPaths.Backend)
            .Get<FirstPayConfigDataClassObject>(TableNames.FirstPay).Table.Rows;

        Assert.Equal(3, stages.Length);
        string[] unnamed = [.. stages.SelectMany(stage => FirstPayRules.ParseEquipmentRewards(stage.equipmentRewards)
            .SelectMany(reward => rows[$"L_equip_name_{reward.EquipmentItemId}"]
                .Select((name, language) => (name, language, headline: rows[stage.headlineRightTerm][language]))
                .Where(pair => !pair.headline.Contains(pair.name, StringComparison.OrdinalIgnoreCase))
                .Select(pair => $"{stage.headlineRightTerm} [{pair.language}] {pair.headline} (not {pair.name})")))];
        Assert.True(unnamed.Length == 0, "Headlines that name other gear: " + string.Join(", ", unnamed));
    }

    /// <summary>Every term of the content, with its texts in English, Simplified and Traditional Chinese, and Korean.</summary>
    private static List<KeyValuePair<string, string[]>> ShippedTerms() =>
        [.. Directory.GetFiles(Path.Combine(ContentPaths.Root, "..", "..", "content"), "*.terms.csv", SearchOption.AllDirectories)
            .SelectMany(file => TermTable.Parse(File.ReadAllText(file), (_, fault) => new InvalidDataException(fault)).Rows)];

    private static IEnumerable<string> Find(string[] files, Regex pattern) =>
        files.SelectMany(file => pattern.Matches(File.ReadAllText(file))).Select(match => match.Value);

    /// <summary>A literal that ends in "_", or to which something is added, is only the stem of a term.</summary>
    [GeneratedRegex("""(?<=")L_\w*[^\W_](?="(?!\s*\+))""")]
    private static partial Regex WholeLiteral();

    [GeneratedRegex("""(?<=LG\.St\(")(?!L_)[^"]+(?="\))""")]
    private static partial Regex SentenceAsTerm();

    [GeneratedRegex(@"\[f\d\]|<[^>]+>")]
    private static partial Regex Mark();

    [GeneratedRegex(@"(?<=^|[,|])L_\w+(?=$|[,|\r])", RegexOptions.Multiline)]
    private static partial Regex WholeCell();
}
