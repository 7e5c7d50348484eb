namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Progression.Online;
using Emberway.Backend.Store;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Progression.LevelUp;
using Emberway.Rules.Session;
using Emberway.Rules.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;
using Emberway.Rules.Progression.Online;
using Emberway.Testing.Scenario;

// Every red point of the lobby's entries against its cause: lit when there is something to take, out once a player has
// taken it, and dark one step short of it.
public sealed partial class LockAndRedPointScenarios
{
    /// <param name="Dot">The red point.</param>
    /// <param name="Cleared">How far the account has come.</param>
    /// <param name="Arrange">What the account holds beyond its progress, before the lobby is entered.</param>
    /// <param name="Lit">What happens in the lobby for the point to be due, if anything beyond the account itself.</param>
    /// <param name="Take">The taps that take what the point stands for, each once the one before is answered; null where
    /// taking it is a fight or a draw, and <paramref name="Short"/> stands for the state it leaves.</param>
    /// <param name="Short">The account's state one step short of it, arranged for a lobby of its own; null where the state that
    /// <paramref name="Take"/> leaves is that step, as when the next reward is not due yet.</param>
    /// <param name="Open">The taps that bring up the page the point sits on, in either lobby.</param>
    private sealed record Point(string Name, string Dot, MainlineNode Cleared, string[]? Take, Action<Scenario>? Lit = null,
        Action<Scenario>? Short = null, Action<Scenario>? Arrange = null, string[]? Open = null);

