namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle.Progress;
using Emberway.Game.Session.Client;
using Emberway.Rules.Lobby;

// Saving the position. The game owns it: a reply never moves it, and only tells which revision to write next.
public sealed partial class LobbyIdleBattleController
{
    private const float MainlineProgressSyncDelaySeconds = 1.5f;

    /// <summary>
    /// A save that failed goes again after 15, 30, 60 and then every 120 seconds, never before the server asked: the
    /// position is sent whole each time, so nothing is lost by waiting, and a busy server is not asked more the longer it
    /// stays busy. A request that needs the save sends it at once all the same.
    /// </summary>
    private static readonly RetrySchedule MainlineProgressRetry = RetrySchedule.Doubling(15, 120, jitterSeconds: 2);

    /// <summary>Counts the changes, so that one made while a request is out is not taken for saved.</summary>
    private int mainlineProgressGeneration;
    private long mainlineProgressRevision;
    private int mainlineProgressFailures;
    private bool b_mainlineProgressSyncDirty, b_mainlineProgressSyncInFlight;
    private Routine? co_mainlineProgressSync;

    /// <summary>
    /// The close waits for a save on its way, resends between its attempts included: a change made meanwhile goes only
    /// after its reply (see <see cref="FlushMainlineProgressNow"/>).
    /// </summary>
    [StartupHook]
    private static void HoldCloseForSave() => App.HoldCloseWhile(static () => me is { b_mainlineProgressSyncInFlight: true });

    /// <summary>The server holds the position as it stands, with the stages cleared up to it.</summary>
    public bool IsMainlineProgressSaved => !b_mainlineProgressSyncDirty && !b_mainlineProgressSyncInFlight;

    /// <summary>
    /// The furthest cleared stage that the server holds, as its last record said: the login's, or a save's reply. The
    /// position moves on with every wave, and is rarely saved as it stands, but what such a stage opens is open on the
    /// server from then on. The server may keep back a stage that it does not yet believe the hero could have beaten, and
    /// take it with a later save, so a save that went through has not always carried the stage that it sent.
    /// </summary>
    public MainlineNode SavedHighestCompletedNode { get; private set; }

    /// <summary>For requests that the server judges by the saved position. Giving up cancels nothing.</summary>
    /// <param name="action_callback">Told whether the server holds the current position.</param>
    /// <param name="b_retry">
    /// The caller's own retry, not a player's tap: a save that failed and waits for its next try is left to it, so that a
    /// busy server is not asked at every retry of the caller's.
    /// </param>
    public IEnumerator<Wait> FlushMainlineProgressAndWaitIE(
        float timeoutSeconds, Action<bool>? action_callback, bool b_retry = false)
    {
        if (!b_retry || mainlineProgressFailures == 0 || co_mainlineProgressSync is not { IsRunning: true })
            FlushMainlineProgressForRequest();
        yield return Wait.Until(() => IsMainlineProgressSaved, Math.Max(1, timeoutSeconds));
        action_callback?.Invoke(IsMainlineProgressSaved);
    }

    /// <summary>
    /// For requests that the server judges by the stages cleared, not by where the hero stands. The position moves on with
    /// every wave, and while the link is slow each save may come back to a newer one: the wait ends once a save has carried
    /// the furthest stage cleared now, not when the position itself is saved at last. Giving up cancels nothing.
    /// </summary>
    /// <param name="action_callback">Told whether the server holds that stage as cleared.</param>
    public IEnumerator<Wait> FlushClearedStageAndWaitIE(float timeoutSeconds, Action<bool>? action_callback)
    {
        var cleared = new MainlineNode(_highestCompletedChapter, _highestCompletedStage);
        bool Held() => SavedHighestCompletedNode.HasReached(cleared);
        FlushMainlineProgressForRequest();
        yield return Wait.Until(Held, Math.Max(1, timeoutSeconds));
        action_callback?.Invoke(Held());
    }

    private static void FlushGreenDiamondRewards() => SaveManager.me.OrNull()?.ClearAndUpload_ReadyToServerCoins();

    private void FlushBeforeLeaving()
    {
        FlushGreenDiamondRewards();
        FlushMainlineProgressNow();
    }

    private void SaveProgress()
    {
        if (!b_hasCurrentMainLevel) return;
        mainlineProgressGeneration++;
        b_mainlineProgressSyncDirty = true;
        ScheduleMainlineProgressSync(MainlineProgressSyncDelaySeconds);
    }

