namespace Emberway.Game.Tests.Soak;

using Emberway.Backend.Forge;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Progression.Daily;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Soak;

// The full disk of the storms, what the ledger books meanwhile, and the crashes that drop what was only in memory then.
public sealed partial class SoakScenarios
{
    /// <summary>
    /// While the disk refuses writes the forge goes on from memory: an item is put on in place of one sold, and an upgrade
    /// step is paid, which waits for the coins' checkpoint. A crash then drops them, as it may, or the sale reached the
    /// server first; either way the ledger follows the server.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLedgerFollowsWhatTheForgeDidFromMemoryOnAFullDisk(bool reachesServer)
    {
        Start();
        var storage = run.Game.Host.Storage;
        storage.RoomLeft = 0;
        if (!reachesServer) run.Game.Link.Rule = call => call.Name is "ForgeSync" or "UpLoadCoins" ? Fault.Unreachable : Fault.None;
        WaitForAnItem(forgeByHand: true);
        string item = Forge.PendingEquipment!.instanceId;
        var slot = Forge.PendingEquipment.slot;
        Forge.RequestEquipPending();
        // What it replaced waits in its place: its sale journals the two.
        run.Game.WaitUntil(() => Forge.PendingEquipment?.instanceId is { } replaced && replaced != item && Forge.CanAcceptInput);
        Forge.RequestSellPending(confirmHighRarity: true);
        run.Game.WaitUntil(() => Forge.CanAffordNextForgeUpgrade);
        Forge.RequestStartForgeUpgrade();
        bool Booked()
        {
            run.Ledger.Watch();
            return storage.IsRefusingWrites && run.Ledger.Counts.ContainsKey("upgrades") && run.Ledger.Gear[slot].instanceId == item;
        }
        for (int frame = 0; frame < 600 && !Booked(); frame++) run.Game.Step();
        Assert.True(Booked(), "The ledger booked no step and no item from memory");
        if (reachesServer)
        {
            run.Game.WaitUntil(() => run.Game.OnServer(call => new Smithy(call).State.GetEquipped(slot)?.instanceId) == item
                && run.Game.Link.IsQuiet);
        }

        storage.RoomLeft = null;
        CrashOntoASoundLink();
        run.Settle();
        Assert.Equal(reachesServer, run.Game.OnServer(call => new Smithy(call).State.GetEquipped(slot)?.instanceId) == item);
    }

    /// <summary>
    /// An item is put on from memory while the disk refuses writes, and the one that it replaced is sold. Their upload is
    /// held up past a close of the game, and reaches the server while the game that started again is still logging in,
    /// with no one signed in: the ledger must still see the server apply it, and keep the item on.
    /// </summary>
    [Fact]
    public void AnItemPutOnFromMemoryStandsWhenItsUploadLandsBetweenSessions()
    {
        Start();
        var (storage, link, player) = (run.Game.Host.Storage, run.Game.Link, PlayFabManager.playfabID);
        storage.RoomLeft = 0;
        WaitForAnItem(forgeByHand: true);
        string item = Forge.PendingEquipment!.instanceId;
        var slot = Forge.PendingEquipment.slot;
        link.Rule = call => call.Name == "ForgeSync" && call.Request.Text.Contains(item, StringComparison.Ordinal) ? Fault.Delay : Fault.None;
        link.LongestDelay = 1_000_000;
        Forge.RequestEquipPending();
        // What it replaced waits in its place: its sale journals the two.
        run.Game.WaitUntil(() => Forge.PendingEquipment?.instanceId is { } replaced && replaced != item && Forge.CanAcceptInput);
        Forge.RequestSellPending(confirmHighRarity: true);
        bool Booked()
        {
            run.Ledger.Watch();
            return run.Ledger.Gear.GetValueOrDefault(slot)?.instanceId == item
                && link.CallsTo("ForgeSync").Exists(call => call.Request.Text.Contains(item, StringComparison.Ordinal));
        }
        for (int frame = 0; frame < 600 && !Booked(); frame++) run.Game.Step();
        Assert.True(Booked(), "The ledger booked no item from memory, or its upload was not sent");
        Assert.Null(link.CallsTo("ForgeSync").Find(call => call.Request.Text.Contains(item, StringComparison.Ordinal))!.Reply);

        // The game starts again and cannot yet reach the login; meanwhile the held upload lands.
        link.Rule = call => call.Name.StartsWith("Login", StringComparison.Ordinal) ? Fault.Unreachable : Fault.None;
        run.Mishaps.Relogin();
        Assert.Equal("", PlayFabManager.playfabID);
        link.LongestDelay = 3;
        link.Pump(2_000_000);
        Assert.Equal(item, run.Game.Server.WithAccount(player, call => new Smithy(call).State.GetEquipped(slot)?.instanceId));

        storage.RoomLeft = null;
        link.Rule = null;
        run.Settle();
        Assert.Equal(item, run.Ledger.Gear[slot].instanceId);
    }

