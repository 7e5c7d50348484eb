/*
 * Runs the game and exits with 0, or with 1 after a StartFailure.
 */
using Emberway.Desktop;

try
{
    Launcher.Play(LaunchOptions.Parse(args, DateTime.UtcNow));
    return 0;
}
catch (StartFailure failure)
{
    if (!failure.Reported) Console.Error.WriteLine(failure.Message);
    return 1;
}
