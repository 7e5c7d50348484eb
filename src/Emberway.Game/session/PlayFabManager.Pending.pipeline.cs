namespace Emberway.Game;

// TODO(session): the player's language, the A/B group and the retry rules.
public partial class PlayFabManager
{
    public static string language { get; set; } = Localization.English;
    public static string abTestName { get; set; } = "A";
    public static bool b_ABTestReady { get; set; } = true;

    public static bool IsRetryableError(PlayFabError? error) => error?.HttpCode is 0 or 408 or 429 or >= 500;
}
