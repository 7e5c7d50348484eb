namespace Emberway.Game.Tests.Forge.Sync;

using Emberway.Backend.Forge;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using Emberway.Testing;

/// <summary>What the player decided at the forge outlives a quit, a crash and the relogin of a language change.</summary>
public sealed class ForgeRestartTests : ForgeScenario
{
    [Theory]
    [InlineData("quit")]
    [InlineData("crash")]
    [InlineData("relogin")]
    public void AnEquipThatDisplacedAnItemIsStillOnAfterARestart(string restart)
    {
        Start();
        for (int i = 0; i < 5; i++)
        {
            Forge.RequestForgeOnce();
            Forge.RequestEquipPending();
        }
        var (worn, waiting) = (Forge.State.GetEquipped(EquipmentSlot.Weapon)!.instanceId, Forge.PendingEquipment!.instanceId);
        Assert.NotEqual(worn, waiting);
        double power = Forge.GetPlayerCombatStats().CombatPower;
        switch (restart)
        {
            case "crash": Game.Crash(); break;
            case "quit": Game.Quit(); break;
            default:
                LoginCheck.RequestLanguageRelogin();
                Game.EndSession(signOut: false);
                break;
        }
        Enter();

        Assert.Equal((worn, waiting, 95), (Forge.State.GetEquipped(EquipmentSlot.Weapon)!.instanceId,
            Forge.PendingEquipment?.instanceId, Forge.CurrentHammers));
        Assert.Equal(power, Forge.GetPlayerCombatStats().CombatPower);
        AssertClosingLobbyLeftTheBalancesAlone();
        Forge.RequestSellPending(confirmHighRarity: true, waiting);
        Forge.RequestForgeOnce();
        Assert.NotEqual(waiting, Forge.PendingEquipment!.instanceId);
        Forge.RequestSellPending(confirmHighRarity: true);
        AssertServerAgrees();
    }

    [Fact]
    public void AForgeThatACrashCutShortIsChargedAndCountedOnce()
    {
        Start();
        Assert.Equal(MainLoopTaskType.ForgeEquipment, MainLoopTaskProgress.CurrentTaskType);
        Forge.RequestForgeOnce();
        string forged = Forge.PendingEquipment!.instanceId;
        Game.Step();
        Game.Crash();
        Enter();

        Assert.Equal((forged, 99, 1), (Forge.PendingEquipment?.instanceId, Forge.CurrentHammers,
            MainLoopTaskProgress.CurrentProgress));
        Forge.RequestEquipPending(forged);
        Game.Quit();
        Enter();

        Assert.Null(Forge.PendingEquipment);
        Assert.Equal(forged, Forge.State.equipped.Single().instanceId);
        AssertServerAgrees();
    }

    [Fact]
    public void ABatchCountsItsForgesOnceAllOfItIsJournaledAndNotIfACrashGivesItBack()
    {
        Start(arrange: Veteran);
        Assert.Equal(MainLoopTaskType.ForgeEquipment, MainLoopTaskProgress.CurrentTaskType);
        StartAutoForge(3, [.. Enumerable.Range(1, ForgeSaveData.AgeCount)]);
        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Assert.Equal(0, MainLoopTaskProgress.CurrentProgress);
        Game.Crash();
        Enter();

        Assert.Equal((0, 100), (MainLoopTaskProgress.CurrentProgress, Forge.CurrentHammers));
        StartAutoForge(3);
        Game.WaitUntil(() => MainLoopTaskProgress.CurrentProgress > 0, 30);
        Assert.Equal(Math.Min(3, MainLoopTaskProgress.TargetProgress), MainLoopTaskProgress.CurrentProgress);
        Forge.SetContinuousForge(false);
        AssertServerAgrees();
    }
    /// <summary>
    /// The items that a close keeps of a batch, those decided and the one that waits, count as forged, and the ticket of the
    /// batch's last item is the next forge's.
    /// </summary>
    [Fact]
    public void ABatchThatAQuitCutShortCountsTheForgesThatItKeptAndGivesBackItsLastTicket()
    {
        Start(arrange: Veteran);
        Assert.Equal(MainLoopTaskType.ForgeEquipment, MainLoopTaskProgress.CurrentTaskType);
        List<string> batch = [];
        Forge.ForgeCompleted += outcome => batch.Add(outcome.Equipment!.instanceId);
        StartAutoForge(3, [.. Enumerable.Range(1, ForgeSaveData.AgeCount)]);
        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Forge.SetContinuousForge(false);
        Forge.RequestSellPending(true);
        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Game.Quit();
        Enter();

        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Assert.Equal((batch[1], Math.Min(2, MainLoopTaskProgress.TargetProgress), 98),
            (Forge.PendingEquipment!.instanceId, MainLoopTaskProgress.CurrentProgress, Forge.CurrentHammers));
        Forge.RequestSellPending(true);
        Forge.RequestForgeOnce();
        Assert.Equal(batch[2], Forge.PendingEquipment?.instanceId);
        Forge.RequestSellPending(true);
        AssertServerAgrees();
    }

