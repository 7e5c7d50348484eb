namespace Emberway.Game.Tests.Collections;

using Emberway.Core.Json;
using Emberway.Engine.Input;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Game.Tests.Session;
using Emberway.Testing;
using Emberway.Rules.Collections.Skills;

/// <summary>The skills' journal: refusals, another account, crashes and lost replies.</summary>
public sealed partial class SkillScenarios
{
    [Fact]
    public void AJournalWriteThatTheStoreRefusesChangesNothingAndSaysSo()
    {
        Enter(tickets: 200, owned: [(1, 1, 5)]);
        Game.AllowError("Local journal write failed");
        Game.Host.Storage.FailWrites = true;
        Assert.False(SkillCollectionProgress.TrySummonLocal(1, out var results, out string error));
        Assert.False(SkillCollectionProgress.TryUpgradeOnce(1));
        Assert.False(SkillCollectionProgress.TryEquipToFirstEmpty(1));
        Game.Host.Storage.FailWrites = false;

        Assert.Equal(LG.St("L_loc_save_failed"), error);
        Assert.Empty(results);
        Assert.Equal((200, 1, 5, 0), (SkillCollectionProgress.GetTicketCount(), Owned(1).Level, Owned(1).Shards, SkillCollectionProgress.PendingOperationCount));
        Assert.Equal([0, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
        Assert.Equal(50, SkillCollectionProgress.RollTicketCount);
        Assert.True(SkillCollectionProgress.TryEquipToFirstEmpty(1));
        Assert.Equal(1, SkillCollectionProgress.PendingOperationCount);
    }

    /// <summary>
    /// The page's own words for a refusal would be wrong when the store refused the journal's write (the shards are there),
    /// and would lie on the action's own toast: the player reads only that the change was not saved.
    /// </summary>
    [Fact]
    public void APageActionThatTheStoreCannotWriteDownSaysOnlyThatItWasNotSaved()
    {
        Enter(tickets: 0, owned: [(1, 1, 14), (2, 1, 0)], worn: [2, 0, 0]);
        OpenSkillTab();
        Game.AllowError("Local journal write failed");
        Game.Host.Storage.FailWrites = true;
        foreach (var (taps, pageWords) in new (string[], string)[]
        {
            (["btn_oneKeyUpgrade"], "L_loc_skill_no_upgrade"),
            (["skill_1", "MP_CollectionDetail/btn_upgrade"], "L_loc_skill_cannot_upgrade"),
            (["EquipSlots/Slot0", "MP_CollectionDetail/btn_equip"], "L_loc_skill_unequip_failed"),
        })
        {
            foreach (string tap in taps) Game.Tap(tap);
            Game.Run(0.2);
            Assert.True(Game.ShowsText(LG.St(SkillCollectionProgress.SaveFailedTerm)), taps[^1]);
            Assert.False(Game.ShowsText(LG.St(pageWords)), taps[^1]);
            // A card whose upgrade was refused stays open, with the refusal on it.
            if (Game.Shows("MP_CollectionDetail")) Game.Press(Key.Escape);
            Game.Run(1.5);
        }
        Game.Host.Storage.FailWrites = false;
        Assert.Equal(((1, 14), 0), (Owned(1), SkillCollectionProgress.PendingOperationCount));
        Assert.Equal([2, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
    }

    /// <summary>The store refuses writes after a summon was written down: its batch goes all the same, and settles it.</summary>
    [Fact]
    public void ASummonWrittenDownBeforeTheStoreRefusesWritesIsSentAndSettledAllTheSame()
    {
        Enter(tickets: 200, rolls: [0]);
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out string error), error);
        Game.Host.Storage.FailWrites = true;
        PlayFabManager.me!.Server_FlushSkillCollection(null);
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && !PlayFabManager.me.IsSkillBatchInFlight, 20);
        Game.Host.Storage.FailWrites = false;
        Assert.Equal((160, 1), (ServerTickets, ServerSkills.skills[1].level));
    }

    [Fact]
    public void TheNextAccountSeesNoneOfTheLastOnesSkillsAndTheLastOnesJournalWaitsForIt()
    {
        Game.RegisterOnServer();
        Enter(tickets: 200);
        Assert.True(SkillCollectionProgress.TrySummonLocal(5, out _, out _));
        Assert.True(SkillCollectionProgress.TryEquipToFirstEmpty(SkillCollectionProgress.OwnedSkills.Keys.First()));
        Assert.True(SkillCollectionProgress.HasPendingOperations);

        int sentBefore = Game.Link.CallsTo("SyncSkillCollection").Count;
        Game.SwitchToEmailAccount();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData, 30);
        Game.Run(15);

        Assert.Equal(sentBefore, Game.Link.CallsTo("SyncSkillCollection").Count);
        Assert.False(Game.Shows("btn_skill_0") || Game.Shows("btn_skill_1") || Game.Shows("btn_autoSkill"));
        Assert.Empty(SkillCollectionProgress.OwnedSkills);
        Assert.Equal([0, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
        Assert.False(SkillCollectionProgress.HasPendingOperations);
        Assert.Equal((0L, 0), (ServerSkills.ackedOpSeq, ServerSkills.skills.Count));
        OpenSkillTab();
        Assert.Equal("0/18", Game.TextOf("tx_nowCount"));

        // The guest's journal was kept for the guest, and goes out at its next login.
        Game.Tap("btn_close");
        Game.Tap("btn_out_setting");
        Game.Tap("btn_signOut");
        Game.WaitForLoginPanel();
        LoginCheck.me!.Btn_AnonyMousLogin();
        Game.EnterLobby();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && !SkillCollectionProgress.HasPendingOperations, 30);
        Assert.Equal((0, 2L), (ServerTickets, ServerSkills.ackedOpSeq));
        Assert.NotEmpty(SkillCollectionProgress.OwnedSkills);
    }

    [Fact]
    public void SummonsAndUpgradesMadeWithTheServerDownSurviveACrashAndAreCountedOnce()
    {
        Enter(tickets: 400, owned: [(1, 1, 20)]);
        Game.AllowError("Cannot connect");
        Game.StopServer();
        Assert.True(SkillCollectionProgress.TrySummonLocal(5, out _, out _));
        Assert.True(SkillCollectionProgress.TryUpgradeOnce(1));
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        var expected = (Tickets: SkillCollectionProgress.GetTicketCount(), Skills: SkillCollectionProgress.OwnedSkills.ToDictionary(
            pair => pair.Key, pair => (pair.Value.level, pair.Value.shards)));
        Game.Run(40);
        Game.Crash();
        Game.StartServer();
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && !SkillCollectionProgress.HasPendingOperations, 90);

        Assert.Equal(400 - 200 - 40, expected.Tickets);
        Assert.Equal(expected.Tickets, ServerTickets);
        Assert.Equal(expected.Tickets, SkillCollectionProgress.GetTicketCount());
        Assert.Equal(expected.Skills, ServerSkills.skills.ToDictionary(pair => pair.Key, pair => (pair.Value.level, pair.Value.shards)));
        Assert.Equal(expected.Skills, SkillCollectionProgress.OwnedSkills.ToDictionary(pair => pair.Key, pair => (pair.Value.level, pair.Value.shards)));
        Assert.Equal(3L, ServerSkills.ackedOpSeq);
    }

