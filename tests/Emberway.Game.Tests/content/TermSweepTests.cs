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
            (1, "英雄", ["领主"]),
            (2, "英雄", ["領主"]),
            (3, "제작", ["단조"]),
            (2, "線上", ["在線"]),
            (2, "資料", ["數據"]),
            (2, "儲存", ["保存"]),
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
    /// A claim that could not have the currencies in time waited on the server, which held the coins' upload: with the
    /// server away its words must speak of the server, not ask the player to wait for her coins, in each language.
    /// </summary>
    [Fact]
    public void AClaimThatCouldNotHaveTheCurrenciesSpeaksOfTheServer()
    {
        string[] server = ["server", "服务器", "伺服器", "서버"];
        string[] texts = ShippedTerms().Single(row => row.Key == "L_loc_currency_sync").Value;
        Assert.All(server, (word, language) => Assert.Contains(word, texts[language], StringComparison.OrdinalIgnoreCase));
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

    /// <summary>
    /// Simplified Chinese is written in simplified characters and Traditional Chinese in traditional ones: a text copied
    /// into the other column reads as a misprint to its player. The two lists hold, in the same order, characters that
    /// the scripts write apart; forms that both of them use, such as 台, 余 or 后, are left out.
    /// </summary>
    [Fact]
    public void EachChineseTextKeepsToItsOwnCharacters()
    {
        const string simplified =
            "请试领战锻级数奖励务从随败备开录无装据该时购买击绪结场币钻获暂满处关竞载线动宝号进确对启邮属锁联账网" +
            "间认连伤发络带检锤达个枪没当换条药钥图礼过变记点唤敌戏烬详续挂机护铜铁体赛来补设继链会项费给视强与码" +
            "证为轮栏状态异计这绿节长风贼养营频弹炼绑误资钢盗阶龙头标圣还减册错现虚选双读观将员广坠骑订单侧边决" +
            "输远断离闪袭跃传层库实环电铠黄货积区户吗扫荡温勋赋树诗说话质择飞凤俭础显应触静验陨兽键钱齿组测页晋厅" +
            "却创丢队额壳虫阳马气鸟运师炉阵响编语径删肤炽晓拥绳钉门笔灵银铂终缩欢稳卖协议隐旧统执种贵迹见灯萤枭鸦" +
            "鹦鹉鳐狮鹫乌鲸锦鲤锋约训练学专两胜须词陆让参损坏难梦乐简举报问题谢馈挥医军顺骤绽恒掷热坚烧洒围奋呐斩" +
            "缕优临总铳贝弯圆鳞盘蛮纹红缨胫锯怀锥蚀镰渊辉权险书万窝产绝际许仅华惧弃卫莱猪泽独织钳髅";
        const string traditional =
            "請試領戰鍛級數獎勵務從隨敗備開錄無裝據該時購買擊緒結場幣鑽獲暫滿處關競載線動寶號進確對啟郵屬鎖聯賬網" +
            "間認連傷發絡帶檢錘達個槍沒當換條藥鑰圖禮過變記點喚敵戲燼詳續掛機護銅鐵體賽來補設繼鏈會項費給視強與碼" +
            "證為輪欄狀態異計這綠節長風賊養營頻彈煉綁誤資鋼盜階龍頭標聖還減冊錯現虛選雙讀觀將員廣墜騎訂單側邊決" +
            "輸遠斷離閃襲躍傳層庫實環電鎧黃貨積區戶嗎掃蕩溫勳賦樹詩說話質擇飛鳳儉礎顯應觸靜驗隕獸鍵錢齒組測頁晉廳" +
            "卻創丟隊額殼蟲陽馬氣鳥運師爐陣響編語徑刪膚熾曉擁繩釘門筆靈銀鉑終縮歡穩賣協議隱舊統執種貴跡見燈螢梟鴉" +
            "鸚鵡鰩獅鷲烏鯨錦鯉鋒約訓練學專兩勝須詞陸讓參損壞難夢樂簡舉報問題謝饋揮醫軍順驟綻恆擲熱堅燒灑圍奮吶斬" +
            "縷優臨總銃貝彎圓鱗盤蠻紋紅纓脛鋸懷錐蝕鐮淵輝權險書萬窩產絕際許僅華懼棄衛萊豬澤獨織鉗髏";
        (int Language, char[] Foreign)[] columns = [(1, traditional.ToCharArray()), (2, simplified.ToCharArray())];

        string[] strays = [.. ShippedTerms().SelectMany(row => columns
            .Where(column => row.Value[column.Language].IndexOfAny(column.Foreign) >= 0)
            .Select(column => $"{row.Key} [{column.Language}] {row.Value[column.Language]}"))];
        Assert.True(strays.Length == 0, "Texts in the other script's characters: " + string.Join(", ", strays));
    }

    /// <summary>
    /// Chinese writes its words together: a space between two characters, as an English phrase copied word for word leaves
    /// ("队伍 攻击" for "Team ATK"), reads as a gap in the middle of a word. Spaces around numbers and placeholders stay.
    /// </summary>
    [Fact]
    public void NoChineseTextSpacesTwoCharactersApart()
    {
        string[] spaced = [.. ShippedTerms().SelectMany(row => new[] { 1, 2 }
            .Where(language => SpaceBetweenCharacters().IsMatch(row.Value[language]))
            .Select(language => $"{row.Key} [{language}] {row.Value[language]}"))];
        Assert.True(spaced.Length == 0, "Chinese words spaced apart: " + string.Join(", ", spaced));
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

    /// <summary>What the code fills in or the label reads: "[f1]", "{0}", and the rich text's tags.</summary>
    [GeneratedRegex(@"\[f\d\]|\{\d+\}|<[^>]+>")]
    private static partial Regex Mark();

    [GeneratedRegex(@"(?<=^|[,|])L_\w+(?=$|[,|\r])", RegexOptions.Multiline)]
    private static partial Regex WholeCell();

    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs} +\p{IsCJKUnifiedIdeographs}")]
    private static partial Regex SpaceBetweenCharacters();
}
