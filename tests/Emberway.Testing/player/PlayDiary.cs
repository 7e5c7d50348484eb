namespace Emberway.Testing.Player;

using Emberway.Core.Assets;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;
using Emberway.Testing.Scenario;

/// <summary>The longest that something lasted, and what it was.</summary>
public readonly record struct Stretch(double Seconds, string What)
{
    public Stretch OrLonger(double seconds, Func<string> what) => seconds > Seconds ? new(seconds, what()) : this;
}

/// <summary>Watches a new player's game, and notes when things first happened and how long the dull stretches were.</summary>
public sealed class PlayDiary(Scenario game)
{
    private readonly Dictionary<MainlineNode, double> clearedAt = [];
    private (MainlineNode Cleared, double Gear, long Task) last = (default, 0, 1);
    private double lastWin, lastClear, taskBegun;
    private bool wasDead;

    /// <summary>Time in the lobby; all the other times are on this clock.</summary>
    public double Seconds { get; private set; }

    public double? FirstForge { get; private set; }

    public (double Seconds, MainlineNode Level)? FirstDefeat { get; private set; }

    public int Defeats { get; private set; }

    /// <summary>
    /// Without a newly cleared level, a better item or a claimed task. Idle income is always there, and does not count.
    /// </summary>
    public Stretch LongestLull { get; private set; } = new(0, "");

    public Stretch LongestTask { get; private set; } = new(0, "");

    /// <summary>Without a newly cleared level: how long a player sees her hero fall back on the same levels.</summary>
    public Stretch LongestWithoutClear { get; private set; } = new(0, "");

    public double SecondsWithoutHammers { get; private set; }

    /// <summary>The time in which auto forge was on but stood, an item that it stopped for waiting for her.</summary>
    public double SecondsAutoForgeWaiting { get; private set; }

    /// <summary>The time in which the attributes were open, but none could be raised at any price.</summary>
    public double SecondsWithAttributesCapped { get; private set; }

    public double? ClearedAt(MainlineNode level) => clearedAt.TryGetValue(level, out double seconds) ? seconds : null;

    /// <summary>Forgets the longest stretches so far, to measure the next part of the game by itself.</summary>
    public void TurnPage() =>
        (LongestLull, LongestTask, LongestWithoutClear, lastClear) = (new(0, ""), new(0, ""), new(0, ""), Seconds);

    /// <summary>A reward taken outside the forge and the task chain: it ends a lull too.</summary>
    public void NoteClaim() => lastWin = Seconds;

    /// <summary>To be called after every frame.</summary>
    public void Observe()
    {
        if (!game.IsInLobby) return;
        Seconds += game.FrameTime;
        if (ForgeLoopController.me.OrNull() is not { } forge || LobbyIdleBattleController.me.OrNull() is not { } battle) return;

        if (forge.State.totalForgeCount > 0) FirstForge ??= Seconds;
        if (forge.CurrentHammers == 0) SecondsWithoutHammers += game.FrameTime;
        if (forge.IsContinuousForgeActive && forge.PendingEquipment is not null) SecondsAutoForgeWaiting += game.FrameTime;
        if (DiaAttUpProgress.IsSystemUnlocked && !DiaAttUpCatalog.GetAttributeIDs().Any(HasNextLevel))
            SecondsWithAttributesCapped += game.FrameTime;
        ObserveDefeats(battle);
        ObserveWins(forge);
    }

    private static bool HasNextLevel(int attribute) => DiaAttUpObstacle.None == DiaAttUpCatalog.Rules.CheckUpgrade(
        attribute, DiaAttUpProgress.GetLevel(attribute), DiaAttUpCatalog.EffectiveCompletedNode, out _, out _);

    private void ObserveDefeats(LobbyIdleBattleController battle)
    {
        bool dead = MainRole.me.OrNull() is { maxHp: > 0, hp: <= 0 };
        if (dead && !wasDead)
        {
            Defeats++;
            FirstDefeat ??= (Seconds, new MainlineNode(battle.CurrentChapter, battle.CurrentStage));
        }
        wasDead = dead;
    }

    private void ObserveWins(ForgeLoopController forge)
    {
        var (cleared, task) = (LiveForge.CompletedNode, MainLoopTaskProgress.TaskSerial);
        double gear = forge.State.equipped.Sum(item => item.preciseMainStat);
        bool advanced = !last.Cleared.HasReached(cleared);
        if (advanced) clearedAt[cleared] = lastClear = Seconds;
        if (advanced || gear > last.Gear || task > last.Task) lastWin = Seconds;
        if (task > last.Task || !MainLoopTaskProgress.HasAvailableTask) taskBegun = Seconds;
        last = (advanced ? cleared : last.Cleared, Math.Max(gear, last.Gear), Math.Max(task, last.Task));

        LongestLull = LongestLull.OrLonger(Seconds - lastWin, () => $"after {cleared}");
        LongestWithoutClear = LongestWithoutClear.OrLonger(Seconds - lastClear, () => $"after {cleared}");
        LongestTask = LongestTask.OrLonger(Seconds - taskBegun, () => $"task {task}, {MainLoopTaskProgress.CurrentTaskType}");
    }
}
