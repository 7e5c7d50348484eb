namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Lobby;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Localization;
using Emberway.Engine.App;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Presentation.Language;
using Emberway.Testing;
using Emberway.Testing.Scenario;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

public sealed partial class SkillScenarios : GameTest
{
    private const int Ticket = 83;

    private SkillCollectionState ServerSkills => Game.OnServer(call => call.Section<SkillAccount>().state!);

    private int ServerTickets => Game.ServerCount(Ticket);

    [Fact]
    public void FiveDrawsSpendTheTicketsShowTheRewardsBySkillAndTurnDuplicatesIntoShards()
    {
        // Quality 0 at every roll 0; the skill roll picks the first or the second common skill.
        Enter(tickets: 200, rolls: [0, 1, 0, 0, 1]);
        OpenSkillTab();
        long power = CombatPowerManager.me!.GetCombatPower();

        Game.Tap("btn_summonFive");
        Assert.Equal(0, SkillCollectionProgress.GetTicketCount());
        Assert.Equal(["s1|3", "s2|2"], UI_Skill.GroupRewards([.. ResultsOf(1, 2, 1, 1, 2)]));
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Game.Run(1.5);
        // The line names each skill once, in the order of its cells, as their counts say how many came.
        Assert.Equal("Received: Ember Bolt, Mending Light", Game.TextOf("MP_ItemShow/tx_des"));
        Assert.True(Game.ShowsText("x3"));
        Game.Photograph("skills_rewards");
        Assert.Equal((1, 6), Owned(1));
        Assert.Equal((1, 3), Owned(2));
        Assert.True(CombatPowerManager.me.GetCombatPower() > power);
        Game.Tap("MP_ItemShow/buttonOK");
        // Each card of the grid names its skill under its level.
        Assert.Equal(("Ember Bolt", "Mending Light"), (Game.TextOf("skill_1/tx_name"), Game.TextOf("skill_2/tx_name")));

        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 20);
        Assert.Equal((0, 6, 3), (ServerTickets, ServerSkills.skills[1].shards, ServerSkills.skills[2].shards));