    /// <summary>
    /// The item that waited when the disk filled is put on, and then one of the same slot in its place, from memory. After
    /// a crash the first waits again, and its journal takes back the second too, which the server could only apply after it.
    /// </summary>
    [Fact]
    public void TheLedgerTakesBackWhatFollowedAnItemThatWaitsAgainAfterAFullDisk()
    {
        Start();
        run.Game.Link.Rule = call => call.Name is "ForgeSync" or "UpLoadCoins" ? Fault.Unreachable : Fault.None;
        WaitForAnItem(forgeByHand: true);
        var first = Forge.PendingEquipment!;
        run.Game.Run(seconds: 1);
        run.Game.Host.Storage.RoomLeft = 0;
        PutOnAndSellWhatItReplaces();
        for (WaitForAnItem(forgeByHand: true); Forge.PendingEquipment!.slot != first.slot; WaitForAnItem(forgeByHand: true))
            Forge.RequestSellPending(confirmHighRarity: true);
        PutOnAndSellWhatItReplaces();
        run.Game.WaitUntil(() =>
        {
            run.Ledger.Watch();
            return Forge.PendingEquipment is null && run.Game.Host.Storage.IsRefusingWrites;
        });

        run.Game.Host.Storage.RoomLeft = null;
        CrashOntoASoundLink();
        WaitForAnItem(forgeByHand: false);
        Assert.Equal(first.instanceId, Forge.PendingEquipment!.instanceId);
        PutOnAndSellWhatItReplaces();
        run.Settle();
    }

