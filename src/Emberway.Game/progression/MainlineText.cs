namespace Emberway.Game.Progression;

using Emberway.Game.Presentation.Language;
using Emberway.Rules.Lobby;

internal static class MainlineText
{
    /// <summary>The text of a term, with the chapter in place of "[f1]" and the stage in place of "[f2]".</summary>
    public static string Fill(string term, MainlineNode node) => LG.Fill(term, node.Chapter, node.Stage);
}
