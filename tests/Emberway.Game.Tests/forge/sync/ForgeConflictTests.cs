namespace Emberway.Game.Tests.Forge.Sync;

using Emberway.Backend.Forge;
using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using Emberway.Testing;

/// <summary>The account's forge moves on behind the game's back.</summary>
public sealed class ForgeConflictTests : ForgeScenario
{
    [Fact]
    public void AfterANewerRevisionTheJournalAndASwapAreLaidOverItQuietly()
    {
        Start();
        for (int i = 0; i < 5; i++)
        {
            Forge.RequestForgeOnce();
            Forge.RequestEquipPending();
        }
        SyncAgainst(forge => forge.Items.Set(ItemIds.Gold, 500));

        Assert.Equal((500, 95, 3), (Forge.CurrentGold, Forge.CurrentHammers, Forge.PendingEquipment?.level));
        Forge.RequestSellPending(false);
        AssertServerAgrees();
        Assert.Equal((520, 5), (Forge.CurrentGold, Forge.State.totalForgeCount));
        Assert.Empty(Rejections);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorkOnTicketsThatAreGoneIsGivenBackAndTheForgeGoesOn(bool newEpoch)
    {
        Start();
        ForgeAndSell(2);
        Forge.RequestForgeOnce();
        SyncAgainst(forge =>
        {
            forge.State.rollTickets.Clear();
            if (newEpoch) forge.State.ticketEpoch++;
            ForgeTickets.Issue(forge, 50);
        });

        Assert.True(Forge is { PendingEquipment: null, CurrentHammers: 100, CurrentGold: 0, CanAcceptInput: false });
        Game.WaitUntil(() => Forge.CanAcceptInput);
        ForgeAndSell();
        AssertServerAgrees();
        Assert.Equal((99, 20), (Forge.CurrentHammers, Forge.CurrentGold));
    }

    /// <summary>The server no longer holds the ticket of the item that waits: the item goes, and the log says which, why.</summary>
    [Theory]
    [InlineData(false, ForgeErrors.TicketOrderChanged)]
    [InlineData(true, ForgeErrors.TicketEpochChanged)]
    public void AWaitingItemWhoseTicketIsGoneIsGivenUpAloud(bool newEpoch, string reason)
    {
        Start();
        Forge.RequestForgeOnce();
        string waiting = Forge.PendingEquipment!.instanceId;
        var head = Game.OnServer(call => new Smithy(call).State.rollTickets[0]);
        SyncAgainst(forge =>
        {
            forge.State.rollTickets.RemoveAt(0);
            if (newEpoch) (forge.State.ticketEpoch, forge.State.rollTickets) = (forge.State.ticketEpoch + 1, []);
            ForgeTickets.Issue(forge, 50);
        });

        Assert.Contains(Game.Warnings, line => line.Contains($"Gave up the waiting item {waiting}", StringComparison.Ordinal)
            && line.Contains($"ticket={head.ticketEpoch}:{head.rollSeq}. reason={reason}", StringComparison.Ordinal));
        Assert.True(Forge is { PendingEquipment: null, CurrentHammers: 100 });
        Game.WaitUntil(() => Forge.CanAcceptInput);
        ForgeAndSell();
        AssertServerAgrees();
    }

    [Fact]
    public void AStepTakenOnAnotherDeviceReplacesTheStagedOneAndItsGoldComesBack()
    {
        Start(gold: 10_000);
        Forge.RequestStartForgeUpgrade();
        Game.Arrange(call => SetLevel(new Smithy(call), 1));

        AssertServerAgrees();
        Assert.Equal((1, false, 10_000), (Forge.State.forgeIndex, Forge.IsForgeUpgradeInProgress, Forge.CurrentGold));
        Assert.Equal([ForgeOperationStatus.RevisionConflict], Rejections);
    }

    /// <summary>The server delivers the coin blessing, as a new revision of the forge, while the game has a sale to send.</summary>
    [Fact]
    public void ABlessingDeliveredWhileASaleIsOnItsWayIsTakenWithoutAnError()
    {
        Start();
        ForgeAndSell();
        Forge.RequestForgeOnce();
        Forge.RequestSellPending(false);
        Game.Arrange(call =>
        {
            var forge = new Smithy(call);
            forge.State.hasGoldBlessing = true;
            forge.State.serverRevision++;
        });
        Forge.RequestForgeBatchSync();
        Game.WaitUntil(() => Game.HasLogged("status=RevisionConflict"));

        ForgeAndSell();
        AssertServerAgrees();
        Assert.True(Forge.State.hasGoldBlessing);
    }

    /// <summary>
    /// A sync whose answer was lost goes again after a crash as it first went, under its id and on the revision that it was
    /// built on, though the login brings a newer one, moved by the sync itself and by a blessing delivered meanwhile: the
    /// server answers it by its receipt, refuses nothing, and counts its forges once.
    /// </summary>
    [Fact]
    public void ASyncWhoseAnswerWasLostGoesAgainAsItWentThoughTheLoginBringsANewerRevision()
    {
        Start();
        Game.AllowError("[Forge]");
        Game.Link.FailNext("ForgeSync", Fault.LoseReply);
        ForgeAndSell(2);
        Forge.RequestForgeBatchSync();
        Game.WaitUntil(() => Game.Link.CallsTo("ForgeSync") is [{ Reply: not null }], 15);
        Game.Crash();
        Game.Arrange(call =>
        {
            var forge = new Smithy(call);
            forge.State.hasGoldBlessing = true;
            forge.State.serverRevision++;
        });
        Enter();
        AssertServerAgrees();

        static (string, string) Request(SentCall call) =>
            (call.Parameters.Get("rc_operationId").Text(), call.Parameters.Get("rc_revision").Text());
        var syncs = Game.Link.CallsTo("ForgeSync");
        Assert.Equal(Request(syncs[0]), Request(syncs[1]));
        Assert.DoesNotContain(syncs, sync => sync.Result.Get("error").Text() == ForgeErrors.ReceiptPayloadMismatch);
        Assert.Equal((2, true), (Forge.State.totalForgeCount, Forge.State.hasGoldBlessing));
    }

    /// <summary>Makes a change under a new revision, and waits for the game to run into it.</summary>
    private void SyncAgainst(Action<Smithy> change)
    {
        Game.AllowError("[Forge]");
        Game.Arrange(call =>
        {
            var forge = new Smithy(call);
            change(forge);
            forge.State.serverRevision++;
        });
        Forge.RequestForgeBatchSync();
        Game.WaitUntil(() => Game.HasLogged("status=RevisionConflict"));
    }

    /// <summary>
    /// A reply whose upgrade names a level that no table holds, as a damaged one may, confirms nothing: kept, it would lie
    /// over the forge and outrank every true answer, also after a restart.
    /// </summary>
    [Fact]
    public void AnUpgradeThatNoTableHoldsConfirmsNothing()
    {
        Start();
        Game.Link.Mangler = (call, reply) => call.Name == "ForgeSync" ? WithUpgradeAt(reply, 987_654) : reply;
        for (int i = 0; i < 5; i++)
        {
            Forge.RequestForgeOnce();
            Forge.RequestEquipPending();
        }
        Game.WaitUntil(() => Forge.State.ackedOpSeq == 4, 15);
        Game.Link.Mangler = null;

        Assert.Equal((0, 0), (Forge.State.forgeIndex, Forge.State.forgeUpgradeTier));
        Game.Crash();
        Enter();
        Game.Run(2);
        Assert.Equal((0, 0), (Forge.State.forgeIndex, Forge.State.forgeUpgradeTier));
        Assert.Equal(0, ReadJournal().confirmedUpgrade?.forgeIndex ?? 0);
        Assert.Equal(0, Game.OnServer(call => new Smithy(call).State.forgeIndex));
    }

    private static ServerReply WithUpgradeAt(ServerReply reply, int level)
    {
        var body = Json.Parse(reply.Text)!.AsObject();
        var envelope = body["FunctionResult"].ToTable()!;
        envelope["upgradeProgress"] = new JsonObject
        {
            ["operationId"] = "damaged", ["revision"] = level, ["forgeIndex"] = level, ["tier"] = level,
        };
        body["FunctionResult"] = envelope.ToJsonString();
        return reply with { Body = System.Text.Encoding.UTF8.GetBytes(body.ToJsonString()) };
    }
}
