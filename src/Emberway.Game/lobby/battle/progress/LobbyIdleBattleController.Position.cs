namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Game.Lobby.Battle.Progress;
using Emberway.Game.Presentation;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

// The place on the mainline, what moves it, and where it comes from when the battle starts.
public sealed partial class LobbyIdleBattleController
{
    private LobbyMainLevelCatalog? mainLevelCatalog;
    private LobbyMainLevelDataClass currentMainLevel;
    private bool b_hasCurrentMainLevel;
    private int _chapter = 1, _stage = 1, _subStage = 1;
    private int _highestCompletedChapter, _highestCompletedStage;

    /// <summary>The player whose position this is.</summary>
    private string? progressOwner;

    /// <summary>Moves the position only; the wave on the road fights on.</summary>
    public void SetProgress(int chapter, int stage, int subStage, bool persist)
    {
        if (FindLevel(chapter, stage) is { } level) ApplyMainLevelProgress(level, subStage, persist, b_notify: true);
        else Log.Warning($"[LobbyIdleBattle] Ignore invalid configured progress {chapter}-{stage}-{subStage}.");
    }

    /// <summary>
    /// The strongest wave of the level on the road: its monsters' health and damage multipliers, each summed over the
    /// wave. False when the road stands on no mainline level.
    /// </summary>
    public bool TryGetStrongestWave(out double hpMultiplier, out double damageMultiplier)
    {
        (hpMultiplier, damageMultiplier) = (0, 0);
        if (!b_hasCurrentMainLevel || mainLevelCatalog is null) return false;
        var groups = new List<LobbyMainWaveDataClass>();
        for (int wave = 0; wave < currentMainLevel.waveCount; wave++)
        {
            if (!mainLevelCatalog.TryGetWaveGroups(currentMainLevel, wave, groups, out _)) continue;
            double hp = groups.Sum(group => group.enemyCount * group.hpMultiplier);
            if (hp <= hpMultiplier) continue;
            (hpMultiplier, damageMultiplier) = (hp, groups.Sum(group => group.enemyCount * group.damageMultiplier));
        }
        return hpMultiplier > 0;
    }

    /// <summary>
    /// The enemy lines of the chapter on the road, those of its level first; empty when the road stands on no mainline
    /// level.
    /// </summary>
    public List<int> GetChapterEnemyLines() =>
        b_hasCurrentMainLevel && mainLevelCatalog is not null ? mainLevelCatalog.GetChapterEnemyLines(currentMainLevel) : [];

    private LobbyMainLevelDataClass? FindLevel(int chapter, int stage) =>
        mainLevelCatalog?.TryGetLevel(chapter, stage, out var level) == true ? level : null;

    private LobbyMainLevelDataClass? FindNextLevel() =>
        b_hasCurrentMainLevel && mainLevelCatalog?.TryGetNextLevel(currentMainLevel, out var next) == true ? next : null;

    /// <summary>The level before the current one; on the first level, that level itself.</summary>
    private LobbyMainLevelDataClass GetRollbackTarget() =>
        mainLevelCatalog?.TryGetPreviousLevel(currentMainLevel, out var previous) == true ? previous : currentMainLevel;

    private void SetCurrentMainLevel(LobbyMainLevelDataClass level)
    {
        (currentMainLevel, b_hasCurrentMainLevel) = (level, true);
        (_chapter, _stage) = (level.chapter, level.stage);
    }

    private void ApplyMainLevelProgress(LobbyMainLevelDataClass level, int subStage, bool persist, bool b_notify)
    {
        SetCurrentMainLevel(level);
        CurrentWaveApproachProgress = 0;
        _subStage = Math.Clamp(subStage, 1, Math.Max(1, level.waveCount));
        if (persist) SaveProgress();
        if (!b_notify) return;

        ProgressChanged?.Invoke();
        DiaAttUpProgress.NotifyMainlineProgressChanged();
    }

    /// <summary>On to the next wave, or the next level. The last level is played again and again.</summary>
    /// <returns>A new level has become current.</returns>
    private bool AdvanceAfterVictory()
    {
        if (_subStage < CurrentWaveCount)
        {
            ApplyMainLevelProgress(currentMainLevel, _subStage + 1, persist: true, b_notify: true);
            return false;
        }

        var before = new MainlineNode(_highestCompletedChapter, _highestCompletedStage);
        RecordHighestCompletedNode(_chapter, _stage);
        CountFirstClears(before);
        var next = FindNextLevel();
        // The last level cleared for the first time: it is played again from here on, and the player is told why.
        if (next is null && !before.HasReached(new(_chapter, _stage))) Prompts.LongTerm("L_loc_mainline_end");
        ApplyMainLevelProgress(next ?? currentMainLevel, 1, persist: true, b_notify: true);
        return next is not null;
    }

    private void RollBackAfterDefeat()
    {
        ApplyMainLevelProgress(GetRollbackTarget(), 1, persist: true, b_notify: false);
        ProgressChanged?.Invoke();
        Log.Info($"[LobbyIdleBattle] Defeat rollback -> {_chapter}-{_stage} wave {_subStage}.");
    }

    public void RecordHighestCompletedNode(int chapter, int stage)
    {
        (chapter, stage) = (Math.Max(0, chapter), Math.Max(0, stage));
        if (new MainlineNode(_highestCompletedChapter, _highestCompletedStage).HasReached(new(chapter, stage))) return;

        (_highestCompletedChapter, _highestCompletedStage) = (chapter, stage);
        if (FindLevel(chapter, stage) is { } level) MainLoopTaskProgress.RecordHighestCompletedLevel(level.levelID);
    }

