using System.Reflection;

namespace Emberway.Game.Tests.Lobby.Battle;

using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Data.Tables;
using Emberway.Game.Lobby.Battle.Views;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;
using Emberway.Testing.Scenario;

/// <summary>A player watching the lobby's battle, with the means to decide it.</summary>
public abstract class BattleScenario : GameTest
{
    /// <summary>The places of the weapons among the items of an age.</summary>
    public const int Axe = 0, Shotgun = 2, Handgun = 4;

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    protected static LobbyIdleBattleController Battle => LobbyIdleBattleController.me!;

    protected static MainRole Hero => MainRole.me!;

    protected static List<EnemyBody> Enemies => EnemysManager.me?.targetRoomAllEnemys.FindAll(enemy => !enemy.IsDead) ?? [];

    /// <summary>Chapter, stage and wave, as "1-3/2".</summary>
    protected static string Position => $"{Battle.CurrentLevelLabel}/{Battle.CurrentSubStage}";

    protected string SavedPosition =>
        Game.OnServer(call => $"{MainlinePosition.Current(call)}/{call.Section<MainlineRecord>().subStage}");

    protected static int ItemId(int age, EquipmentSlot slot, int place) => age * 10000 + (int)slot * 100 + place;

    /// <summary>Kills one enemy that is in combat, if there is one.</summary>
    protected static void StrikeDownOne() => Enemies.Find(enemy => enemy.IsCombatEnabled)?.TakeDamage(1e15, 0);

    /// <summary>Gives the account a full set without affixes.</summary>
    protected void ArrangeGear(int age, int level, int weapon) => ArrangeGear(Game, age, level, weapon);

    /// <inheritdoc cref="ArrangeGear(int, int, int)"/>
    public static void ArrangeGear(Scenario game, int age, int level, int weapon) => game.Arrange(call =>
    {
        var forge = new Smithy(call);
        foreach (var slot in Enum.GetValues<EquipmentSlot>())
        {
            Assert.True(forge.Tables.TryGetEquipment(ItemId(age, slot, slot == EquipmentSlot.Weapon ? weapon : 0), out var row));
            row.affixCount = 0;
            forge.State.equipped.Add(forge.Service.CreateTableEquipment(forge.NextId(), 0, level, row, default));
        }
    });

    /// <summary>Gives the account every attribute at the level that the attribute table allows once that node is cleared.</summary>
    protected void ArrangeAttributesAtTheirCap(MainlineNode cleared) => Game.Arrange(call =>
    {
        var rules = new DiaAttUpRules(call.Tables.Get<DiaAttUpDataClassObject>(TableNames.DiaAttUp));
        foreach (int attribute in rules.AttributeIDs)
            call.Section<AttributeLevels>().levels[attribute] = rules.SharedLevelCap(cleared);
    });

    /// <summary>Gives the account a position, with every stage before it cleared.</summary>
    protected void Arrange(int chapter, int stage, int wave = 1) => Arrange(Game, chapter, stage, wave);

    /// <inheritdoc cref="Arrange(int, int, int)"/>
    public static void Arrange(Scenario game, int chapter, int stage, int wave = 1) => game.Arrange(call =>
    {
        var levels = MainLevelIndex.Of(call.Tables);
        levels.TryGetLevel(chapter, stage, out var level);
        bool hasCleared = levels.TryGetPreviousLevel(level, out var cleared);
        var record = call.Section<MainlineRecord>();
        (record.chapter, record.stage, record.subStage, record.currentLevelID, record.revision) =
            (chapter, stage, wave, level.levelID, 7);
        (record.highestCompletedChapter, record.highestCompletedStage) = (cleared.chapter, cleared.stage);
        record.highestCompletedLevelID = hasCleared ? cleared.levelID : -1;
    });

    protected void StartAt(int chapter, int stage, int wave = 1)
    {
        Arrange(chapter, stage, wave);
        EnterFight();
    }

    protected void EnterFight()
    {
        Game.EnterLobby();
        WaitForWave();
    }

    /// <summary>Starts the chapter's boss fight from the lobby's button, and waits until the boss and its guards fight.</summary>
    protected void StartBossFight(int chapter = 1, int stage = 11)
    {
        StartAt(chapter, stage);
        Game.WaitUntil(() => Game.TextOf("btn_out_bossFight/tx_winsLeft") != "");
        Game.Tap("btn_out_bossFight");
        Game.WaitUntil(() => Enemies.Count == 3 && Enemies.TrueForAll(enemy => enemy.IsCombatEnabled));
    }

    /// <summary>From the lobby in play, once a wave fights, starts the boss fight and waits until the boss and its guards fight.</summary>
    protected void EnterBossFight()
    {
        Game.WaitUntil(() => Game.TextOf("btn_out_bossFight/tx_winsLeft") != "");
        WaitForWave();
        Game.Tap("btn_out_bossFight");
        Game.WaitUntil(() => Enemies.Count == 3 && Enemies.TrueForAll(enemy => enemy.IsCombatEnabled), seconds: 20);
    }

    protected void WaitForWave() => Game.WaitUntil(() => Enemies.Exists(enemy => enemy.IsCombatEnabled));

    /// <summary>Strikes down the enemies in combat, frame by frame, until the position moves.</summary>
    protected void WinWave()
    {
        string before = Position;
        Game.WaitUntil(() =>
        {
            StrikeDownOne();
            return Position != before || Enemies.Count == 0;
        });
    }

    protected void WinLevel()
    {
        while (Battle.CurrentSubStage < Battle.CurrentWaveCount)
        {
            WinWave();
            WaitForWave();
        }
        WinWave();
    }

    protected static FieldInfo Field(string name) => typeof(LobbyIdleBattleController).GetField(name, Private)!;

    /// <summary>Puts a dungeon run of one floor in place by hand, with so many enemies in its first and second wave.</summary>
    protected void EnterFloor(int firstWave, int secondWave = 0)
    {
        EnterFight();
        EnemysManager.me!.AbortInlineSession();
        var floor = new DungeonStageDataClass
        {
            layer = 1, singleHP = 500, singleDamage = 1, wave1Count = firstWave, wave2Count = secondWave,
        };
        Field("_dungeonStage").SetValue(Battle, new LobbyDungeonStage(new() { enemyLine = 1 }, floor, ["mn_id_1"], []));
        Field("dungeonWavePrefabNames").SetValue(Battle,
            new[] { firstWave, secondWave }.Select(count => Enumerable.Repeat("mn_id_1", count).ToArray()).ToArray());
        Field("_dungeonActive").SetValue(Battle, true);
        Field("dungeonWave").SetValue(Battle, 1);
        typeof(LobbyIdleBattleController).GetMethod("BeginRun", Private)!.Invoke(Battle, [false]);
        Game.Find("Box_NowLevel").Require<LobbyIdleBattleProgressView>().Bind(Battle);
        WaitForWave();
    }
}
