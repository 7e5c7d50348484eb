/*
 * Checks a dungeon run's waves, its failure to load a wave, and its checkpoint bar and blood
 * splats. Each test calls EnterFloor, which starts an ordinary fight, aborts it and sets the
 * controller's private fields, so later asserts read those fields by reflection. The names passed
 * to Field must match the controller's, or the lookup yields null and the test fails.
 */
namespace Emberway.Game.Tests.Lobby.Battle;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Attributes;

/// <summary>The waves' side of a dungeon run. Nothing enters a dungeon yet, so the run is put in place by hand.</summary>
public sealed class DungeonWaveScenarios : BattleScenario
{
    private static Node Bar => Scenes.Find("Box_NowLevel")!.Find("progress")!;

    [Fact]
    public void ItsEnemiesComeInColumnsOverAStillRoadAndPayNothing()
    {
        EnterFloor(2, 3);
        // Taken before the first wave falls, to be compared after the second: the road must not
        // have scrolled between them.
        var road = Scenes.Find("Level_0")!.Position;
        Assert.All(Enemies, enemy => Assert.InRange(enemy.Node.Position.Z - Hero.Node.Position.Z, 23, 28));
        Assert.Equal((113, false), (Bar.Rect.AnchoredPosition.X, Bar.Find("2")!.Active));

        WinWave();
        Assert.InRange(SecondsUntil(() => Enemies.Count == 3), 0.3, 0.5);
        WaitForWave();
        WinWave();

        // The field comes back boxed, so the pattern unboxes it before comparing with 2.
        Game.WaitUntil(() => Field("dungeonClearedWaves").GetValue(Battle) is 2);
        // Both waves count towards the kills, 2 + 3 = 5, while the currency stays at 0.
        Assert.Equal((5, 0), (Field("dungeonKilledCount").GetValue(Battle), DiaAttUpProgress.GetCurrencyCount()));
        Assert.Equal((road, 0), (Scenes.Find("Level_0")!.Position, Battle.HighestCompletedStage));
    }

    /// <summary>A wave that cannot be put on the road ends the run as lost after half a minute; the road waits on until then.</summary>
    [Fact]
    public void AFloorWhoseNextWaveNeverComesIsGivenUpAfterHalfAMinute()
    {
        Game.AllowError("[LobbyDungeon] Missing prefab selections for wave=2.");
        EnterFloor(1, 2);
        // The floor still asks for two enemies in wave 2, but only one prefab is now listed for
        // it. The swap comes after EnterFloor, which fills this field itself and needs the first
        // wave to fight.
        Field("dungeonWavePrefabNames").SetValue(Battle, new[] { new[] { "mn_id_1" }, new[] { "mn_id_1" } });
        WinWave();

        double since = Clock.RealTime;
        bool told = false;
        Game.WaitUntil(() =>
        {
            told |= Game.ShowsText("The dungeon failed to load. Try again later.");
            return told;
        }, seconds: 40);
        Assert.InRange(Clock.RealTime - since, 30, 31.5);
        // The run is over, with only the first wave counted as cleared.
        Assert.Equal((false, 1), (Field("_dungeonActive").GetValue(Battle), Field("dungeonClearedWaves").GetValue(Battle)));
        Assert.Empty(Enemies);
    }

    [Fact]
    public void ALoneCheckpointIsCentredAndSplatsGoByNumberAndAge()
    {
        // The second wave defaults to 0 enemies, which leaves the bar a single checkpoint.
        EnterFloor(1);
        SaveManager.gamePause = true;
        Assert.Equal(Bar.Parent!.Rect.WorldCenter.X, Bar.Find("0/im_box")!.Rect.WorldCenter.X, 0.5);

        for (int i = 0; i < 31; i++) Battle.SpawnEnemyDeathBloodDecal(new Vector3(0, 0, 13));
        var splats = GameManager.SharedPool!.FindShelf(GameManager.GetBattleEffectPrefab("EF_decal_blood")!)!;
        // Of 31 splats asked for, 30 remain out of the pool, so the count is capped; the wait
        // below shows that age clears the rest.
        Assert.Equal(30, splats.Spawned.Count);
        Assert.InRange(SecondsUntil(() => splats.Spawned.Count == 0), 15, 16.1);
    }
}