    /// <summary>Counts a level that is known to have been cleared, in case the game ended before that was saved.</summary>
    /// <returns>False until the position has been loaded.</returns>
    public bool TryRestoreCompletedNode(MainlineNode node)
    {
        if (!b_hasCurrentMainLevel) return false;
        var before = new MainlineNode(_highestCompletedChapter, _highestCompletedStage);
        if (before.HasReached(node)) return true;

        RecordHighestCompletedNode(node.Chapter, node.Stage);
        CountFirstClears(before);
        SaveProgress();
        ProgressChanged?.Invoke();
        DiaAttUpProgress.NotifyMainlineProgressChanged();
        return true;
    }

    /// <summary>
    /// The server fills the piggy bank with every level that a save newly clears, and this shows it before the next login:
    /// one level for a victory, and as many as the stages between for a cleared stage that is restored.
    /// </summary>
    private void CountFirstClears(MainlineNode before)
    {
        var after = new MainlineNode(_highestCompletedChapter, _highestCompletedStage);
        int levels = mainLevelCatalog?.Levels.Count(level =>
            new MainlineNode(level.chapter, level.stage) is var node && !before.HasReached(node) && after.HasReached(node)) ?? 0;
        UI.LobbyManager.me.OrNull()?.CountPiggyBankVictories(levels);
    }

    /// <summary>Only a login without a usable record starts over; a later bootstrap or lobby goes on from where it was.</summary>
    private void LoadProgress()
    {
        if (mainLevelCatalog is null)
        {
            Log.Error("[LobbyIdleBattle] Cannot load progress before mainline catalog.");
            return;
        }

        progressOwner = PlayFabManager.playfabID;
        var envelope = LobbyMainlineProgressCloudCache.ConsumeLoginEnvelope();
        if (envelope?.Progress is { } progress)
        {
            mainlineProgressRevision = Math.Max(0, progress.Revision);
            NoteServerCompletedNode(progress);
            if (envelope.Success && (TryResumeUnsavedHeldProgress(progress.Revision) || TryApplyServerProgress(progress)))
                return;
            Log.Warning("[LobbyIdleBattle] Server mainline progress is invalid; "
                + "fallback to the first configured level and overwrite it.");
        }
        else if (b_hasCurrentMainLevel || (envelope is null && TryResumeHeldProgress()))
        {
            return;
        }

        (_highestCompletedChapter, _highestCompletedStage) = (0, 0);
        b_resumeWaveAtReachedCheckpoint = false;
        ApplyMainLevelProgress(GetFallbackMainLevel(), 1, persist: true, b_notify: true);
    }

    private LobbyMainLevelDataClass GetFallbackMainLevel() => mainLevelCatalog?.TryGetFirstLevel(out var first) == true
        ? first
        : throw new InvalidOperationException("Lobby 主线目录没有可用关卡。");

    /// <summary>The coordinates decide; the stored level ids are only a cross-check.</summary>
    private bool TryApplyServerProgress(LobbyMainlineProgressState progress)
    {
        if (FindLevel(progress.Chapter, progress.Stage) is not { } level) return false;
        if (level.levelID != progress.CurrentLevelID)
        {
            Log.Warning($"[LobbyIdleBattle] Server coordinate {level.chapter}-{level.stage} maps to levelID={level.levelID}, "
                + $"stored={progress.CurrentLevelID}; the configured coordinate takes precedence.");
        }

        (_highestCompletedChapter, _highestCompletedStage) = (0, 0);
        if (progress.HighestCompletedChapter > 0)
        {
            if (FindLevel(progress.HighestCompletedChapter, progress.HighestCompletedStage) is not { } highest) return false;
            if (highest.levelID != progress.HighestCompletedLevelID)
            {
                Log.Warning($"[LobbyIdleBattle] Server highest-completed coordinate {highest.chapter}-{highest.stage} "
                    + $"maps to levelID={highest.levelID}, stored={progress.HighestCompletedLevelID}.");
            }
            RecordHighestCompletedNode(highest.chapter, highest.stage);
        }

        ApplyMainLevelProgress(level, progress.SubStage, persist: false, b_notify: true);
        b_resumeWaveAtReachedCheckpoint = _subStage > 1;
        return true;
    }

    /// <summary>
    /// Held with the revision of the last request sent, whose answer this lobby will no longer hear, so that the next
    /// lobby's save outbids it even if it arrives late.
    /// </summary>
    private void HoldProgressForNextLobby()
    {
        if (!b_hasCurrentMainLevel) return;
        long sent = mainlineProgressRevision + (b_mainlineProgressSyncInFlight ? 1 : 0);
        LobbyMainlineProgressCloudCache.Held =
            new(progressOwner, BuildProgressRecord(sent), !IsMainlineProgressSaved, SavedHighestCompletedNode);
    }

    /// <summary>
    /// A login that follows a lobby which went before its last save was answered, or sent (a new language, a return to the
    /// login): the server's record is then older than that lobby's position unless another device has saved since, after
    /// every revision that the lobby sent.
    /// </summary>
    private bool TryResumeUnsavedHeldProgress(long serverRevision) =>
        LobbyMainlineProgressCloudCache.Held is { Unsaved: true } held && held.Progress.Revision >= serverRevision
        && TryResumeHeldProgress();

    private bool TryResumeHeldProgress()
    {
        if (LobbyMainlineProgressCloudCache.Held is not { } held || held.PlayerID != progressOwner) return false;
        if (!TryApplyServerProgress(held.Progress)) return false;

        mainlineProgressRevision = held.Progress.Revision;
        NoteServerCompletedNode(held.ServerCompleted);
        if (held.Unsaved) SaveProgress();
        return true;
    }
}
