namespace Emberway.Game;

/// <summary>How the session speaks to the player. Without a panel manager it stays silent.</summary>
internal static class Prompts
{
    public static void Plain(string text) => Toast(text, form: 0);

    public static void Strong(string text) => Toast(text, form: 2);

    public static void Long(string text) => Toast(text, form: 3);

    /// <summary>A popup that only asks to be confirmed.</summary>
    public static void Notice(string term) => UIManager.CallOverPop(LG.St(term), LG.St("L_queding"));

    private static void Toast(string text, int form) => UIManager.uiManager.OrNull()?.CallPrompt(text, form);
}
