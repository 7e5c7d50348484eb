namespace Emberway.Game.Presentation;

using Emberway.Core.Assets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>How any feature speaks to the player. Without a panel manager it stays silent.</summary>
internal static class Prompts
{
    public static void Plain(string text) => Toast(text, form: 0);

    public static void Term(string term) => UIManager.uiManager.OrNull()?.CallPrompt(LG.St(term), 0, term);

    /// <summary>A term that explains rather than answers: a sentence or two wants longer than a second to be read.</summary>
    public static void LongTerm(string term) => UIManager.uiManager.OrNull()?.CallPrompt(LG.St(term), UIManager.LongPrompt, term);

    /// <summary>
    /// <see cref="LongTerm"/>, unless its toast is still on the screen: toasts neither queue nor replace each other, and a
    /// second one would come on top of the first as it rises, the same words twice.
    /// </summary>
    public static void LongTermOnce(string term)
    {
        if (UIManager.uiManager.OrNull()?.ShowsToastOf(term) == false) LongTerm(term);
    }

    /// <summary>What a claim says while it tries again under its wait, which takes the words down when it ends.</summary>
    public const string RetryTerm = "L_loc_network_retry";

    /// <summary>Says that the claim that the player waits for tries again, once while the words are on the screen.</summary>
    public static void TryingAgain() => LongTermOnce(RetryTerm);

    /// <summary>The claim that said it tries again has its answer: the words go, not to lie over what the answer shows.</summary>
    public static void TriedAgain() => UIManager.uiManager.OrNull()?.EndToastsOf(RetryTerm);

    public static void Strong(string text) => Toast(text, UIManager.StrongPrompt);

    public static void Long(string text) => Toast(text, UIManager.LongPrompt);

    /// <summary>The answer of a feature that was taken offline.</summary>
    public static void Retired() => Term("该功能已下线");

    /// <summary>A popup that only asks to be confirmed.</summary>
    public static void Notice(string term) => UIManager.CallOverPop(LG.St(term), LG.St("L_queding"));

    private static void Toast(string text, int form) => UIManager.uiManager.OrNull()?.CallPrompt(text, form);
}
