using System.Globalization;

namespace Emberway.Game.Progression.Guides;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Lobby;

/// <summary>Covers a feature until the player has come far enough, and says what unlocks it when tapped.</summary>
public sealed class UI_NewGameMask : Component
{
    private const string LockedForGood = "lock";

    /// <summary>
    /// "lock", a mainline node such as "2-15", a level key "mode|level", or two of those joined by ":" for either.
    /// </summary>
    public string levelID = "";

    /// <summary>The term of the feature's name, which the tip billboard announces.</summary>
    public string modeName = "";

    /// <summary>Lit when the feature unlocks before the player's eyes.</summary>
    public Node? openRedPoint, openRedPoint_Other, openRedPoint_Other2;

    public int _guideID, _getWayGuideID;

    // Parts of the feature that are there only while it is open: one by its scale, one by being active.
    public bool b_needHide, b_needActive;
    public Node? needHideButton, needActiveButton;

    private string useLevelID = "";
    private string? invalidLevelKey;
    private LobbyIdleBattleController? progressController;
    private Button? btn_mask;
    private bool b_started;

    /// <summary>The completed node when a check last left the mask locked. Without one, progress is old news.</summary>
    private MainlineNode? lockedAt;

    private enum Verdict { Locked, Open, NewlyUnlocked }

    public static bool TryParseMainlineRequirement(string? text, out int chapter, out int stage)
    {
        bool parsed = MainlineNode.TryParse(text, out var node);
        (chapter, stage) = node;
        return parsed;
    }

    public static bool TryParseLegacyRequirement(string? text, out int level)
    {
        level = 0;
        return text?.Split('|') is [var first, var second]
            && int.TryParse(first, CultureInfo.InvariantCulture, out int mode) && mode > 0
            && int.TryParse(second, CultureInfo.InvariantCulture, out level) && level >= 0;
    }

    public void CheckOpen()
    {
        if (string.IsNullOrWhiteSpace(levelID)) return;
        if (levelID.Trim() != useLevelID) (useLevelID, lockedAt) = (levelID.Trim(), null);
        if (useLevelID == LockedForGood) return;

        string[] requirements = useLevelID.Split(':', StringSplitOptions.TrimEntries);
        if (requirements.Length > 2) ReportInvalid(useLevelID);
        else if (requirements.Any(CheckActive)) return;

        ShowFeature(false);
        if (progressController.IsAlive()) lockedAt = CompletedNodeOf(progressController);
    }

    public void CallTip()
    {
        string value = levelID.Trim();
        if (value == "") return;

        string?[] names = [.. value.Split(':', StringSplitOptions.TrimEntries).Select(NameOf)];
        Prompts.Plain(value == LockedForGood ? LG.St("L_jingqingqd")
            : names.Length > 2 || names.Contains(null) ? LG.St("功能开启条件配置错误")
            : LG.Fill("L_tonguanf1", string.Join(LG.St("或"), names)));
    }

    protected override void OnCreate()
    {
        btn_mask = Node.Get<Button>();
        btn_mask?.Clicked.Add(CallTip);
    }

    protected override void OnStart()
    {
        b_started = true;

        if (UIManager.uiManager.OrNull()?.newGameMaskList is { } masks && !masks.Contains(this)) masks.Add(this);
        BindProgressController();
        CheckOpen();
    }

    protected override void OnEnable()
    {
        BindProgressController();
        if (b_started) CheckOpen();
        LobbyManager.me.OrNull()?.RefreshMainEntryRedPointLock(Node);
    }

    protected override void OnFrame()
    {
        if (BindProgressController()) CheckOpen();
    }

    protected override void OnDisable()
    {
        UnbindProgressController();
        LobbyManager.me.OrNull()?.RefreshMainEntryRedPointLock(Node);
    }

    protected override void OnDestroy()
    {
        UnbindProgressController();
        btn_mask?.Clicked.Remove(CallTip);
        UIManager.uiManager.OrNull()?.newGameMaskList.Remove(this);
    }

