/*
 * Steps the enumerator returned by StageWatchdog.Watch by hand, passing the watched condition and
 * the elapsed time as functions so that no real waiting is needed. MoveNext returning true means
 * the watch goes on. The last test covers the text shown on giving up, which falls back to a
 * second term.
 */
namespace Emberway.Game.Tests.Session.Login;

using Emberway.Engine.Localization;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Login;

public sealed class StageWatchdogTests : GameTest
{
    public StageWatchdogTests() => Game.BootEmpty();

    [Theory]
    [InlineData(0, 5.0, 0)]
    [InlineData(-1, 5.0, 0)]
    [InlineData(10, 9.9, 0)]
    [InlineData(10, 10.0, 1)]
    public void ItActsOnceWhenTheStageOutlastsAPositiveTimeout(double timeout, double elapsed, int fired)
    {
        int runs = 0;
        var watch = StageWatchdog.Watch(() => true, () => elapsed, timeout, () => runs++);
        // Steps up to three times, so an action that ran again on a later step would raise the
        // count above 1.
        for (int step = 0; step < 3 && watch.MoveNext(); step++) { }
        Assert.Equal(fired, runs);
        // A timeout of 0 or -1 ends the watch at once and 10.0 of 10 ends it after acting, while
        // 9.9 of 10 leaves it running.
        Assert.Equal(fired == 0 && timeout > 0, watch.MoveNext());
    }

    [Fact]
    public void ItEndsQuietlyWhenTheStageMovesOnAndSurvivesAFailingAction()
    {
        bool watched = true;
        var left = StageWatchdog.Watch(() => watched, () => 0, 10, () => throw new InvalidOperationException("never"));
        Assert.True(left.MoveNext());
        watched = false;
        Assert.False(left.MoveNext());

        // At 11 of 10 the action runs and throws. The exception must end up in the log and not
        // leave MoveNext, and the watch is over.
        var failing = StageWatchdog.Watch(() => true, () => 11, 10, () => throw new InvalidOperationException("broken"));
        Assert.False(failing.MoveNext());
        Assert.True(Game.HasLogged("broken"));
    }

    [Theory]
    [InlineData("Try again.", "Try again.")]
    [InlineData("  ", "Network error")]
    [InlineData("L_test_giveup", "Network error")]
    [InlineData(null, "Network error")]
    public void AGiveUpTextThatIsBlankOrMissingFallsBackToTheNetworkError(string? text, string shown)
    {
        // For null no row is added, so the term is missing altogether and not merely blank.
        if (text is not null)
            Localization.Add(TermTable.Parse($"term,en,zh,tw,ko\nL_test_giveup,{text},{text},{text},{text}\n",
                (line, why) => new FormatException(why)));
        Assert.StartsWith(shown, LG.StOr("L_test_giveup", "L_er_network"), StringComparison.Ordinal);
    }
}