    /// <summary>
    /// Summons made with the server down are in the journal when the game crashes, and the next start's first read of the
    /// skills is lost: the tickets stay as they stood before the crash on every frame of the lobby, never the server's
    /// count without the summons, until the summons are confirmed.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseRequest)]
    [InlineData(Fault.LoseReply)]
    public void TheTicketsThatJournaledSummonsSpentStaySpentAfterACrash(Fault readFault)
    {
        Enter(tickets: 400, owned: [(1, 1, 20)]);
        Game.AllowError("");
        Game.StopServer();
        Assert.True(SkillCollectionProgress.TrySummonLocal(5, out _, out _));
        int left = SkillCollectionProgress.GetTicketCount();
        Game.Crash();
        Game.StartServer();
        Game.Link.FailNext("GetSkillCollectionData", readFault, times: 3);
        var shown = new HashSet<int>();
        Game.Boot();
        Game.WaitUntil(() =>
        {
            if (Game.IsInLobby) shown.Add(SkillCollectionProgress.GetTicketCount());
            return Game.IsInLobby && SkillCollectionProgress.HasServerData && !SkillCollectionProgress.HasPendingOperations;
        }, 240);

        Assert.Equal([left], shown);
        Assert.Equal(left, ServerTickets);
    }

    /// <summary>
    /// More actions than one request holds, made while the server is down and kept over a crash: the request stored at
    /// the twentieth goes again under its id, the next one carries a hundred, the last the rest, and the server ends with
    /// every one of them once.
    /// </summary>
    [Fact]
    public void AJournalLongerThanOneRequestSurvivesACrashAndGoesInRequestsOfAHundred()
    {
        Enter(tickets: 400, owned: [(1, 1, 0)]);
        Game.AllowError("Cannot connect");
        Game.StopServer();
        for (int toggle = 0; toggle < 150; toggle++)
            Assert.True(toggle % 2 == 0 ? SkillCollectionProgress.TryEquipToFirstEmpty(1) : SkillCollectionProgress.TryUnequip(1));
        string stored = SkillCollectionProgress.GetOutstandingSyncRequest()!.operationId;
        Game.Run(5);
        Game.Crash();
        Game.StartServer();
        int before = Game.Link.CallsTo("SyncSkillCollection").Count;
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && !SkillCollectionProgress.HasPendingOperations
            && SkillCollectionProgress.GetOutstandingSyncRequest() is null, 120);

