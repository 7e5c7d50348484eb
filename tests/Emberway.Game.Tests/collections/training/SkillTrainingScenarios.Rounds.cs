namespace Emberway.Game.Tests.Collections.Training;

using Emberway.Game.Collections.Training;
using Emberway.Game.Presentation.Language;

/// <summary>The rounds of a period, claimed to the last.</summary>
public sealed partial class SkillTrainingScenarios
{
    /// <summary>
    /// After the last round's reward the page says that all rounds are done, offers no round to claim, and shows that
    /// round's reward taken, as it shows the targets' rewards; a target can no longer be claimed.
    /// </summary>
    [Fact]
    public void TheLastRoundClaimedSaysAllRoundsAreDoneAndShowsItsRewardTaken()
    {
        Enter(tickets: 0);
        SkillTrainingProgress.RecordConsumption(Ticket, 100_000);
        OpenPage();
        for (int round = 1; round <= Page.data!.roundCount; round++) ClaimTheRound();

        Assert.True(SkillTrainingProgress.AllRoundsCompleted);
        Assert.Equal(Page.data.roundCount, Page.ShownRound);
        Assert.Equal(LG.St("L_training_completed"), Game.TextOf("Round/tx_roundAction"));
        Assert.False(Game.Shows("Round/btn_round"));
        Assert.True(Game.Shows("Round/rewards/reward_0/mask_over"), "the last round's reward shows as taken");
        Assert.True(Game.Shows("target_0/rewards/reward_0/mask_over"));
        Assert.False(SkillTrainingProgress.TryClaimRound(Page.data, out _, out string error));
        Assert.Equal("L_training_completed", error);
        Game.Run(2);
        Game.Photograph("training_all_rounds_done");
    }
}