    /// <summary>
    /// The forge rose a level while an item waited, and the game stopped with a sale unsent. The server keeps the item's
    /// ticket, and so must the game, until it has forged the item again.
    /// </summary>
    [Fact]
    public void AnItemThatWaitedOnALevelSincePassedWaitsAgainAfterACrash()
    {
        Start();
        ForgeAndSell();
        Forge.RequestForgeOnce();
        string waiting = Forge.PendingEquipment!.instanceId;
        Game.Crash();
        Game.Arrange(call =>
        {
            var forge = new Smithy(call);
            SetLevel(forge, 1);
            ForgeTickets.Issue(forge, ForgeProtocol.RollTicketTargetCount);
        });
        Enter();
        Game.WaitUntil(() => Forge.PendingEquipment is not null || Game.HasLogged("cannot be forged again"));

        Assert.Equal((waiting, 98), (Forge.PendingEquipment?.instanceId, Forge.CurrentHammers));
        Forge.RequestSellPending(confirmHighRarity: true, waiting);
        Forge.RequestForgeOnce();
        Assert.Equal(1, Forge.PendingEquipment!.forgeIndex);
        Forge.RequestSellPending(confirmHighRarity: true);
        AssertServerAgrees();
    }

    /// <summary>A fight of the boss loads the lobby again; each new lobby forges the waiting item again from its note.</summary>
    [Fact]
    public void AnItemThatWaitsWhileTheLobbyLoadsAgainIsPaidForOnce()
    {
        Start();
        Forge.RequestForgeOnce();
        string waiting = Forge.PendingEquipment!.instanceId;
        for (int load = 0; load < 2; load++)
        {
            var before = Forge;
            UIManager.uiManager!.CallOnceUI("MP_Loading", panel => panel!.Require<UI_Loading>().LoadLevel(SceneIds.Lobby, 0));
            Game.WaitUntil(() => ForgeLoopController.me is { IsCombatStateReady: true, PendingEquipment: not null } forge
                && forge != before);
            Assert.Equal((waiting, 99), (Forge.PendingEquipment!.instanceId, Forge.CurrentHammers));
        }

        Forge.RequestSellPending(confirmHighRarity: true, waiting);
        AssertServerAgrees();
    }

    /// <summary>
    /// The lobby loads again while a batch is shown or waits on one of its items: the server never heard of the batch, so
    /// its tickets come back unspent, and so must its hammers, and the gold of what it sold goes with its sales.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ABatchThatALobbyLoadedAgainCutShortLeavesItsHammersUnspent(bool b_sellOneAndWait, bool b_relogin)
    {
        Start(gold: 1000, arrange: Veteran);
        StartAutoForge(3, [.. Enumerable.Range(1, ForgeSaveData.AgeCount)]);
        Game.WaitUntil(() => Forge.IsAutoForgeBatchPresenting);
        Forge.SetContinuousForge(false);
        if (b_sellOneAndWait)
        {
            Game.WaitUntil(() => Forge.PendingEquipment is not null);
            string first = Forge.PendingEquipment!.instanceId;
            Forge.RequestSellPending(true);
            Game.WaitUntil(() => Forge.PendingEquipment is { } next && next.instanceId != first);
            Assert.True(Forge.CurrentGold > 1000);
        }
        Assert.Equal(97, Forge.CurrentHammers);
        Game.LoadLobbyAgain(b_relogin, Enter);

        Assert.Equal((100, 1000, null), (Forge.CurrentHammers, Forge.CurrentGold, Forge.PendingEquipment?.instanceId));
        AssertClosingLobbyLeftTheBalancesAlone();
        AssertServerAgrees();
    }

    /// <summary>A relogin closes the game state before the lobby, and its login reads the balances again: the closing
    /// lobby does not try to give back to balances that are already gone.</summary>
    private void AssertClosingLobbyLeftTheBalancesAlone() =>
        Assert.False(Game.HasLogged("[Forge] SaveManager"), "the closing lobby wrote to a game state that had gone");

    /// <summary>What the old lobby gives back on a sign-out is the old account's, and never reaches the next one.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASignOutWhileAnItemOrABatchWaitsLeavesTheNextAccountItsOwnHammers(bool b_batch)
    {
        Start(arrange: Veteran);
        string next = Game.RegisterOnServer();
        if (b_batch) StartAutoForge(3, [.. Enumerable.Range(1, ForgeSaveData.AgeCount)]);
        else Forge.RequestForgeOnce();
        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Game.EndSession(signOut: true);
        Game.WaitForLoginPanel();
        Game.Tap("btn_email");
        Game.LogIn(LoginSteps.Email, LoginSteps.Password);
        Game.EnterLobby();
        Game.WaitUntil(() => Forge.IsCombatStateReady);

        Assert.Equal((next, null), (PlayFabManager.playfabID, Forge.PendingEquipment?.instanceId));
        AssertServerAgrees();
    }

    /// <summary>
    /// Forges and sales that a crash or a relogin left unconfirmed keep the currencies busy in the next session, also
    /// while their batch cannot go up; once the batch is answered the currencies are free again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WorkLeftUnconfirmedKeepsTheCurrenciesBusyAfterTheLogin(bool crash)
    {
        Start();
        Game.AllowError("");
        bool failing = true;
        Game.Link.Rule = call => failing && call.Name == "ForgeSync" ? Fault.Unavailable : Fault.None;
        ForgeAndSell(2);
        Game.Run(3);
        Assert.True(SaveManager.b_upCoinDoing);

        if (crash) Game.Crash();
        else Game.EndSession(signOut: false);
        Enter();
        Game.Run(10);
        Assert.NotEmpty(ReadJournal().list_operations);
        Assert.True(SaveManager.b_upCoinDoing);

        failing = false;
        AssertServerAgrees();
        Game.WaitUntil(() => !SaveManager.b_upCoinDoing, 60);
    }
}