    /// <summary>
    /// Just after the forge's level rises, an item of the old level's tickets is put on and what it replaced sold, from
    /// memory on a full disk with the forge's link down. The crash drops the two, and the next run retires that level's
    /// tickets, so the item never comes back: the first item of its slot that this run puts on sells what the server still
    /// has on, which the ledger must price, and not the item that died with the crash.
    /// </summary>
    [Fact]
    public void AnItemPutOnAfterACrashDroppedTheOneBeforeItSellsWhatTheServerHadOn()
    {
        Start(call =>
        {
            call.Account.Items.Set(ItemIds.Gold, 100_000);
            call.Account.Items.Set(ItemIds.Diamond, 1_000);
        });
        int level = Forge.State.forgeIndex;
        // A level rises by a few steps, each paid, and hurried when it takes time.
        run.Game.WaitUntil(() =>
        {
            if (Forge.CanAffordNextForgeUpgrade) Forge.RequestStartForgeUpgrade();
            else if (Forge.CanAcceptInput) Forge.RequestAccelerateForgeUpgrade();
            return run.Game.OnServer(call => new Smithy(call).State.forgeIndex) > level && run.Game.Link.IsQuiet;
        });
        run.Game.Link.Rule = call => call.Name is "ForgeSync" or "UpLoadCoins" ? Fault.Unreachable : Fault.None;
        run.Game.Host.Storage.RoomLeft = 0;
        WaitForAnItem(forgeByHand: true);
        var dropped = Forge.PendingEquipment!;
        var heldBefore = run.Game.OnServer(call => new Smithy(call).State.GetEquipped(dropped.slot))!;
        PutOnAndSellWhatItReplaces();
        run.Game.WaitUntil(() =>
        {
            run.Ledger.Watch();
            return run.Game.Host.Storage.IsRefusingWrites && run.Ledger.Gear[dropped.slot].instanceId == dropped.instanceId
                && Forge.CanAcceptInput;
        });

        run.Game.Host.Storage.RoomLeft = null;
        CrashOntoASoundLink();
        run.Game.WaitUntil(() => ForgeLoopController.me.OrNull() is { CanAcceptInput: true } forge
            && forge.State.rollTickets.Count > 0 && forge.State.rollTickets.All(ticket => ticket.forgeIndex > level));
        for (WaitForAnItem(forgeByHand: true); Forge.PendingEquipment!.slot != dropped.slot; WaitForAnItem(forgeByHand: true))
        {
            Assert.NotEqual(dropped.instanceId, Forge.PendingEquipment.instanceId);
            Forge.RequestSellPending(confirmHighRarity: true);
        }
        Assert.NotEqual(dropped.instanceId, Forge.PendingEquipment.instanceId);
        Assert.NotEqual(Forge.GetEquipmentSellPrice(dropped), Forge.GetEquipmentSellPrice(heldBefore));
        PutOnAndSellWhatItReplaces();
        run.Settle();
    }

    /// <summary>
    /// Seeds whose full disk ends in a crash that drops what the ledger booked from the game's memory: forge upgrades and a
    /// sale of the same gold (257907), a task's progress whose operations the next run numbers again (257912), and a
    /// dungeon's challenge that never reached the server, whose key a later day's top-up counts (258091), and upgrade steps
    /// that the server confirmed while the disk still held them waiting, which the next run journals again (258155), and
    /// the items that a close journaled in memory, which a request that the link delivered again after the close must not
    /// book (263051, 263204). Each entry may be lost on its own, and nothing else may.
    /// </summary>
    [Theory]
    [InlineData(257907)]
    [InlineData(257912)]
    [InlineData(258091)]
    [InlineData(258155)]
    [InlineData(263051)]
    [InlineData(263204)]
    public void ACrashOnAFullDiskLosesOnlyWhatWasInMemory(int seed) => (run = SoakRun.Of(seed)).Run();

    /// <summary>How the full disk that stopped a daily task's claim half way ends.</summary>
    public enum HalfClaimEnd { RoomReturns, CrashThenRoom, CrashOnTheFullDisk }

    /// <summary>
    /// The disk takes a daily task's claim and then fills before the coins that pay it: the game takes the claim back, which
    /// the disk still holds until its next write. Room returns and that write goes out, or the game dies first and starts
    /// on what the disk held, with room or on the full disk; the ledger must book the claim as it ends, and the stars once.
    /// </summary>
    [Theory]
    [InlineData(HalfClaimEnd.RoomReturns)]
    [InlineData(HalfClaimEnd.CrashThenRoom)]
    [InlineData(HalfClaimEnd.CrashOnTheFullDisk)]
    public void ADailyTaskClaimThatTheFullDiskStoppedHalfWayIsBookedAsItEnds(HalfClaimEnd end)
    {
        ClaimTheLoginTaskAsTheDiskFills();
        run.Game.Tap("M_Task/btn_close");
        if (end == HalfClaimEnd.CrashOnTheFullDisk)
        {
            run.Mishaps.Crash();
            run.Game.WaitUntil(() => run.Game.IsInLobby && run.Game.Link.IsQuiet);
        }
        run.Mishaps.Calm();
        if (end == HalfClaimEnd.CrashThenRoom) run.Mishaps.Crash();
        run.Settle();
    }