    /// <summary>A change rides on a save that is already scheduled; one during a request is picked up by its reply.</summary>
    private void ScheduleMainlineProgressSync(float delaySeconds)
    {
        if (b_mainlineProgressSyncInFlight || co_mainlineProgressSync is { IsRunning: true } || !IsActiveAndEnabled) return;
        co_mainlineProgressSync = AfterReal(delaySeconds, FlushMainlineProgressNow);
    }

    /// <summary>
    /// A request waits for the save, within its own time limit: it goes now, and a failure goes again at the shortest wait,
    /// as the request is the player's and comes seldom.
    /// </summary>
    private void FlushMainlineProgressForRequest()
    {
        mainlineProgressFailures = 0;
        FlushMainlineProgressNow();
    }

    private void FlushMainlineProgressNow()
    {
        if (!b_mainlineProgressSyncDirty || b_mainlineProgressSyncInFlight
            || PlayFabManager.me.OrNull() is not { } client) return;

        StopRoutine(ref co_mainlineProgressSync);
        var progress = BuildProgressRecord(mainlineProgressRevision + 1);
        int sentGeneration = mainlineProgressGeneration;
        b_mainlineProgressSyncInFlight = true;
        // A lobby that is gone sends nothing more: the next one has loaded the position since, and owns it.
        client.Server_SaveLobbyMainlineProgress(progress, Chance.NewId(), (b_success, error, serverProgress) =>
        {
            b_mainlineProgressSyncInFlight = false;

            // A request that failed may still arrive. Its revision is used up, so that it cannot undo the next one.
            mainlineProgressRevision = Math.Max(progress.Revision, serverProgress?.Revision ?? 0);
            bool outbid = serverProgress?.Revision > progress.Revision;
            var heldBefore = SavedHighestCompletedNode;
            if (serverProgress is not null) NoteServerCompletedNode(serverProgress);
            else if (b_success) NoteServerCompletedNode(progress);
            // The idle income's rate follows the cleared stages: only a save that took the server's further makes the
            // snapshot's rate stale. Every wave is saved, and a page that shows the rate reads it again when it goes stale.
            if (!heldBefore.HasReached(SavedHighestCompletedNode)) UI.LobbyManager.me.OrNull()?.InvalidateAutoIncomeSnapshot();
            b_mainlineProgressSyncDirty = !b_success || outbid || sentGeneration != mainlineProgressGeneration;
            if (!b_success && error != "") Log.Warning($"[LobbyIdleBattle] Mainline progress sync pending retry: {Localization.InEnglish(error)}");
            mainlineProgressFailures = b_success ? 0 : mainlineProgressFailures + 1;
            // A change made while this save was out, such as a fall-back just before the window closed, or a save that a
            // newer revision outbid, would wait for a scheduled save that the close never lets come: it goes at once, and
            // the close waits for it. Left so, the next start would open where the newer revision stood.
            if (b_mainlineProgressSyncDirty && App.IsQuitting && (b_success && outbid || sentGeneration != mainlineProgressGeneration))
            {
                FlushMainlineProgressNow();
            }
            else if (b_mainlineProgressSyncDirty)
            {
                ScheduleMainlineProgressSync(b_success ? MainlineProgressSyncDelaySeconds
                    : (float)MainlineProgressRetry.SecondsAfter(mainlineProgressFailures, PlayFabManager.MainlineServerWait));
            }
        }, isOutdated: () => !this.IsAlive());
    }

    /// <summary>The server never lowers its cleared stage, so neither does what is known of it.</summary>
    private void NoteServerCompletedNode(MainlineNode held)
    {
        if (!SavedHighestCompletedNode.HasReached(held)) SavedHighestCompletedNode = held;
    }

    private void NoteServerCompletedNode(LobbyMainlineProgressState record) =>
        NoteServerCompletedNode(new MainlineNode(record.HighestCompletedChapter, record.HighestCompletedStage));

    private LobbyMainlineProgressState BuildProgressRecord(long revision) => new()
    {
        Chapter = _chapter,
        Stage = _stage,
        SubStage = _subStage,
        CurrentLevelID = currentMainLevel.levelID,
        HighestCompletedChapter = _highestCompletedChapter,
        HighestCompletedStage = _highestCompletedStage,
        HighestCompletedLevelID = FindLevel(_highestCompletedChapter, _highestCompletedStage)?.levelID ?? -1,
        Revision = revision,
    };
}
