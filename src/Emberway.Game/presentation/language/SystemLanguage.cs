/*
 * Names the languages told apart here; Unknown is the default value.
 */
namespace Emberway.Game.Presentation.Language;

public enum SystemLanguage { Unknown, English, ChineseSimplified, ChineseTraditional, Korean, Vietnamese }
