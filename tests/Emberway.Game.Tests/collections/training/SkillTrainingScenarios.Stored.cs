namespace Emberway.Game.Tests.Collections.Training;

using Emberway.Core.Json;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using static Emberway.Game.Collections.Training.SkillTrainingProgress;

/// <summary>The stored progress, as a damaged file leaves it.</summary>
public sealed partial class SkillTrainingScenarios
{
    /// <summary>
    /// The stored progress holds pending rewards that the game cannot have written: of a type that it does not know, with no
    /// reward, a missing one, one of nothing, or no number. The launch drops them with a warning and goes on: the sound
    /// reward behind them is paid, on the server too, and the rest of the progress stays as it was. The stored text that
    /// held them is kept aside as it was.
    /// </summary>
    [Fact]
    public void DamagedPendingRewardsAreDroppedAtLaunchAndTheSoundOnesArePaid()
    {
        Enter(tickets: 0);
        string key = StorageKey;
        var stored = Json.Read<LocalState>(Prefs.GetString(key));
        stored.consumed = 3;
        stored.pendingRewards =
        [
            null!, Pending(1, 7, Tickets(40)), Pending(2, -3, Tickets(40)), Pending(3, 0, [null!]), Pending(4, 0, Tickets(0)),
            Pending(5, 0), Pending(0, 0, Tickets(40)), Pending(6, 0, Tickets(40)),
        ];
        string text = Json.Write(stored);
        Prefs.SetString(key, text);
        Prefs.Save();

        Game.Crash();
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SaveManager.me?.CanJournalLocalRewards == true && LocalTickets == 40, 60);
        Game.WaitUntil(() => !SaveManager.me!.HasPendingItemUpload(Ticket) && ServerTickets == 40, 60);

        Assert.True(Game.HasLogged("Dropped 7 damaged pending rewards"));
        Assert.Equal(3, Consumed);
        Assert.Equal(6, SaveManager.me!.LocalRewardReceipt(key));
        Assert.Empty(Json.Read<LocalState>(Prefs.GetString(key)).pendingRewards);
        Assert.Equal(text, Prefs.GetString(key + InvalidKeySuffix));
    }

    /// <summary>
    /// The stored progress lost its reward number while rewards still wait in it, here for the skills' snapshot, and holds
    /// them out of their order. A gift claimed meanwhile is numbered above the waiting ones, and all are paid once the
    /// snapshot has come.
    /// </summary>
    [Fact]
    public void AClaimBehindAWaitingRewardWhoseNumberTheFileLostIsPaidToo()
    {
        Enter(tickets: 0);
        string key = StorageKey;
        var stored = Json.Read<LocalState>(Prefs.GetString(key));
        (stored.rewardSequence, stored.pendingRewards) = (0, [Pending(2, 0, Tickets(40)), Pending(1, 0, Tickets(40))]);
        Prefs.SetString(key, Json.Write(stored));
        Prefs.Save();

        Game.Crash();
        Game.Link.AnswerAfter("GetSkillCollectionData", 20);
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SaveManager.me?.CanJournalLocalRewards == true && HasServerSnapshot, 30);
        Assert.False(SkillCollectionProgress.HasServerData);
        OpenPage();
        ClaimTheFirstGift();
        Assert.Equal(0, LocalTickets);

        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && LocalTickets == 120, 60);
        Assert.Equal(3, SaveManager.me!.LocalRewardReceipt(key));
    }

    /// <summary>
    /// On a full disk a claim cannot be saved: it is undone, says the rewards are still being saved, and pays nothing. With
    /// room again, and after a restart, the gift is still there to claim, and pays once.
    /// </summary>
    [Fact]
    public void AClaimThatCannotBeSavedLeavesNoTraceAndCanBeMadeAgain()
    {
        Enter(tickets: 0);
        string key = StorageKey, before = Prefs.GetString(key);
        OpenPage();
        Game.Tap("Tabs/btn_gifts");
        Game.Run(0.5);
        Game.Host.Storage.FailWrites = true;
        Game.Tap("gift_0/btn_claim");
        Game.Run(0.5);
        Assert.False(Game.Shows("MP_ItemShow"));
        Assert.True(Game.ShowsText(LG.St(PendingTerm)));
        Assert.True(Game.HasLogged("[SkillTraining] Local reward checkpoint failed"));
        Assert.Equal((0, 0L), (LocalTickets, SaveManager.me!.LocalRewardReceipt(key)));
        Assert.Equal(before, Prefs.GetString(key));

        Game.Host.Storage.FailWrites = false;
        Game.Crash();
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SaveManager.me?.CanJournalLocalRewards == true && HasServerSnapshot, 30);
        OpenPage();
        ClaimTheFirstGift();
        Game.FrameTime = 0.5;
        Game.WaitUntil(() => LocalTickets == 40 && ServerTickets == 40, 60);
        Assert.Equal(1, SaveManager.me!.LocalRewardReceipt(key));
    }

    /// <summary>A stored progress that cannot be read, or is of another version, is kept aside, not written over, when a new one takes its place.</summary>
    [Theory]
    [InlineData("{\"version\": 1, \"pendingRewards\": [")]
    [InlineData("{\"version\": 7, \"consumed\": 3}")]
    public void AStoredProgressThatCannotBeTakenIsKeptAsideWhenANewOneIsWritten(string text)
    {
        Enter(tickets: 0);
        string key = StorageKey;
        Prefs.SetString(key, text);
        Prefs.Save();

        Game.Crash();
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SaveManager.me?.CanJournalLocalRewards == true, 60);

        Assert.Equal(0, Consumed);
        Assert.NotEqual(text, Prefs.GetString(key));
        Assert.Equal(text, Prefs.GetString(key + InvalidKeySuffix));
    }

    private static PendingReward Pending(long sequence, int type, params RewardRecord[] rewards) =>
        new() { sequence = sequence, activityType = type, rewards = [.. rewards] };

    private static RewardRecord Tickets(int count) => new() { itemID = Ticket, count = count };
}
