namespace Emberway.Game.Session.Login;

using Emberway.Engine.Routines;

/// <summary>Watches one login stage, and acts once if it lasts too long.</summary>
public static class StageWatchdog
{
    public const double TickSeconds = 0.2;

    /// <summary>
    /// A routine that ends quietly once <paramref name="stillWatched"/> is false, and runs <paramref name="onTimeout"/> once
    /// when <paramref name="elapsed"/> reaches the timeout first. A timeout of 0 or less watches nothing. An exception
    /// of the action is logged and goes no further, so that the login goes on.
    /// </summary>
    public static IEnumerator<Wait> Watch(Func<bool> stillWatched, Func<double> elapsed, double timeout, Action onTimeout)
    {
        if (timeout <= 0) yield break;
        while (stillWatched())
        {
            if (elapsed() >= timeout)
            {
                try
                {
                    onTimeout();
                }
                catch (Exception e)
                {
                    Log.Warning("[Login] The stage watchdog's time-out action failed: " + e.Message);
                }
                yield break;
            }
            yield return Wait.RealSeconds(TickSeconds);
        }
    }
}
