namespace Emberway.Packer.Recipes;

/// <summary>
/// How many stages each chapter of the mainline has: <see cref="Stages"/>, and from the chapter <see cref="LongFrom"/> on
/// <see cref="LongStages"/>, a whole multiple of it (0 for none). Levels are counted from 0 in play order.
/// </summary>
public readonly record struct ChapterLengths(int Stages, int LongStages, int LongFrom)
{
    /// <summary>Throws unless a chapter has stages and a long one a whole multiple of them.</summary>
    public void Check()
    {
        if (Stages < 1 || LongStages < 0 || LongStages % Stages != 0)
            throw new FormatException($"a chapter wants stages, and a long one a whole multiple of them, not {Stages} and {LongStages}");
    }

    public int Of(int chapter) => LongStages > 0 && LongFrom > 0 && chapter >= LongFrom ? LongStages : Stages;

    /// <summary>The level that opens a chapter.</summary>
    public int FirstLevelOf(int chapter)
    {
        int first = 0;
        for (int before = 1; before < chapter; before++) first += Of(before);
        return first;
    }

    public int Count(int chapters) => FirstLevelOf(chapters + 1);

    /// <summary>The chapter and stage of a level, both counted from 1.</summary>
    public (int Chapter, int Stage) Node(int levelID)
    {
        int chapter = 1;
        while (Of(chapter) > 0 && levelID >= Of(chapter))
        {
            levelID -= Of(chapter);
            chapter++;
        }
        return (chapter, levelID + 1);
    }
}