    private static readonly Point[] Points =
    [
        // The welcome letter, and the chest that it brings, opened from its cell; none comes after it.
        new("mail", "btn_out_mail/redPoint", new(2, 5),
            ["btn_out_mail", "mail_0", "btn_take", "MP_ItemShow/buttonOK", "gift_4", "MP_PopCom/buttonOK", "MP_ItemShow/buttonOK",
                "MP_Mail/btn_close"]),
        // The first day of the sign-in; the second waits for the next day.
        new("sign-in", "btn_out_7day/redPoint", new(2, 5), ["btn_out_7day", "day_01", "MP_ItemShow/buttonOK", "MP_7Day/btn_close"]),
        // The first login day's three goals; the next day's wait for their login day.
        new("day-level", "btn_out_dayLevelReward/redPoint", new(2, 5),
            ["btn_out_dayLevelReward", "reward_01/btn_Claimed", "MP_ItemShow/buttonOK", "reward_02/btn_Claimed",
                "MP_ItemShow/buttonOK", "reward_03/btn_Claimed", "MP_ItemShow/buttonOK", "MP_DayLevelReward/btn_close"]),
        // The pass's first row, open at 2-4; its second opens at 2-8, one stage on.
        new("pass", "btn_out_passReward/redPoint", new(2, 7),
            ["btn_out_passReward", "row_00/btn_getFree", "MP_ItemShow/buttonOK", "MP_PassReward/btn_close"]),
        // An hour of idle income; none is due the moment after a claim.
        new("idle income", "btn_out_autoIncome/redPoint", new(2, 5), ["btn_out_autoIncome", "btn_collect", "MP_ItemShow/buttonOK"],
            game => game.PassTime(TimeSpan.FromHours(1)),
            Short: _ => { }),
        // Five minutes online pay the first reward, the second ten; entering the lobby counts some seconds online itself.
        new("online", "btn_out_onlineRewards/redPoint", new(2, 5),
            ["btn_out_onlineRewards", "Reward_1/btn_claim", "MP_ItemShow/buttonOK", "MP_OnlineRewards/btn_close"],
            Arrange: game => ArrangeOnline(game, 300), Short: game => ArrangeOnline(game, 270)),
        // The green diamonds of the first level of attack or health, both open at 1-10; the next costs as much again.
        new("attributes", "Btn_DiaAttUp/redPoint_out_diaAttUp", new(1, 10),
            ["Btn_DiaAttUp", "Attribute_1/btn_claim", "MP_DiaAttUp/btn_close"],
            Arrange: game => Hold(game, ItemIds.GreenDiamond, AttributeCost(game)),
            Short: game => Hold(game, ItemIds.GreenDiamond, AttributeCost(game) - 1)),
        // The gold of operations' first level, the cheapest room's; the clinic's costs three times as much.
        new("camp", "btn_out_camp/redPoint", new(2, 5),
            ["btn_out_camp", "room_operations", "btn_upgrade", "Mp_RoomView/btn_close", "M_Camp/btn_close"],
            Arrange: game => Hold(game, ItemIds.Gold, CampFirstLevel), Short: game => Hold(game, ItemIds.Gold, CampFirstLevel - 1)),
        // The gold of the hero's first level of attack, the cheapest; nothing else pays for one.
        new("hero", "btn_out_hero/redPoint", new(2, 5), ["btn_out_hero", "btn_upgrade_damage", "MP_MainRoleEdit/btn_close"],
            Arrange: game => Hold(game, ItemIds.Gold, HeroFirstLevel(game)), Short: game => Hold(game, ItemIds.Gold, HeroFirstLevel(game) - 1)),
        // The tickets of one skill draw, with the pets still shut at 1-3 and no potion for research.
        new("skill draw", "btn_out_skills/redPoint", new(1, 3), null,
            Arrange: game => HoldCollections(game, tickets: SkillDraw, nets: 0, potions: 0),
            Short: game => HoldCollections(game, tickets: SkillDraw - 1, nets: 0, potions: 0)),
        // The nets of one egg, once pets have opened.
        new("pet catch", "btn_out_skills/redPoint", new(3, 7), null,
            Arrange: game => HoldCollections(game, tickets: 0, nets: PetCatch, potions: 0),
            Short: game => HoldCollections(game, tickets: 0, nets: PetCatch - 1, potions: 0)),
        // Nets light the point from the stage that opens pets, and not one stage before it, however many there are.
        new("pet catch as pets open", "btn_out_skills/redPoint", new(3, 1), null,
            Arrange: game => HoldCollections(game, tickets: 0, nets: PetCatch, potions: 0),
            Short: game =>
            {
                game.Arrange(call => Clear(call, 2, 10));
                HoldCollections(game, tickets: 0, nets: PetCatch * 5, potions: 0);
            }),
        // The potions of the cheapest first research.
        new("research", "btn_out_skills/redPoint", new(1, 3), null,
            Arrange: game => HoldCollections(game, tickets: 0, nets: 0, potions: FirstResearch(game)),
            Short: game => HoldCollections(game, tickets: 0, nets: 0, potions: FirstResearch(game) - 1)),
        // A key of the first dungeon, open at 1-5; the other dungeons are shut at 2-1 whatever keys are held.
        new("dungeon key", "btn_out_other/redPoint_other", new(2, 1), null,
            Arrange: game => HoldKeys(game, 1), Short: game => HoldKeys(game, 0, others: 5)),
        // The day's arena tickets, which the arena's first call of the day gives: lit before the arena is first opened.
        new("arena tickets", "btn_out_mainRoleEdit/redPoint", new(2, 5), null),
        // The store's ad boxes: lit while either has a view left today, and out once the last view is watched.
        new("store ad boxes", "btn_out_mall/redPoint", new(2, 5),
            ["btn_out_mall", "box_diamond/btn_buy", "btn_finish", "MP_ItemShow/buttonOK", "btn_out_mainBattle"],
            Arrange: game => SpendAdBoxes(game, ("ADBox_gold", AdBoxViews), ("ADBox_diamond", AdBoxViews - 1))),
        // The piggy bank full: the first bank's diamonds, twenty a stage cleared since it was last bought; bought, it is empty.
        new("piggy bank", "btn_out_piggyBank/redPoint", new(2, 5),
            ["btn_out_piggyBank", "MP_PiggyBank/btn_buy", "btn_pay", "MP_ItemShow/buttonOK"],
            Arrange: game => FillPiggyBank(game, PiggyBankFull), Short: game => FillPiggyBank(game, PiggyBankFull - 1)),
        // The coin blessing asks for one look a session; it opens with the coin blessing's entry.
        new("coin blessing", "btn_out_coinBlessing/redPoint", new(3, 7), ["btn_out_coinBlessing", "MP_CoinBlessing/btn_close"]),
    ];

    /// <summary>One skill draw's tickets, and one egg's nets, as the collections' tables price them.</summary>
    private const int SkillDraw = 40, PetCatch = 100;

    /// <summary>The views a day that each ad box pays for.</summary>
    private const int AdBoxViews = 6;

    private const int SkillTicket = 83, PetNet = 82, ResearchPotion = 84;

    /// <summary>What the camp's first room's first level costs, in gold.</summary>
    private const int CampFirstLevel = 100;

