/*
 * Gives the progression tests a backend whose game tables they can change and whose mainline
 * progress they can set without playing.
 */
namespace Emberway.Backend.Tests.Progression;

using Emberway.Backend.Lobby;
using Emberway.Core.Assets;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;

/// <summary>A backend with the packed tables, of which a test may replace some.</summary>
public abstract class ProgressionTest : BackendTest
{
    /// <summary>
    /// Property initializers run before this, and derived constructors after it, so tables they add
    /// reach the backend too.
    /// </summary>
    protected ProgressionTest() => Options.Tables = Tables;

    protected GameTables Tables { get; } = GameTables.FromDirectory(ContentPaths.Backend);

    protected void Complete(int chapter, int stage) => Arrange(call =>
    {
        // The stage must exist in the tables, as its level id is saved with it.
        MainLevelIndex.Of(call.Tables).TryGetLevel(chapter, stage, out var level);
        var record = call.Section<MainlineRecord>();
        (record.highestCompletedChapter, record.highestCompletedStage, record.highestCompletedLevelID) =
            (chapter, stage, level.levelID);
    });
}