        // Short of one ticket, both prices are red and a tap only says why.
        Game.Arrange(call => call.Account.Items.Set(Ticket, 39));
        PlayFabManager.me!.ResetSkillCollectionSession();
        PlayFabManager.me.Server_GetSkillCollectionData(null);
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && SkillCollectionProgress.GetTicketCount() == 39);
        Game.Run(0.5);
        Assert.Equal(UIManager.color_red, Game.Find("btn_summonOne/tx_cost").Get<Label>()!.Color);
        Assert.Equal(UIManager.color_red, Game.Find("btn_summonFive/tx_cost").Get<Label>()!.Color);
        Game.Tap("btn_summonOne");
        Assert.True(Game.ShowsText(LG.St("L_loc_skill_tickets_short")));
        Assert.Equal(39, SkillCollectionProgress.GetTicketCount());
        Game.Photograph("skills_short");
    }

    [Fact]
    public void OneKeyUpgradeSpendsEveryShardAndAFullSlotWigglesUntilATapReplacesIt()
    {
        Enter(tickets: 0, owned: [(1, 1, 14), (2, 1, 0)]);
        OpenSkillTab();
        Assert.Equal(LG.Fill("L_loc_unlock_stage", 2, 15), Game.TextOf("Slot1/tx_locked"));
        Assert.Equal(LG.Fill("L_loc_unlock_stage", 4, 15), Game.TextOf("Slot2/tx_locked"));
        Game.Tap("EquipSlots/Slot2");
        Assert.True(Game.ShowsText(LG.Fill("L_loc_unlock_stage", 4, 15)));

        // 2 + 3 + 4 + 5 shards take a skill from level 1 to 5.
        Game.Tap("btn_oneKeyUpgrade");
        Assert.Equal((5, 0), Owned(1));

        Game.Tap("skill_1");
        Game.Run(0.5);
        Game.Photograph("skills_detail");
        Assert.False(Game.Shows("MP_CollectionDetail/obj_iconLight"), "a skill's icon stands in the dark well");
        Game.Tap("MP_CollectionDetail/btn_equip");
        Assert.Equal([1, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
        Game.Tap("skill_2");
        Game.Tap("MP_CollectionDetail/btn_equip");
        var slot = Game.Find("EquipSlots/Slot0").Get<UI_SummonEquipSlot>()!;
        Game.Run(0.1);
        Assert.True(slot.IsWiggling);
        Assert.InRange(Math.Abs(slot.Node.LocalAngles.Z), 0.01f, UI_SummonEquipSlot.WiggleDegrees + 0.01f);
        Game.Photograph("skills_replacing");
        Game.Tap("skill_1");
        Assert.True(Game.ShowsText(LG.St("L_loc_skill_choose_replace")));

        Game.Tap("EquipSlots/Slot0");
        Assert.Equal([2, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
        Game.Run(0.2);
        Assert.False(slot.IsWiggling);
        Assert.Equal(0, slot.Node.LocalAngles.Z, 3);
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 20);
        Assert.Equal((5, 0, 2), (ServerSkills.skills[1].level, ServerSkills.skills[1].shards, ServerSkills.equipped[0]));
        Game.Tap("skill_2");
        foreach (string language in Localization.Languages)
        {
            Localization.Language = language;
            Game.Run(0.5);
            Game.Photograph("skills_page_" + language);
        }
    }

    [Fact]
    public void ASkillThatCouldFillAnOpenSlotLightsTheSkillsTabAndTheEntryUntilItIsWorn()
    {
        // No tickets and no potions, so that only the unworn skill can light them.
        Game.Arrange(call => call.Account.Items.Set(84, 0));
        Enter(tickets: 0, owned: [(1, 1, 0)]);
        Game.Run(1.5);
        Assert.True(Game.Shows("btn_out_skills/redPoint"), "the lobby's entry");
        OpenSkillTab();
        Assert.True(Game.Shows("tab_skills/redPoint"), "the skills tab");

        Game.Tap("skill_1");
        Game.Tap("MP_CollectionDetail/btn_equip");
        Game.Run(1.5);
        Assert.Equal([1, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
        Assert.False(Game.Shows("tab_skills/redPoint"), "a worn skill");
        Game.Tap("M_Skill/btn_close");
        Game.Run(1.5);
        Assert.False(Game.Shows("btn_out_skills/redPoint"), "the entry, once it is worn");

        // Closing the page sends what was done in it at once, not when the batch's delay is up.
        Game.WaitUntil(() => ServerSkills.equipped[0] == 1, seconds: 4);
    }

    [Fact]
    public void ASlotThatWasWornWhenThePageWasBuiltLooksLikeTheOthersOnceEmptied()
    {
        // A worn skill is drawn on the frame of its quality, which the emptied slot must not keep.
        Enter(tickets: 0, owned: [(1, 1, 0)], worn: [1, 0, 0]);
        OpenSkillTab();
        Image Quality(string slot) => Game.Find($"SkillsTab/EquipSlots/{slot}/im_quality").Require<Image>();
        Assert.NotEqual(Quality("Slot1").Sprite, Quality("Slot0").Sprite);

        Game.Tap("EquipSlots/Slot0");
        Game.Tap("MP_CollectionDetail/btn_equip");
        Game.Run(0.5);
        Assert.Equal([0, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
        Assert.Equal((Quality("Slot1").Sprite, Quality("Slot1").Color), (Quality("Slot0").Sprite, Quality("Slot0").Color));
        Game.Photograph("skills_slot_emptied");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void TheSecondSlotThatAStageClearedBehindThePageOpensShowsARedPointOnlyWhenAnOwnedSkillCouldFillIt(int owned, bool lit)
    {
        // No tickets and no potions, so that only a skill to wear can light the tab.
        Game.Arrange(call => call.Account.Items.Set(84, 0));
        Enter(tickets: 0, owned: [.. Enumerable.Range(1, owned).Select(id => (id, 1, 0))], worn: [1, 0, 0], playing: (2, 15));
        OpenSkillTab();
        Assert.True(Game.Shows("EquipSlots/Slot1/Lock"));
        Assert.False(Game.Shows("EquipSlots/Slot1/redPoint") || Game.Shows("tab_skills/redPoint"), "a locked slot");

        // The fight goes on behind the page, and within a second of the clear the slot opens.
        Game.WaitUntil(() =>
        {
            EnemysManager.me?.targetRoomAllEnemys.Find(enemy => !enemy.IsDead && enemy.IsCombatEnabled)?.TakeDamage(1e15, 0);
            return SkillCollectionCatalog.GetOpenSlotCount() == 2;
        }, seconds: 120);
        Game.Run(1.5);
        Assert.False(Game.Shows("EquipSlots/Slot1/Lock"));
        Assert.Equal((lit, lit), (Game.Shows("EquipSlots/Slot1/redPoint"), Game.Shows("tab_skills/redPoint")));
        Assert.False(Game.Shows("EquipSlots/Slot0/redPoint") || Game.Shows("EquipSlots/Slot2/redPoint"), "a worn slot and a locked one");
        if (!lit) return;
        Game.Photograph("skills_free_slot");

        Game.Tap("skill_2");
        Game.Tap("MP_CollectionDetail/btn_equip");
        Game.Run(0.5);
        Assert.Equal([1, 2, 0], SkillCollectionProgress.EquippedSkillIDs);
        Assert.False(Game.Shows("EquipSlots/Slot1/redPoint") || Game.Shows("tab_skills/redPoint"), "every owned skill is worn");
    }

    [Fact]
    public void DrawsWaitTenSecondsToBeSentUnlessTheyLeaveFewerThanTenTicketsWhichAreToppedUpAtOnce()
    {
        Enter(tickets: 2000);
        Assert.Equal(SkillKeeper.TicketTarget, SkillCollectionProgress.RollTicketCount);
        Assert.True(SkillCollectionProgress.TrySummonLocal(5, out _, out _));
        Game.Run(9);
        Assert.Empty(Game.Link.CallsTo("SyncSkillCollection"));
        Game.Run(2);
        Assert.Single(Game.Link.CallsTo("SyncSkillCollection"));
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 10);

        // Down to 45 tickets: seven more draws of five and one of one leave 9, and that one is sent at once.
        for (int draw = 0; draw < 7; draw++) Assert.True(SkillCollectionProgress.TrySummonLocal(5, out _, out _));
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Game.Run(0.5);
        var sent = Game.Link.CallsTo("SyncSkillCollection");
        Assert.Equal(2, sent.Count);
        Assert.Equal((8, SkillCollectionProgress.RollTicketTarget),
            (Json.Read<SkillCollectionOperationList>(sent[1].Parameters.Get("rc_operations")!.Text()).operations.Count,
                sent[1].Parameters.Get("rc_needTicketCount").ToInt()));
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 10);
        Assert.Equal(SkillKeeper.TicketTarget, SkillCollectionProgress.RollTicketCount);
        Assert.Equal((2000 - 8 * 200 - 40, 9L), (ServerTickets, ServerSkills.ackedOpSeq));
    }

    /// <summary>
    /// Tables of the game that are not the server's (a bundle behind a table update) drop every ticket that it sends: the
    /// refill that asked for them is asked again only after the retry delay, not at once, frame after frame.
    /// </summary>
    [Fact]
    public void TicketsThatDoNotFitTheGamesTablesAreAskedForAgainOnlyAfterTheRetryDelay()
    {
        Enter(tickets: 200);
        SaveManager.me!.dataSkillCollection!.summonConfigVersion = 2;
        PlayFabManager.me!.ResetSkillCollectionSession();
        PlayFabManager.me.Server_GetSkillCollectionData(null);
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData, 10);
        Game.Run(40);

        Assert.Equal(0, SkillCollectionProgress.RollTicketCount);
        Assert.InRange(Game.Link.CallsTo("SyncSkillCollection").Count, 1, 2);
    }

    /// <summary>
    /// New skill tables on both sides while the game runs leave every ticket that it holds of the old tables: the draw that
    /// finds them unusable asks for new ones, and the next draw takes one.
    /// </summary>
    [Fact]
    public void TablesReplacedWhileTheGameRunsHaveTheDrawAskForTicketsOfTheNewOnes()
    {
        Enter(tickets: 200);
        Game.StartServer(options =>
        {
            options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
            var skills = options.Tables.Get<SkillCollectionDataClassObject>(TableNames.SkillCollection);
            skills.summonConfigVersion = 2;
            options.Tables.Add(skills);
        });
        SaveManager.me!.dataSkillCollection!.summonConfigVersion = 2;

        Assert.False(SkillCollectionProgress.TrySummonLocal(1, out _, out string error));
        Assert.Equal(LG.St("L_loc_skill_ticket_invalid"), error);
        Game.Run(2);
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out error), error);
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 20);
        Assert.Equal(160, ServerTickets);
    }

    [Fact]
    public void ClosingThePageSendsWhatWasDoneThereAtOnceAndAnUnknownTabChangesNothing()
    {
        Enter(tickets: 200, owned: [(1, 1, 0), (2, 1, 0)]);
        OpenSkillTab();
        Game.AllowError("非法分页索引：3");
        Scenes.Find<UI_Skill>()!.OnClick(3);
        Assert.True(Game.Shows("SkillsTab/SummonBar"));

        Assert.True(SkillCollectionProgress.TryEquipToFirstEmpty(2));
        Game.Run(1);
        Assert.Empty(Game.Link.CallsTo("SyncSkillCollection"));
        Game.Tap("M_Skill/btn_close");
        Game.Run(1);
        Assert.Single(Game.Link.CallsTo("SyncSkillCollection"));
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 5);
        Assert.Equal([2, 0, 0], ServerSkills.equipped);
    }

    [Fact]
    public void AHostileClientsInventedSkillReusedTicketAndUnpaidUpgradeAreRefusedAndChangeNothing()
    {
        // A mythic skill, which no draw at summon level 1 can bring shards to.
        Enter(tickets: 80, owned: [(18, 1, 0)]);
        var spent = ServerSkills.rollTickets[0];
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 20);
        string before = Json.Write(ServerSkills);

        var head = ServerSkills.rollTickets[0];
        foreach (var (forged, refusal) in new (SkillCollectionPendingOperation, string)[]
        {
            (new() { operationType = SkillCollectionOperationType.Upgrade, skillID = 18, expectedLevel = 1, targetLevel = 2 }, SkillErrors.InsufficientShards),
            (Summon(head, skillID: 99), SkillErrors.ResultSkillMismatch),
            (Summon(spent, skillID: 1), SkillErrors.TicketOrderChanged),
        })
        {
            var answer = SendAsHostileClient(forged);
            Assert.True(refusal == answer.Get("error").Text(), Json.Write(answer));
            Assert.Equal(before, Json.Write(ServerSkills));
            Assert.Equal(40, ServerTickets);
        }
    }

    /// <summary>What a changed game could send under its own session, past the rules of the real one.</summary>
    private JsonObject SendAsHostileClient(SkillCollectionPendingOperation operation)
    {
        operation.opSeq = ServerSkills.ackedOpSeq + 1;
        JsonObject? answer = null;
        PlayFabManager.CallFunction("SyncSkillCollection", PlayFabManager.CreatePlayFabParam(
            ("rc_operations", Json.Write(new SkillCollectionOperationList { operations = [operation] })),
            ("rc_operationId", Guid.NewGuid().ToString("N")), ("rc_fromOpSeq", operation.opSeq), ("rc_needTicketCount", 0)),
            reply => answer = PlayFabManager.jsonStringToHashtable(reply.FunctionResult), error => answer = new JsonObject { ["transport"] = error.HttpCode + " " + error.ErrorMessage });
        Game.WaitUntil(() => answer is not null);
        return answer!;
    }

    private static SkillCollectionPendingOperation Summon(SkillCollectionRollTicket ticket, int skillID) => new()
    {
        operationType = SkillCollectionOperationType.Summon,
        drawCount = 1,
        quotedCost = 40,
        ticketEpoch = ticket.ticketEpoch,
        rollTickets = [ticket],
        resultSkillIDs = [skillID],
    };

    [Fact]
    public void ATicketShortageIsAskedOnceMoreUnderTheSameIdThenSetAsideWithTheServersState()
    {
        Enter(tickets: 40);

        // The tickets went elsewhere before the summon reached the server.
        Game.Arrange(call => call.Account.Items.Set(Ticket, 0));
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 20);

        var sent = Game.Link.CallsTo("SyncSkillCollection");
        Assert.Equal(2, sent.Count);
        Assert.Single(sent.Select(call => call.Parameters.Get("rc_operationId").Text()).Distinct());
        Assert.True(Game.ShowsText(LG.St("L_loc_skill_tickets_short")));
        Assert.Equal((0, 0), (SkillCollectionProgress.GetTicketCount(), SkillCollectionProgress.OwnedSkills.Count));
        Assert.Contains(Emberway.Game.Data.Prefs.ListKeys(), key => key.StartsWith(SkillCollectionOperationJournal.KeyPrefix, StringComparison.Ordinal)
            && key.Contains(".Quarantine.", StringComparison.Ordinal));
    }

    [Fact]
    public void AReplyWhoseTicketBalanceIsNotTakenReplaysThePendingSummonWithoutPayingAgain()
    {
        Enter(tickets: 200);
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out var results, out _));
        Assert.Equal(160, SkillCollectionProgress.GetTicketCount());

        // The server's state before the summon reached it, and no balance with it: the local one stands, already paid.
        string state = Json.Write(ServerSkills);
        Assert.True(SkillCollectionProgress.ApplyServerData(Json.Parse($$"""{"success":true,"state":{{state}}}"""), false));

        Assert.Equal(160, SkillCollectionProgress.GetTicketCount());
        Assert.Equal(1, SkillCollectionProgress.PendingOperationCount);
        Assert.True(SkillCollectionProgress.TryGetOwned(results[0].SkillID, out _));

        // With its balance, the reply is the server's count and the replay pays the summon from it.
        Assert.True(SkillCollectionProgress.ApplyServerData(Json.Parse($$"""{"success":true,"ticketCount":200,"state":{{state}}}"""), false));
        Assert.Equal((160, 1), (SkillCollectionProgress.GetTicketCount(), SkillCollectionProgress.PendingOperationCount));
    }

    /// <summary>
    /// A summon's batch that the server has applied, whose reply is lost or late: another reply states the tickets' count,
    /// which holds the summon's spend already. The game does not take the tickets away a second time, and agrees with the
    /// server once the batch is answered.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.Delay)]
    public void ATicketCountStatedWhileAnAppliedSummonIsUnansweredIsNotPaidTwice(Fault fault)
    {
        Enter(tickets: 200);
        Game.Link.LongestDelay = 8;
        Game.Link.FailNext("SyncSkillCollection", fault);
        bool applied = false;
        Game.Link.Delivered += call => applied |= call.Name == "SyncSkillCollection";
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        PlayFabManager.me!.Server_FlushSkillCollection(null);
        Game.WaitUntil(() => applied, 20);
        Assert.Equal((160, 160, 1), (ServerTickets, SkillCollectionProgress.GetTicketCount(), SkillCollectionProgress.PendingOperationCount));

        SaveManager.me!.TryApplyServerItemCount(Ticket, ServerTickets, true);
        Assert.Equal(160, SkillCollectionProgress.GetTicketCount());

        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 120);
        Game.Run(1);
        Assert.Equal((160, 160), (SkillCollectionProgress.GetTicketCount(), ServerTickets));
        Assert.True(SaveManager.me.TryApplyServerItemCount(Ticket, ServerTickets, true));
        Assert.Equal(160, SkillCollectionProgress.GetTicketCount());
    }

    /// <summary>
    /// The server refuses a summon for good, and its reply cannot set the tickets' count, as a grant of tickets was
    /// acknowledged while it was out: the refused summon's tickets, which the server never took, come back.
    /// </summary>
    [Fact]
    public void ARefusedSummonGivesBackItsTicketsWhenItsReplyCouldNotSetTheCount()
    {
        Enter(tickets: 80);
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Assert.Equal(40, SkillCollectionProgress.GetTicketCount());

        // The server's tickets were drawn anew meanwhile: the summon's ticket is no longer there.
        Game.Arrange(call => call.Section<SkillAccount>().state!.ticketEpoch = 2);
        Game.Link.Sending += call =>
        {
            if (call.Name == "SyncSkillCollection") SaveManager.me!.NoteServerGrantAcknowledged(Ticket);
        };
        Game.AllowError("无法重放的技能操作已隔离");
        Game.AllowError("rejected: ticket_epoch_changed");
        PlayFabManager.me!.Server_FlushSkillCollection(null);
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 30);
        Game.Run(1);

        Assert.Equal((80, 80), (SkillCollectionProgress.GetTicketCount(), ServerTickets));
        Assert.Empty(SkillCollectionProgress.OwnedSkills);
    }

    /// <summary>
    /// A summon and an upgrade wait in the journal on disk, and the server has lost the upgraded skill meanwhile. The login's
    /// first answer, whose ticket count another reply overtook, replays the summon from the login's count, then cannot
    /// replay the upgrade, and both are set aside: the summon's tickets, which the server never took, come back at once.
    /// </summary>
    [Fact]
    public void AJournalFromDiskThatTheFirstAnswerSetsAsideGivesBackWhatItsReplaySpent()
    {
        Enter(tickets: 400, owned: [(1, 1, 20)], rolls: [1]);
        Game.AllowError("Cannot connect");
        Game.StopServer();
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        Assert.True(SkillCollectionProgress.TryUpgradeOnce(1));
        Game.Crash();
        Game.StartServer();
        Game.Arrange(call => call.Section<SkillAccount>().state!.skills.Remove(1));
        Game.Link.Sending += call =>
        {
            if (call.Name == "GetSkillCollectionData") SaveManager.me!.NoteServerGrantAcknowledged(Ticket);
        };
        Game.AllowError("无法重放的技能操作已隔离");
        Game.AllowError("本地技能日志无法在服务器快照上重放");
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && Game.Link.IsQuiet, 30);

        Assert.False(SkillCollectionProgress.HasPendingOperations);
        Assert.Equal((400, 400), (SkillCollectionProgress.GetTicketCount(), ServerTickets));
    }

    [Fact]
    public void TheOddsShowSixRowsAtTheOwnLevelAQuestionMarkElsewhereAndTheRangeAtTheEnds()
    {
        Enter(tickets: 0);
        OpenSkillTab();
        Game.Photograph("skills_tab");
        Game.Tap("SummonBar/btn_help");
        Game.Run(1);
        var popup = Game.Find("MP_PopLong").Get<Emberway.Game.Presentation.Popups.UI_PopLong>()!;
        Assert.Equal(6, popup.probabilityRows.Length);
        Assert.Equal("Lv.1", Game.TextOf("MP_PopLong/tx_probabilityLevel"));
        Assert.Equal("0/10", Game.TextOf("MP_PopLong/slider_probabilityProgress/Label"));
        Assert.True(Game.ShowsText("61.2245%") && Game.ShowsText(LG.St("L_name_q4")));
        Game.Photograph("skills_odds");

        Game.Tap("MP_PopLong/btn_leftLevel");
        Assert.True(Game.ShowsText($"{LG.St("L_level")}: 1–20"));
        Game.Tap("MP_PopLong/btn_rightLevel");
        Assert.Equal(("Lv.2", "?"), (Game.TextOf("MP_PopLong/tx_probabilityLevel"), Game.TextOf("MP_PopLong/slider_probabilityProgress/Label")));
    }

    /// <summary>
    /// A locked slot says its stage clear of its padlock, and in letters as large as those of a locked pet slot, unshrunk:
    /// the two tabs' slots stand side by side in the same page.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void BelowTheirStagesALockedSlotSaysItClearOfItsPadlockAndThePetsTabShowsOnlyItsLock(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Enter(tickets: 0);
        OpenSkillTab();
        Assert.Equal(language, Localization.Language);
        float petWords = Game.Find("PetsTab/EquipSlots/Slot1/Lock/tx_locked").Require<Label>().FontSize;
        foreach (var (width, height) in ((int, int)[])[(540, 960), (720, 1400)])
        {
            Display.Resize(width, height);
            Game.Run(1);
            foreach (string slot in (string[])["Slot1", "Slot2"])
            {
                var words = Game.Find($"SkillsTab/EquipSlots/{slot}/tx_locked").Require<Label>();
                Assert.False(Widgets.TextBox(words).Overlaps(Canvases.ScreenBox(Game.Find($"SkillsTab/EquipSlots/{slot}/Lock/lock"))),
                    $"{slot} at {width}x{height}: \"{words.Text}\" stands on its padlock");
                Assert.True(words.FittedFontSize >= petWords && !words.Overflows,
                    $"{slot} at {width}x{height}: \"{words.Text}\" reads at {words.FittedFontSize}, a pet slot's lock at {petWords}");
            }

            Game.Photograph($"skills_locked_{language}_{width}x{height}");

            // Pets open at 3-1: the lock's words stand alone, without the hint of an empty collection under them.
            Game.Tap("tab_pets");
            Game.Run(0.5);
            Assert.True(Game.Shows("PetsTab/Locked/tx_locked"));
            Assert.False(Game.Shows("PetsTab/obj_empty"));
            Game.Photograph($"pets_locked_{language}_{width}x{height}");
            Game.Tap("tab_skills");
            Game.Run(0.5);
        }
    }

    [Fact]
    public void ASummonThatSpendsTheLastTicketsPutsOutTheSummonRedPointsAtOnce()
    {
        Enter(tickets: 40, rolls: [0]);
        OpenSkillTab();
        Assert.True(Game.Shows("btn_summonOne/redPoint"));

        Game.Tap("btn_summonOne");
        Game.Step();
        Assert.Equal(0, SkillCollectionProgress.GetTicketCount());
        Assert.False(Game.Shows("btn_summonOne/redPoint"), "the summon's own point, before the page's next second");
        Assert.False(Game.Shows("btn_summonFive/redPoint"));

        // The server's answer brings the balances back; they must not light it again.
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 20);
        Game.Step();
        Assert.False(Game.Shows("btn_summonOne/redPoint"), "after the server's answer");
    }

    /// <summary>
    /// Tickets can come while the page is open without a change of the skills: a count that another reply states, or the
    /// tickets of summons set aside given back. The count and the prices follow within a second, with the red points.
    /// </summary>
    [Fact]
    public void TicketsThatComeWhileThePageIsOpenShowInItsCountAndPricesWithinASecond()
    {
        Enter(tickets: 0);
        OpenSkillTab();
        Assert.Equal("0", Game.TextOf("SummonBar/tx_ticketCount"));
        Assert.True(SaveManager.me!.TryApplyServerItemCount(Ticket, 200, true));
        Game.Run(1.5);
        Assert.True(Game.Shows("btn_summonFive/redPoint"));
        Assert.Equal("200", Game.TextOf("SummonBar/tx_ticketCount"));
        Assert.Equal((UIManager.color_white, UIManager.color_white),
            (Game.Find("SummonBar/tx_ticketCount").Get<Label>()!.Color, Game.Find("btn_summonFive/tx_cost").Get<Label>()!.Color));
    }

    [Fact]
    public void ACardsShardCountStandsOutFromItsBarWhetherTheBarIsFullOrNot()
    {
        // 14 shards fill the first skill's bar, which a level-up would take; the second has none.
        Enter(tickets: 0, owned: [(1, 1, 14), (2, 1, 0)]);
        OpenSkillTab();
        foreach (string card in (ReadOnlySpan<string>)["skill_1", "skill_2"])
        {
            var count = Game.Find(card + "/slider_shards/Label").Get<Label>()!.Color;
            var fill = Game.Find(card + "/slider_shards/Bar").Get<Image>()!.Color;
            float distance = MathF.Sqrt(MathF.Pow(count.R - fill.R, 2) + MathF.Pow(count.G - fill.G, 2) + MathF.Pow(count.B - fill.B, 2));
            Assert.True(distance > 0.4f, $"{card}'s count {count} is read against its bar's {fill}");
        }
        Assert.Equal(("14/2", "0/2"), (Game.TextOf("skill_1/slider_shards/Label"), Game.TextOf("skill_2/slider_shards/Label")));
        Game.Photograph("skills_cards_full_and_empty");

        // In the smallest window the count is the card's most read figure: drawn 7 pixels high, a 4 passed for a 5.
        Display.Resize(360, 640);
        Game.Run(1);
        var label = Game.Find("skill_1/slider_shards/Label").Require<Label>();
        float pixels = label.FittedFontSize * Canvases.ScreenBox(label.Node).Height / label.Node.Rect.Height;
        Assert.False(label.Overflows, $"\"{label.Text}\" leaves its bar");
        Assert.True(pixels >= 11, $"the shard count is drawn {pixels} pixels high at 360x640");
        Game.Photograph("skills_cards_360x640");
    }

    private static IEnumerable<SkillSummonResult> ResultsOf(params int[] ids) => ids.Select(id => new SkillSummonResult(id, 0, false, 0));

    private static (int Level, int Shards) Owned(int skillID) =>
        SkillCollectionProgress.TryGetOwned(skillID, out var owned) ? (owned.Level, owned.Shards) : (0, 0);

    /// <summary>
    /// Each card names its skill within the card, and in the smallest window as well: a long name takes a second line
    /// rather than shrink below what the eye makes out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EverySkillsCardNamesItWithinTheCard(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Enter(tickets: 0, owned: [.. Enumerable.Range(1, 18).Select(id => (id, 1, 0))]);
        OpenSkillTab();
        Assert.Equal(language, Localization.Language);
        Assert.Equal(LG.St("L_skillName_18"), Game.TextOf("skill_18/tx_name"));
        var faults = ScreenLanguage.Faults(language).FindAll(fault => fault.Contains("/SkillsTab/", StringComparison.Ordinal));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Game.Photograph("skills_grid_" + locale);

        foreach (var (width, height) in ((int, int)[])[(360, 640), (1280, 720)])
        {
            Display.Resize(width, height);
            Game.Run(1);
            foreach (int skill in Enumerable.Range(1, 18))
            {
                var label = Game.Find($"skill_{skill}/tx_name").Require<Label>();
                float pixels = label.FittedFontSize * Canvases.ScreenBox(label.Node).Height / label.Node.Rect.Height;
                if (label.Overflows || pixels < 9)
                    faults.Add($"{width}x{height}: \"{label.Text}\" drawn {pixels} pixels high{(label.Overflows ? ", overflowing" : "")}");
            }
            Game.Photograph($"skills_grid_{locale}_{width}x{height}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private void OpenSkillTab()
    {
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("SkillsTab/SummonBar"));
        Game.Run(1);
    }

    /// <summary>
    /// A new guest past stage 1-5, or playing <paramref name="playing"/>, with its tickets, its skills and those it wears,
    /// and the server's tickets when they are given.
    /// </summary>
    private void Enter(int tickets, int[]? rolls = null, (int ID, int Level, int Shards)[]? owned = null, int[]? worn = null,
        (int Chapter, int Stage)? playing = null)
    {
        Game.Arrange(call =>
        {
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.chapter, mainline.stage) = (1, 5, 1, 6);
            call.Account.Items.Set(Ticket, tickets);
            var account = call.Section<SkillAccount>();
            var state = account.state ??= new SkillCollectionState();
            foreach (var (id, level, shards) in owned ?? []) state.skills[id] = new SkillRecord { level = level, shards = shards };
            if (worn is not null) state.equipped = [.. worn];
            if (rolls is null) return;
            for (int i = 0; i < SkillKeeper.TicketTarget; i++)
                state.rollTickets.Add(new SkillCollectionRollTicket
                {
                    ticketEpoch = 1, ticketSeq = i + 1, configVersion = 1, nonce = $"n{i}", qualityRoll = 0, skillRoll = i < rolls.Length ? rolls[i] : 0,
                });
            account.nextTicketSeq = SkillKeeper.TicketTarget + 1;
        });
        if (playing is { } at)
        {
            BattleScenario.Arrange(Game, at.Chapter, at.Stage);
            // Gear that the server believes could clear the stage, or it keeps the stage back and the slot stays shut.
            BattleScenario.ArrangeGear(Game, age: at.Chapter + 1, level: 60, BattleScenario.Axe);
        }
        Game.EnterLobby();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData, 30);
    }
}
