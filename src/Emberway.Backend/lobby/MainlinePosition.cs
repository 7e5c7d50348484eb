namespace Emberway.Backend.Lobby;

using Emberway.Backend.Frame;
using Emberway.Rules.Lobby;

/// <summary>An account's place on the mainline, as it is stored and sent. Revision 0 has never been saved.</summary>
[Section("mainline")]
public sealed record MainlineRecord
{
    public int chapter = 1, stage = 1, subStage = 1, currentLevelID;
    public int highestCompletedChapter, highestCompletedStage, highestCompletedLevelID = -1;
    public long revision;
}

/// <summary>What the other features judge their unlocks and rewards by.</summary>
public static class MainlinePosition
{
    /// <summary>The highest stage that the account has cleared; 0-0 for none.</summary>
    public static MainlineNode Completed(Call call) =>
        new(call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage);

    /// <summary>The id of that stage; -1 for none.</summary>
    public static int CompletedLevelID(Call call) => call.Section<MainlineRecord>().highestCompletedLevelID;

    /// <summary>The stage being played, which goes down after a defeat.</summary>
    public static MainlineNode Current(Call call) =>
        new(call.Section<MainlineRecord>().chapter, call.Section<MainlineRecord>().stage);
}
