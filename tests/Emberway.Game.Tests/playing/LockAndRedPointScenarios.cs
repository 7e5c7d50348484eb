namespace Emberway.Game.Tests.Playing;

using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Guides;
using Emberway.Game.Store.Offers;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;
using Emberway.Rules.Progression.Pass;
using Emberway.Rules.Progression.Supply;
using Emberway.Rules.Store;
using Emberway.Testing.Scenario;

/// <summary>
/// Every locked entry of the lobby against the node that opens it: one stage short it stays locked and a tap on it says
/// which stage to clear; at the node it opens, no stage early or late, and where the server also refuses the feature
/// before that node, the server's rule opens it at the same node.
/// </summary>
public sealed partial class LockAndRedPointScenarios : ProgressionScenario
{
    /// <param name="Entry">The entry, or the part of it that a locked entry's mask covers.</param>
    /// <param name="Opens">The node whose clearing opens it.</param>
    /// <param name="Mask">The lock that covers it while it is shut, or null for an entry that hides until it opens.</param>
    /// <param name="Server">The server's own rule, where it refuses the feature before the node.</param>
    /// <param name="Tap">What a player taps on the locked entry, where the mask lets the tap through to it.</param>
    /// <param name="Announced">What tells the player of the feature once it opens, where its mask names no feature for the
    /// new feature's tip.</param>
    private sealed record Lock(string Entry, MainlineNode Opens, string? Mask = null,
        Func<Scenario, MainlineNode, bool>? Server = null, string? Tap = null, string? Announced = null);

    private static readonly Lock[] Locks =
    [
        new("btn_out_7day", new(1, 2), "btn_out_7day/newgame_Mask"),
        new("btn_out_hero", new(1, 3), "btn_out_hero/newgame_Mask"),
        new("btn_out_skillTraining", new(1, 3), "btn_out_skillTraining/newgame_Mask"),
        new("btn_out_camp", new(1, 5), "btn_out_camp/newgame_Mask"),
        new("btn_out_dayLevelReward", new(1, 5), "btn_out_dayLevelReward/newgame_Mask"),
        new("btn_out_mainRoleEdit", new(1, 8), "btn_out_mainRoleEdit/newgame_Mask"),
        new("btn_out_firstPay", new(1, 9), Server: (_, node) => FirstPayRules.IsEntryUnlocked(node)),
        new("Btn_DiaAttUp", new(1, 10), "Btn_DiaAttUp/newgame_Mask", (game, node) => AttributeRules(game).IsSystemUnlocked(node)),
        new("btn_out_bossFight", BossFightRules.UnlockNode, Server: (_, node) => BossFightRules.IsUnlocked(node)),
        new("btn_out_passReward", new(PassRewardRules.UnlockChapter, PassRewardRules.UnlockStage), "btn_out_passReward/newgame_Mask",
            (_, node) => PassRewardRules.IsEntryUnlocked(node.Chapter, node.Stage)),
        new("btn_continuousForge", ForgeService.ContinuousForgeUnlockNode, "btn_continuousForge/newgame_Mask",
            (_, node) => ForgeService.IsContinuousForgeUnlocked(node.Chapter, node.Stage), Tap: "btn_continuousForge",
            Announced: "the forge's guide points at the button"),
        new("btn_out_supply", new(SupplyLineRules.UnlockChapter, SupplyLineRules.UnlockStage),
            Server: (_, node) => SupplyLineRules.IsUnlocked(node.Chapter, node.Stage)),
        new("btn_out_coinBlessing", new(UI_CoinBlessing.UnlockChapter, UI_CoinBlessing.UnlockStage)),
    ];

    /// <summary>
    /// For each node that opens something, a lobby one stage short of it and one at it; in each, every entry is locked
    /// exactly while its node is ahead.
    /// </summary>
    [Fact]
    public void EveryLockOpensAtTheStageItNamesAndSaysSoWhenTapped()
    {
        var faults = new List<string>();
        foreach (var node in Locks.Select(row => row.Opens).Distinct().Order(NodeOrder.Instance))
        {
            foreach (bool reached in new[] { false, true })
            {
                var cleared = reached ? node : JustShortOf(node);
                faults.AddRange(AuditLocksAt(cleared).Select(fault => $"cleared {cleared}: {fault}"));
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private IEnumerable<string> AuditLocksAt(MainlineNode cleared)
    {
        EnterFreshLobby(cleared, null);
        Game.Run(2);
        var faults = new List<string>();
        foreach (var row in Locks)
        {
            bool open = cleared.HasReached(row.Opens);
            if (row.Server is { } server && server(Game, cleared) != open)
                faults.Add($"{row.Entry}: the server has it {(open ? "shut" : "open")}, its lock {(open ? "open" : "shut")}");
            if (row.Mask is null)
            {
                if (Game.Shows(row.Entry) != open) faults.Add($"{row.Entry} {(open ? "hides" : "shows")}");
                continue;
            }
            if (Game.Shows(row.Mask) == open)
            {
                faults.Add($"{row.Entry} is {(open ? "still locked" : "open early")}");
                continue;
            }
            var mask = Game.Find(row.Mask).Require<UI_NewGameMask>();
            if (mask.levelID.Trim() != row.Opens.ToString())
                faults.Add($"{row.Entry}'s lock names {mask.levelID}, and {row.Opens} opens it");
            if (row.Announced is null && (mask.modeName == "" || LG.St(mask.modeName) == mask.modeName))
                faults.Add($"{row.Entry}'s lock names no feature for the tip that announces it");
            if (open) continue;
            string says = LG.Fill("L_tonguanf1", row.Opens);
            Game.Tap(row.Tap ?? row.Mask);
            if (!WaitsFor(() => Game.ShowsText(says))) faults.Add($"a tap on the locked {row.Entry} does not say \"{says}\"");
            Game.Run(3);
        }
        return faults;
    }

    private bool WaitsFor(Func<bool> condition, double seconds = 5)
    {
        try
        {
            Game.WaitUntil(condition, seconds);
            return true;
        }
        catch (ScenarioException)
        {
            return false;
        }
    }

    /// <summary>The stage cleared just before <paramref name="node"/>, as the mainline's table runs.</summary>
    private MainlineNode JustShortOf(MainlineNode node)
    {
        var levels = MainLevelIndex.Of(Game.Server.Tables);
        levels.TryGetLevel(node.Chapter, node.Stage, out var level);
        return levels.TryGetPreviousLevel(level, out var previous) ? new(previous.chapter, previous.stage) : new(0, 0);
    }

    private static DiaAttUpRules AttributeRules(Scenario game) =>
        new(game.Server.Tables.Get<DiaAttUpDataClassObject>(TableNames.DiaAttUp));

    private sealed class NodeOrder : IComparer<MainlineNode>
    {
        public static readonly NodeOrder Instance = new();

        public int Compare(MainlineNode x, MainlineNode y) => (x.Chapter, x.Stage).CompareTo((y.Chapter, y.Stage));
    }
}
