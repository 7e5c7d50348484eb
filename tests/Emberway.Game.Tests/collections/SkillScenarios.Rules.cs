/*
 * Checks what the local skill actions accept, refuse and queue, mostly by comparing
 * PendingOperationCount before and after a step. Each test first calls Enter, which arranges the
 * account on the server, enters the lobby and waits for the skill data, and then calls
 * SkillCollectionProgress directly instead of tapping the page. The last test also stops and
 * restarts the server, to separate the currency balance from the stock of roll tickets that draws
 * use up.
 */
namespace Emberway.Game.Tests.Collections;

using Emberway.Game.Collections.Skills;
using Emberway.Game.Presentation.Language;

/// <summary>The rules of the skill actions on the account's own copy, before anything is sent.</summary>
public sealed partial class SkillScenarios
{
    [Fact]
    public void TheSlotsBeyondTheOpenOnesAreLeftAloneAndOneKeyEquipAlwaysWritesItsChoice()
    {
        // One slot is open at 1-5; the server's state still wears skill 3 in the third, from before.
        Enter(tickets: 0, owned: [(1, 1, 0), (2, 1, 0), (3, 1, 0), (4, 1, 0)], worn: [0, 0, 3]);
        // Counts below are relative to this baseline, so operations already pending after the
        // login would not disturb them.
        int written = SkillCollectionProgress.PendingOperationCount;

        Assert.True(SkillCollectionProgress.IsEquipped(3));
        Assert.False(SkillCollectionProgress.TryUnequip(3), "a slot that is not open is not the player's to clear");
        Assert.False(SkillCollectionProgress.TryReplaceEquipped(2, 1), "nor to fill");
        Assert.False(SkillCollectionProgress.TryReplaceEquipped(0, 1), "an empty slot is filled, not replaced");
        // Slot 0 is open and empty here, so only the fact that skill 3 is already worn can cause
        // this refusal.
        Assert.False(SkillCollectionProgress.TryEquipToFirstEmpty(3), "a worn skill is not worn twice");
        Assert.Equal(written, SkillCollectionProgress.PendingOperationCount);

        // The rarer skill 4 comes first; the slot that is not open is cleared, and the choice is written every time.
        SkillCollectionProgress.OneKeyEquip();
        Assert.Equal([4, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
        SkillCollectionProgress.OneKeyEquip();
        // The second call left the slots at [4, 0, 0] and still added an operation, hence two and
        // not one.
        Assert.Equal(written + 2, SkillCollectionProgress.PendingOperationCount);

        Assert.False(SkillCollectionProgress.TryEquipToFirstEmpty(1), "no open slot is free");
        // The first argument is a slot index, the second a skill ID; TryUnequip below takes a
        // skill ID. Replace, unequip and equip add one operation each, which brings the total from
        // 2 to 5.
        Assert.True(SkillCollectionProgress.TryReplaceEquipped(0, 1));
        Assert.True(SkillCollectionProgress.TryUnequip(1));
        Assert.True(SkillCollectionProgress.TryEquipToFirstEmpty(2));
        Assert.Equal([2, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
        Assert.Equal(written + 5, SkillCollectionProgress.PendingOperationCount);

        // A draw of a count other than one or five is refused as such, before the empty balance is looked at.
        foreach (int count in new[] { 0, 2, 3, 4 })
        {
            Assert.False(SkillCollectionProgress.TrySummonLocal(count, out var results, out string error));
            Assert.Equal((LG.St("L_loc_skill_summon_count_invalid"), 0), (error, results.Count));
        }
        Assert.Equal(written + 5, SkillCollectionProgress.PendingOperationCount);
    }

    [Fact]
    public void OneKeyEquipWithoutASkillClearsTheSlotsAndIsWrittenAllTheSame()
    {
        Enter(tickets: 0);
        int written = SkillCollectionProgress.PendingOperationCount;
        SkillCollectionProgress.OneKeyEquip();
        Assert.Equal([0, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
        Assert.Equal(written + 1, SkillCollectionProgress.PendingOperationCount);
    }

    [Fact]
    public void WithFourDrawsLeftOfTheServersTicketsFiveDrawsWaitForMoreAndSpendNothing()
    {
        // Passing rolls makes Enter seed a full set of SkillKeeper.TicketTarget roll tickets, with
        // every roll 0.
        Enter(tickets: 2100, rolls: [0]);
        Game.AllowError("Cannot connect");
        // With the server down no refill can arrive, so the draws run the local stock down.
        Game.StopServer();
        for (int i = 0; i < 9; i++) Assert.True(SkillCollectionProgress.TrySummonLocal(5, out _, out _));
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _));
        var before = (SkillCollectionProgress.GetTicketCount(), SkillCollectionProgress.RollTicketCount, SkillCollectionProgress.PendingOperationCount);
        // Nine draws of five at 200 and one at 40 cost 1840. They use 46 of 50 roll tickets,
        // leaving 4, and make 10 operations. The 260 left would pay for five draws, so only the
        // roll tickets fall short.
        Assert.Equal((2100 - 1840, 4, 10), before);

        Assert.False(SkillCollectionProgress.TrySummonLocal(5, out var results, out string error));
        Assert.Equal(LG.St("L_loc_skill_summon_preparing"), error);
        Assert.Empty(results);
        Assert.Equal(before, (SkillCollectionProgress.GetTicketCount(), SkillCollectionProgress.RollTicketCount, SkillCollectionProgress.PendingOperationCount));
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out _), "one draw still has its ticket");

        Game.StartServer();
        // The stock must be refilled as well as the queue emptied, since the next draw needs five
        // roll tickets.
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && SkillCollectionProgress.RollTicketCount >= 10, 90);
        Assert.True(SkillCollectionProgress.TrySummonLocal(5, out _, out _));
    }
}
