/*
 * Keeps the shared controller reference, cleared by a startup hook, beside two public progress
 * numbers.
 */
namespace Emberway.Game;

// TODO(lobby): the idle battle.
public partial class LobbyIdleBattleController : Component
{
    public int highestCompletedChapter, highestCompletedStage;

    public static LobbyIdleBattleController? me { get; set; }

    [StartupHook]
    private static void ResetStatics() => me = null;
}