    /// <summary>A game that takes back such a claim and yet shows its task claimed: the stars that it booked are lost.</summary>
    [Fact]
    public void TheLedgerFindsADailyTaskClaimThatLeftItsJournalUnpaidAndShowsClaimed()
    {
        ClaimTheLoginTaskAsTheDiskFills();
        UI_Task.ApplyClaim(SaveManager.me!, PlayFabManager.TaskClaim.Daily, 0);
        run.Mishaps.Calm();
        Assert.Contains("Lost: item 19 ", Failure());
    }

    /// <summary>Taps the login task's claim, whose journal the disk takes before it fills; the game takes the claim back.</summary>
    private void ClaimTheLoginTaskAsTheDiskFills()
    {
        Start();
        var storage = run.Game.Host.Storage;
        run.Game.Tap("btn_out_task");
        run.Game.WaitUntil(() => UI_Task.Open is not null && run.Game.Shows("daily_0/btn_complet"));
        string claims = "Task.PendingClaims." + PlayFabManager.playfabID;
        void FillAfterTheClaim(string file)
        {
            if (Json.TryRead(Settings.GetString(claims), out PlayFabManager.TaskClaimJournal? stored) && stored is { claims.Count: > 0 })
                storage.RoomLeft = 0;
        }
        storage.Written += FillAfterTheClaim;
        run.Game.Tap("daily_0/btn_complet");
        storage.Written -= FillAfterTheClaim;
        Assert.True(run.Mishaps.IsDiskFull, "The disk never took the claim");
        Assert.Equal(0, PlayFabManager.me!.PendingTaskClaimCount);
    }

    private void PutOnAndSellWhatItReplaces()
    {
        string item = Forge.PendingEquipment!.instanceId;
        Forge.RequestEquipPending();
        run.Game.WaitUntil(() => Forge.PendingEquipment?.instanceId is { } replaced && replaced != item && Forge.CanAcceptInput);
        Forge.RequestSellPending(confirmHighRarity: true);
    }

    /// <summary>
    /// On a full disk the coins' checkpoint stands in memory only, and a kill may follow it before the ledger looks again:
    /// that kill's drop is not in the journal yet. A write that the disk takes next holds the journal as it stood, so a
    /// crash then loses the drop with the rest of memory, and the ledger must not have booked it with that checkpoint.
    /// </summary>
    [Fact]
    public void TheLedgerBooksAKillThatFollowsTheCoinsCheckpointWithTheNextCheckpoint()
    {
        // A new player, whose hero kills on the first stages without help.
        run = new SoakRun(seed: 3, midGame: false);
        run.Game.Boot();
        run.Settle();
        var storage = run.Game.Host.Storage;
        storage.RoomLeft = 0;
        // Nothing reaches the server meanwhile, so that the ledger reads the journals only where the test has it look.
        run.Game.Link.Rule = _ => Fault.Unreachable;
        // A kill's drop that the journal does not hold yet, which the checkpoint then writes.
        run.Game.WaitUntil(() =>
        {
            run.Ledger.Watch();
            return storage.IsRefusingWrites
                && SaveManager.me!.GetLocalItemCount(ItemIds.GreenDiamond) > run.Ledger.Balances[ItemIds.GreenDiamond];
        });
        SaveManager.me!.SaveCoinJournal();
        // The next kill comes before the ledger's next look, as a kill later in the frame of a checkpoint does.
        int Kills() => run.Ledger.Counts.GetValueOrDefault("kills");
        int kills = Kills();
        for (int frame = 0; frame < 3000 && Kills() == kills; frame++) run.Game.Step();
        Assert.True(Kills() > kills, "No kill followed the checkpoint");
        run.Ledger.Watch();

        // The disk takes the settings as memory holds them, and the game dies before its next checkpoint.
        storage.RoomLeft = null;
        Settings.Save();
        CrashOntoASoundLink();
        run.Settle();
    }
}
