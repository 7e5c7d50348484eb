namespace Emberway.Game.Tests.Playing;

using System.Globalization;
using System.Text;

using Emberway.Desktop;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Testing.Scenario;

/// <summary>A window out of focus draws half as often, and its game plays on exactly as in one that is watched.</summary>
public sealed class FrameRateScenarios
{
    private const int RefreshRate = 60;

    /// <summary>
    /// Each frame one step, of 1/60 or 1/30 s, for five minutes of the lobby's fight, with its defeats: the waits, leaps,
    /// animations whose cues deal the hits, and the fall of the hero all fall in the physics step in which they are due,
    /// so that at every moment both have drawn, the hero, the currencies and every monster stand alike.
    /// </summary>
    [Fact]
    public void TheSameSeedPlaysTheSameAtThirtyAndSixtyFramesASecond()
    {
        var watched = PlayAt(framesASecond: 60);
        var behind = PlayAt(framesASecond: 30);

        Assert.Equal(watched.Count, behind.Count);
        var differing = watched.Zip(behind).FirstOrDefault(pair => pair.First != pair.Second);
        Assert.True(differing == default, $"First apart:\n60: {differing.First}\n30: {differing.Second}");
        // Both fought: monsters fell, diamonds dropped, and the hero was beaten and rose again.
        Assert.Contains(watched, sample => sample.Contains(" hp 0 "));
        Assert.Contains(watched, sample => sample.Contains(" s 1-3/"));
    }

    /// <summary>
    /// The last wave of the first era falls to blows dealt in the physics steps, and the black blink into the next era
    /// plays in real time: the land changes, the hero heals and the next era's first wave begins in the same step at
    /// both frame rates.
    /// </summary>
    [Fact]
    public void ANewEraBeginsInTheSameStepAtThirtyAndSixtyFramesASecond()
    {
        var watched = PlayIntoTheNextEra(framesASecond: 60);
        var behind = PlayIntoTheNextEra(framesASecond: 30);

        var differing = watched.Zip(behind).FirstOrDefault(pair => pair.First != pair.Second);
        Assert.True(differing == default, $"First apart:\n60: {differing.First}\n30: {differing.Second}");
        Assert.Contains(watched, sample => sample.Contains(" s 2-1/1 ") && !sample.EndsWith(':'));
    }

    [Fact]
    public void AGameMinimisedForAMinuteCatchesUpWithOneThatNeverLeft()
    {
        string stayed, left;
        using (var game = new Scenario(seed: 11) { FrameTime = 1.0 / RefreshRate })
        {
            game.EnterLobby();
            game.Run(90);
            stayed = Describe();
        }
        using (var game = new Scenario(seed: 11) { FrameTime = 1.0 / RefreshRate })
        {
            game.Host = game.Host with { LongestCatchUpSeconds = GameHost.Basic.LongestCatchUpSeconds };
            game.EnterLobby();
            game.Run(10);
            game.PassTime(TimeSpan.FromSeconds(60));
            Assert.True(App.CatchUpSeconds > 59, "The minute away is owed");
            game.Step();
            Assert.InRange(App.CatchUpSeconds, 58, 59.5); // Half a second of it in each frame, not all at once.
            game.Run(20 - 1.0 / RefreshRate);
            Assert.Equal(0, App.CatchUpSeconds);
            left = Describe();
        }

        Assert.Equal(stayed, left);
    }

    /// <summary>
    /// Plays five minutes of the lobby in frames of one step each, as the window's loop does, and notes the fight at each
    /// moment that both frame rates draw.
    /// </summary>
    private static List<string> PlayAt(int framesASecond)
    {
        using var game = new Scenario(seed: 11) { FrameTime = 1.0 / RefreshRate };
        game.EnterLobby();
        game.FrameTime = 1.0 / framesASecond;
        var list = new DrawList();
        var samples = new List<string>();
        double start = Clock.Time;
        for (int frame = 1; Clock.Time < start + 300 - 1e-6; frame++)
        {
            game.Step();
            App.Draw(list);
            if (frame % (framesASecond / 30) == 0) samples.Add(Fight(Clock.Time - start));
        }
        return samples;
    }

    /// <summary>From the last wave of the first era, each monster struck down in the step in which it begins to fight.</summary>
    private static List<string> PlayIntoTheNextEra(int framesASecond)
    {
        using var game = new Scenario(seed: 11) { FrameTime = 1.0 / RefreshRate };
        BattleScenario.Arrange(game, chapter: 1, stage: 20, wave: 3);
        game.EnterLobby();
        game.WaitUntil(() => EnemysManager.me?.targetRoomAllEnemys.Exists(enemy => enemy.IsCombatEnabled) == true);
        new Node("slayer").Add<Slayer>();
        game.FrameTime = 1.0 / framesASecond;
        var samples = new List<string>();
        double start = Clock.Time;
        for (int frame = 1; Clock.Time < start + 8 - 1e-6; frame++)
        {
            game.Step();
            if (frame % (framesASecond / 30) == 0) samples.Add(Fight(Clock.Time - start));
        }
        return samples;
    }

    private sealed class Slayer : Component
    {
        protected override void OnPhysicsStep()
        {
            if (LobbyIdleBattleController.me?.CurrentLevelLabel == "2-1") return;
            foreach (var enemy in EnemysManager.me?.targetRoomAllEnemys ?? [])
                if (enemy is { IsDead: false, IsCombatEnabled: true }) enemy.TakeDamage(1e15, 0);
        }
    }

    /// <summary>Where the fight stands: the hero, the currencies and each monster, health and place.</summary>
    private static string Fight(double seconds)
    {
        var (battle, save, hero) = (LobbyIdleBattleController.me!, SaveManager.me!, MainRole.me);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{seconds:0.000} s {battle.CurrentLevelLabel}/{battle.CurrentSubStage}");
        text.Append(CultureInfo.InvariantCulture, $" hp {hero?.hp} at {hero?.Node.Position.X:0.000}");
        text.Append($" gold {save.GetLocalItemCount(ItemIds.Gold)} diamonds {save.GetLocalItemCount(ItemIds.GreenDiamond)}:");
        foreach (var enemy in EnemysManager.me?.targetRoomAllEnemys ?? [])
        {
            var place = enemy.Node.Position;
            text.Append(CultureInfo.InvariantCulture, $" {enemy.RemainHp} at {place.X:0.000},{place.Z:0.000}");
        }
        return text.ToString();
    }

    /// <summary>What the game holds: the fight, the currencies, the forge and the journals' task.</summary>
    private static string Describe()
    {
        var battle = LobbyIdleBattleController.me!;
        var save = SaveManager.me!;
        return $"{battle.CurrentLevelLabel}/{battle.CurrentSubStage}, gold {save.GetLocalItemCount(ItemIds.Gold)}, "
            + $"diamonds {save.GetLocalItemCount(ItemIds.GreenDiamond)}, hp {MainRole.me?.hp}, "
            + $"forged {ForgeLoopController.me!.State.totalForgeCount}, "
            + $"task {MainLoopTaskProgress.TaskSerial}:{MainLoopTaskProgress.CurrentProgress}, time {Clock.Time:0.000}";
    }
}
