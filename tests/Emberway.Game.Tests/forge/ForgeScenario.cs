/*
 * Puts a player with chosen balances into the lobby and drives the forge's controller for the
 * tests that derive from it. Start writes the account on the server before it calls Enter, so the
 * lobby opens on the arranged values. Enter also begins to gather refusals in Rejections, so a
 * test that boots the game again has to call it again. AssertServerAgrees waits until nothing is
 * left to send and then compares both sides.
 */
namespace Emberway.Game.Tests.Forge;

using Emberway.Backend.Forge;
using Emberway.Core.Json;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Journal;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Platform;
using Emberway.Testing;

/// <summary>A player in the lobby who works the forge through its controller.</summary>
public abstract class ForgeScenario : GameTest
{
    protected static ForgeLoopController Forge => ForgeLoopController.me!;

    protected List<ForgeOperationStatus> Rejections { get; } = [];

    protected static void UnlockAutoForge()
    {
        var battle = LobbyIdleBattleController.me ?? new Node("battle").Add(new LobbyIdleBattleController { autoStart = false });
        battle.RecordHighestCompletedNode(2, 8);
    }

    /// <summary>A player past the scripted items, with four batch sizes unlocked.</summary>
    protected static void Veteran(Smithy forge) =>
        (forge.State.totalForgeCount, forge.State.newPlayerForgeScriptActive) = (5000, false);

    protected static void SetLevel(Smithy forge, int forgeIndex)
    {
        forge.State.forgeIndex = forgeIndex;
        forge.ConfirmUpgrade("arranged", 0, 0);
    }

    /// <summary>
    /// The balances are set first, so arrange, which runs last, can override them as well as the
    /// forge's state.
    /// </summary>
    protected void Start(int hammers = 100, int gold = 0, int diamonds = 0, Action<Smithy>? arrange = null)
    {
        Game.FrameTime = 0.1;
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Hammer, hammers);
            call.Account.Items.Set(ItemIds.Gold, gold);
            call.Account.Items.Set(ItemIds.Diamond, diamonds);
            arrange?.Invoke(new Smithy(call));
        });
        Enter();
    }

    /// <summary>The login's reply to <paramref name="call"/>, without the forge's part, which the forge then reads itself.</summary>
    protected JsonNode LoginWithoutForge(SentCall call)
    {
        // The server handles the login for real; only element 18 of its reply is overwritten.
        var elements = Json.Read<ExecuteCloudScriptResult>(Game.Server.Handle(call.Request).Text).FunctionResult.ToArrayNode()!;
        elements[18] = "0";
        return elements;
    }

    protected void Enter()
    {
        Game.EnterLobby();
        Forge.OperationRejected += Rejections.Add;
    }

    /// <summary>
    /// Sells each item before asking for the next, so the rounds use up one ticket each: 39 rounds
    /// leave 11 of 50.
    /// </summary>
    protected void ForgeAndSell(int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Forge.RequestForgeOnce();
            Forge.RequestSellPending(confirmHighRarity: true);
        }
    }

    /// <summary>
    /// An empty stopAges names no age to stop at. A refused start fails the test with the refusal
    /// as its message.
    /// </summary>
    protected void StartAutoForge(int batch, params int[] stopAges)
    {
        UnlockAutoForge();
        Forge.RequestStartContinuousForge(stopAges, false, [], batch, (started, refusal) => Assert.True(started, refusal));
    }

    /// <summary>Waits until everything is confirmed, and then compares gear, forge level and balances.</summary>
    protected void AssertServerAgrees()
    {
        static string Describe(ForgeSaveData state, int gold, int hammers, int diamonds) => Json.Write(new
        {
            gold, hammers, diamonds, state.totalForgeCount, state.forgeIndex, state.forgeUpgradeTier,
            state.forgeUpgradeFinishUnixSeconds, state.highestLevels, gear = state.equipped.OrderBy(item => item.slot).ToList(),
        });

        // Deferred syncs, coin uploads and journalled upgrades can each leave the client ahead of
        // the server, so all three must be over before the comparison.
        Game.WaitUntil(() => !Forge.HasDeferredSync && SaveManager.me!.IsCoinUploadIdle()
            && ReadJournal() is { pendingUpgrade: null, outstandingUpgrade: null }, 300);
        Assert.Equal(
            Game.OnServer(call => Describe(new Smithy(call).State, call.Account.Items.Count(ItemIds.Gold),
                call.Account.Items.Count(ItemIds.Hammer), call.Account.Items.Count(ItemIds.Diamond))),
            Describe(Forge.State, Forge.CurrentGold, Forge.CurrentHammers, Forge.CurrentDiamonds));
    }

    /// <summary>
    /// Gives a new journal when none is stored; null would never match the pattern that
    /// AssertServerAgrees waits for.
    /// </summary>
    private protected static ForgeOperationJournalData ReadJournal() =>
        ForgeOperationJournal.StoreOf(PlayFabManager.playfabID).Read("") ?? new();
}
