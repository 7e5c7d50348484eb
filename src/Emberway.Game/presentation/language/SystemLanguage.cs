namespace Emberway.Game;

public enum SystemLanguage { Unknown, English, ChineseSimplified, ChineseTraditional, Korean, Vietnamese }
