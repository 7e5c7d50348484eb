namespace Emberway.Game.Tests.Progression.Idle;

// The popup at the mainline's end, where no stage is left to raise the income.
public sealed partial class IdleIncomeScenarios
{
    [Theory]
    [InlineData(10, 19, "Clear stages to raise your income!")]
    [InlineData(10, 20, "Your income is at its highest for now!")]
    public void TheHintAsksForMoreStagesOnlyWhileThereAreAny(int chapter, int stage, string hint)
    {
        ArrangeCleared(chapter, stage);
        Open();
        Assert.Equal(hint, Game.TextOf("tx_hint"));
    }
}