    [Fact]
    public void EveryRedPointLightsForWhatCanBeTakenAndGoesOnceItIsTaken()
    {
        var faults = new List<string>();
        foreach (var point in Points.Concat(PagePoints).Concat(TaskPoints))
        {
            try
            {
                faults.AddRange(Audit(point).Select(fault => $"{point.Name}: {fault}"));
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{point.Name}: could not be played: {failure.Message.Split('\n')[0]}");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private IEnumerable<string> Audit(Point point)
    {
        var faults = new List<string>();
        EnterFreshLobby(point.Cleared, point.Arrange);
        point.Lit?.Invoke(Game);
        TapInTurn(point.Open ?? []);
        if (!WaitsFor(() => Game.Shows(point.Dot), seconds: 10)) faults.Add("does not light while there is something to take");
        if (point.Take is { } taps)
        {
            TapInTurn(taps);
            if (Game.Shows(point.Dot)) faults.Add("stays lit once it is taken");
        }

        if (point.Short is not { } shortOfIt) return faults;
        EnterFreshLobby(point.Cleared, shortOfIt);
        TapInTurn(point.Open ?? []);
        Game.Run(3);
        if (Game.Shows(point.Dot)) faults.Add("lights one step short of it");
        return faults;
    }

    /// <summary>Taps each once the one before is answered, and waits for the last answer.</summary>
    private void TapInTurn(string[] taps)
    {
        foreach (string tap in taps)
        {
            Game.WaitUntil(() => Game.Link.IsQuiet && Game.Shows(tap), seconds: 20, tap);
            Game.Tap(tap);
            Game.Run(1);
        }
        Game.WaitUntil(() => Game.Link.IsQuiet);
        Game.Run(2);
    }

    private void EnterFreshLobby(MainlineNode cleared, Action<Scenario>? arrange)
    {
        Game.Dispose();
        Game = new(seed: 3);
        Game.StartServer(Scenario.BelieveTheGame);
        ArrangeCleared(cleared.Chapter, cleared.Stage);
        arrange?.Invoke(Game);
        EnterQuietLobby();
    }

    private static void Hold(Scenario game, int item, int count) => game.Arrange(call => call.Account.Items.Set(item, count));

    private static void HoldCollections(Scenario game, int tickets, int nets, int potions)
    {
        Hold(game, SkillTicket, tickets);
        Hold(game, PetNet, nets);
        Hold(game, ResearchPotion, potions);
    }

    /// <summary>Keys of the first dungeon, and of every other.</summary>
    private static void HoldKeys(Scenario game, int first, int others = 0)
    {
        Hold(game, DungeonRules.KeyItemOf(1), first);
        for (int type = 2; type <= DungeonFloors.DungeonCount; type++) Hold(game, DungeonRules.KeyItemOf(type), others);
    }

    /// <summary>The stages that fill the first piggy bank.</summary>
    private static readonly int PiggyBankFull = PiggyBankRules.Target(0) / PiggyBankRules.DiamondsPerVictory;

    private static void FillPiggyBank(Scenario game, int victories) =>
        game.Arrange(call => call.Section<PiggyBankState>().victories = victories);

    /// <summary>So many views of the day watched for each box named.</summary>
    private static void SpendAdBoxes(Scenario game, params (string Box, int Views)[] boxes) => game.Arrange(call =>
    {
        foreach (var (box, views) in boxes)
            (call.Section<StoreState>().bought[box] = new PurchaseCount()).Add(views, call.Today, ServerDay.WeekNumber(call.Now));
    });

    /// <summary>The potions of the cheapest first level of a research.</summary>
    private static int FirstResearch(Scenario game) => game.Server.Tables.Get<TechTreeLevelDataClassObject>(TableNames.TechTreeLevel)
        .Table.Rows.Where(level => level.targetLevel == 1).Min(level => level.potionCost);

    /// <summary>The cheapest first level of the hero's attributes, in gold.</summary>
    private static int HeroFirstLevel(Scenario game)
    {
        var table = game.Server.Tables.Get<MyDataClassObject>(TableNames.MainRoleLevelUp);
        return (int)Enumerable.Range(0, MainRoleLevelRules.Attributes).Min(type => MainRoleLevelRules.Cost(table, type, 1));
    }


    /// <summary>What the first level of the first attribute costs, by the server's table.</summary>
    private static int AttributeCost(Scenario game)
    {
        var rules = AttributeRules(game);
        rules.TryGetFirstRow(rules.AttributeIDs[0], out var first);
        return DiaAttUpRules.UpgradeCost(first, 0, 0);
    }

    private static void ArrangeOnline(Scenario game, int seconds) => game.Arrange(call =>
    {
        var record = call.Section<OnlineRewardRecord>();
        (record.dayStamp, record.onlineSeconds, record.tracking) = (OnlineRewardRules.DayStamp(call.Now), seconds, true);
        record.countedUntil = call.NowSeconds;
    });
}
