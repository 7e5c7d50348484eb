/*
 * Checks the hold that features can put on the game's close: App keeps the checks given to
 * HoldCloseWhile, and HasLastSends asks them anew at each read.
 */
namespace Emberway.Engine.Tests.Platform;

using Emberway.Engine.App;

public sealed class LastSendsTests : EngineTest
{
    [Fact]
    public void AFeaturesSendHoldsTheCloseWhileItIsOnItsWayAndNotIntoTheNextRun()
    {
        bool sending = true;
        App.HoldCloseWhile(() => sending);
        Assert.True(App.HasLastSends);

        sending = false;
        Assert.False(App.HasLastSends);

        sending = true;
        // The flag is still true here, so a false answer means that the new start dropped the
        // check.
        App.Start(new Host { Seed = 2 });
        Assert.False(App.HasLastSends);
    }

    [Fact]
    public void ACheckThatThrowsIsLoggedAndDoesNotKeepTheGameFromEnding()
    {
        App.HoldCloseWhile(() => throw new InvalidOperationException("the check broke"));
        Assert.False(App.HasLastSends);
        TakeError("the check broke");
    }
}