        var sent = Game.Link.CallsTo("SyncSkillCollection").Skip(before).Select(call => call.Parameters).ToList();
        Assert.Equal([1, 21, 121], sent.Select(parameters => parameters.Get("rc_fromOpSeq").ToInt()));
        Assert.Equal([20, 100, 30], sent.Select(parameters =>
            Json.Read<SkillCollectionOperationList>(parameters.Get("rc_operations")!.Text()).operations.Count));
        Assert.Equal(stored, sent[0].Get("rc_operationId").Text());
        Assert.Equal(3, sent.Select(parameters => parameters.Get("rc_operationId").Text()).Distinct().Count());
        Assert.Equal(150L, ServerSkills.ackedOpSeq);
        Assert.Equal([0, 0, 0], ServerSkills.equipped);
    }

    [Fact]
    public void ARequestWhoseReplyIsLostGoesAgainUnderItsIdWithWhatItHeldAndIsCountedOnce()
    {
        Enter(tickets: 400, owned: [(1, 1, 20)]);
        Game.Link.FailNext("SyncSkillCollection", Fault.LoseReply);
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Game.WaitUntil(() => Game.Link.CallsTo("SyncSkillCollection").Count == 1, 15);

        // Made while the first request waits for its answer: it goes in a request of its own.
        Assert.True(SkillCollectionProgress.TryUpgradeOnce(1));
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 150);

        var sent = Game.Link.CallsTo("SyncSkillCollection").Select(call => call.Parameters).ToList();
        string Of(JsonNode? parameters) => string.Join('|', new[] { "rc_operationId", "rc_fromOpSeq", "rc_operations" }
            .Select(name => parameters.Get(name).Text()));
        Assert.Equal(3, sent.Count);
        Assert.Equal(Of(sent[0]), Of(sent[1]));
        Assert.Single(Json.Read<SkillCollectionOperationList>(sent[1].Get("rc_operations")!.Text()).operations);
        Assert.NotEqual(sent[1].Get("rc_operationId").Text(), sent[2].Get("rc_operationId").Text());
        Assert.Equal(2, sent[2].Get("rc_fromOpSeq").ToInt());

        Assert.Equal((2L, 360, 360), (ServerSkills.ackedOpSeq, ServerTickets, SkillCollectionProgress.GetTicketCount()));
        Assert.Equal(Json.Write(ServerSkills.skills), Json.Write(SkillCollectionProgress.OwnedSkills));
    }

    /// <summary>
    /// The same account upgrades a skill on another device while this one's summon, numbered as the same operation, is on its
    /// way: the server does not take the summon for the upgrade sent again, so the summon goes again after the upgrade and is
    /// paid once, and this device ends showing the server's skills and tickets with nothing left waiting.
    /// </summary>
    [Fact]
    public void AnOperationThatAnotherDeviceNumberedTheSameIsNotTakenForItsResend()
    {
        Enter(tickets: 400, owned: [(1, 1, 20)]);
        var other = new Progression.OtherDevice(Game);
        bool made = false;
        Game.Link.Delivering += call =>
        {
            if (call.Name != "SyncSkillCollection" || made) return;
            made = true;
            var upgrade = new SkillCollectionPendingOperation
            {
                opSeq = 1, operationType = SkillCollectionOperationType.Upgrade, skillID = 1, expectedLevel = 1, targetLevel = 2,
            };
            var answer = other.Call("SyncSkillCollection",
                ("rc_operations", Json.Write(new SkillCollectionOperationList { operations = [upgrade] })),
                ("rc_operationId", "otherDevice1"), ("rc_fromOpSeq", 1), ("rc_needTicketCount", 0));
            Assert.True(answer.Get("success").ToBool(), Json.Write(answer));
        };
        Game.AllowError("[SkillCollection]");
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Game.WaitUntil(() => made && !SkillCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 150);

        var server = ServerSkills;
        Assert.Equal(2, server.skills[1].level);
        Assert.Equal(Json.Write(server.skills), Json.Write(SkillCollectionProgress.OwnedSkills));
        Assert.Equal(ServerTickets, SkillCollectionProgress.GetTicketCount());
        // The summon goes again after the upgrade, and is paid once.
        Assert.Equal((2L, 360, 2), (server.ackedOpSeq, ServerTickets, Game.Link.CallsTo("SyncSkillCollection").Count));
        Game.Photograph("skills_other_device_same_operation");
    }

    /// <summary>
    /// This device summons and stops before its batch goes, while the other device's upgrade, numbered as the summon,
    /// reaches the server. The next login's read names the upgrade under that number: the summon is not taken for applied
    /// and dropped, but goes after the upgrade and is paid once.
    /// </summary>
    [Fact]
    public void AnOperationThatAnotherDeviceNumberedTheSameOutlivesAReadThatComesBeforeItsBatch()
    {
        Enter(tickets: 400, owned: [(1, 1, 20)]);
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        var upgrade = new SkillCollectionPendingOperation
        {
            opSeq = 1, operationType = SkillCollectionOperationType.Upgrade, skillID = 1, expectedLevel = 1, targetLevel = 2,
        };
        var answer = new Progression.OtherDevice(Game).Call("SyncSkillCollection",
            ("rc_operations", Json.Write(new SkillCollectionOperationList { operations = [upgrade] })),
            ("rc_operationId", "otherDevice1"), ("rc_fromOpSeq", 1), ("rc_needTicketCount", 0));
        Assert.True(answer.Get("success").ToBool(), Json.Write(answer));
        Game.Crash();
        Game.AllowError("[SkillCollection]");
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && !SkillCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 150);

        var server = ServerSkills;
        Assert.Equal((2L, 2, 360), (server.ackedOpSeq, server.skills[1].level, ServerTickets));
        Assert.Equal(Json.Write(server.skills), Json.Write(SkillCollectionProgress.OwnedSkills));
        Assert.Equal(ServerTickets, SkillCollectionProgress.GetTicketCount());
    }

    /// <summary>
    /// A summon or an upgrade whose batch the server applied but whose answer was lost, and a crash before it goes
    /// again: the next login's read names this device's own operation under its number, which is then done, not made a
    /// second time. A disk that would not take the note that the batch went out leaves the journal without it, and the
    /// tickets and shards are still paid once.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AnOperationAppliedWhoseAnswerWasLostIsNotMadeAgainAfterTheNextLoginsRead(bool diskFull, bool upgrade)
    {
        Enter(tickets: 400, owned: [(1, 1, 20)]);
        Game.Link.FailNext("SyncSkillCollection", Fault.LoseReply);
        Assert.True(upgrade ? SkillCollectionProgress.TryUpgradeOnce(1) : SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        var made = SkillCollectionProgress.OwnedSkills.ToDictionary(pair => pair.Key, pair => (pair.Value.level, pair.Value.shards));
        if (diskFull) Game.AllowError("[SkillCollection]");
        Game.Host.Storage.FailWrites = diskFull;
        Game.WaitUntil(() => Game.Link.CallsTo("SyncSkillCollection").Count == 1 && ServerSkills.ackedOpSeq == 1, 30);
        Assert.Equal(diskFull, Game.HasLogged("[SkillCollection][Sync] Journal save failed"));
        Game.Crash();
        Game.Host.Storage.FailWrites = false;
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && !SkillCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 150);

        int tickets = upgrade ? 400 : 360;
        Assert.Equal((1L, tickets, tickets), (ServerSkills.ackedOpSeq, ServerTickets, SkillCollectionProgress.GetTicketCount()));
        Assert.Equal(made, ServerSkills.skills.ToDictionary(pair => pair.Key, pair => (pair.Value.level, pair.Value.shards)));
        Assert.Equal(made, SkillCollectionProgress.OwnedSkills.ToDictionary(pair => pair.Key, pair => (pair.Value.level, pair.Value.shards)));
        Assert.False(Game.HasLogged("[SkillCollection][Sync] 本地技能日志无法在服务器快照上重放"));
    }
}