    private static MainlineNode CompletedNodeOf(LobbyIdleBattleController battle) =>
        new(battle.HighestCompletedChapter, battle.HighestCompletedStage);

    /// <returns>Null for a text that is no requirement.</returns>
    private static string? NameOf(string requirement) =>
        MainlineNode.TryParse(requirement, out var node) ? node.ToString()
        : TryParseLegacyRequirement(requirement, out _) ? UIManager.LevelName(requirement) ?? ""
        : null;

    private static Verdict JudgeLegacy(string key, int level)
    {
        if (SaveManager.me.OrNull() is not { } save
            || (!save.dic_levelOpen.ContainsKey(key) && level >= save.GetNowXHMyMaxLayer(1)))
            return Verdict.Locked;

        string nextKey = $"{key.Split('|')[0]}|{level + 1L}";
        bool justCleared = save.level_lastLevelID == key && !save.level_lastLevelIsFail
            && !save.dic_levelOpen.ContainsKey(nextKey);
        return justCleared ? Verdict.NewlyUnlocked : Verdict.Open;
    }

    private Verdict JudgeMainline(MainlineNode required)
    {
        var battle = progressController.OrNull() ?? LobbyIdleBattleController.me.OrNull();
        if (battle is null || !CompletedNodeOf(battle).HasReached(required)) return Verdict.Locked;

        bool justCleared = lockedAt?.HasReached(required) == false
            && battle is { IsRunning: true, IsDungeonActive: false, IsArenaActive: false };
        return justCleared ? Verdict.NewlyUnlocked : Verdict.Open;
    }

    /// <summary>Opens the mask if this requirement is met.</summary>
    private bool CheckActive(string requirement)
    {
        var verdict = Verdict.Locked;
        if (MainlineNode.TryParse(requirement, out var node)) verdict = JudgeMainline(node);
        else if (TryParseLegacyRequirement(requirement, out int level)) verdict = JudgeLegacy(requirement, level);
        else ReportInvalid(requirement);
        if (verdict == Verdict.Locked) return false;

        if (verdict == Verdict.NewlyUnlocked) AnnounceUnlock();
        ShowFeature(true);
        Node.SetActive(false);
        return true;
    }

    /// <remarks>
    /// The fight goes on behind the pages, so a stage is often cleared while the player is busy in one: the unlock
    /// leaves it open and is announced by the red points and the billboard instead.
    /// </remarks>
    private void AnnounceUnlock()
    {
        foreach (var redPoint in (Node?[])[openRedPoint, openRedPoint_Other, openRedPoint_Other2])
            redPoint.OrNull()?.SetActive(true);
        if (modeName == "" || SaveManager.me.OrNull() is not { } save) return;

        string name = LG.St(modeName);
        if (save.dic_tipBillboards_guideID.ContainsKey(name)) return;
        UIManager.ReadyTipBillborad(name, _guideID);
        LobbyManager.me.OrNull()?.CallMP_NewSystemTips();
    }

    private void ShowFeature(bool open)
    {
        if (b_needHide) needHideButton.OrNull()?.LocalScale = open ? Vector3.One : Vector3.Zero;
        if (b_needActive) needActiveButton.OrNull()?.SetActive(open);
    }

    private void ReportInvalid(string value)
    {
        if (value != invalidLevelKey) Log.Error($"[UI_NewGameMask] {Node.Name} 的 LevelID 无效：{value}。请填写章节-小关，例如 2-15。");
        invalidLevelKey = value;
    }

    /// <returns>Whether the controller is another than before.</returns>
    private bool BindProgressController()
    {
        var current = LobbyIdleBattleController.me.OrNull();
        if (current == progressController) return false;

        UnbindProgressController();
        progressController = current;
        current?.ProgressChanged += CheckOpen;
        return true;
    }

    private void UnbindProgressController()
    {
        progressController?.ProgressChanged -= CheckOpen;
        (progressController, lockedAt) = (null, null);
    }
}
