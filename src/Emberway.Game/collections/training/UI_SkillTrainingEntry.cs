namespace Emberway.Game.Collections.Training;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Collections.Training;

/// <summary>
/// The lobby's button of the skill training page. Once the lobby opens it, it loads the activity's table, so that its red
/// point can say whether a target, a round or a free gift waits.
/// </summary>
public sealed class UI_SkillTrainingEntry : Component
{
    public const string BundleName = SkillTrainingData.BundleName;
    public const double RefreshIntervalSeconds = 0.5, TableRetrySeconds = 30;

    public Button? btn_open;
    public SkillTrainingData? data;
    public Node? obj_redPoint, obj_lock;

    private double nextRefreshTime, nextTableLoadTime;
    private Routine? tableFetch;

    public void Open() => OpenPage();

    public static void OpenPage()
    {
        if (UIManager.uiManager.OrNull() is not { } manager) return;
        manager.CallOnceUI(UI_SkillTraining.PageName, panel =>
        {
            if (panel.OrNull()?.Get<UI_SkillTraining>() is not { } page)
            {
                Log.Warning("[SkillTraining] M_SkillTraining could not be loaded.");
                return;
            }

            UIManager.uiManager.OrNull()?.SetOpenPannel_LastSibling(panel!);
            // It covers the lobby above the navigation as its pages do, so a tap on the bar closes it as it closes them,
            // instead of opening the tapped page behind it.
            LobbyManager.me.OrNull()?.AddMainPannel(panel);
            page.InitMe();
        }, 99);
    }

    protected override void OnCreate()
    {
        SkillTrainingProgress.Initialize();
        btn_open ??= Node.Get<Button>();
        obj_redPoint ??= Node.Find("redPoint");
        obj_lock ??= Node.Find("newgame_Mask");
        btn_open.Rebind(Open);
    }

    protected override void OnEnable()
    {
        SkillTrainingProgress.Changed -= RefreshRedPoint;
        SkillTrainingProgress.Changed += RefreshRedPoint;
        nextRefreshTime = 0;
    }

    protected override void OnDisable() => SkillTrainingProgress.Changed -= RefreshRedPoint;

    protected override void OnFrame()
    {
        if (Clock.RealTime < nextRefreshTime) return;
        nextRefreshTime = Clock.RealTime + RefreshIntervalSeconds;
        if (data is null && !IsLocked && tableFetch is not { IsRunning: true } && Clock.RealTime >= nextTableLoadTime
            && BundleManager.me.OrNull() is { } bundles)
        {
            nextTableLoadTime = Clock.RealTime + TableRetrySeconds;
            // The mini-game edition ships no bundles: the activity's is fetched before its table is read.
            tableFetch = StartRoutine(bundles.FetchFeatureBundle(BundleName, fetched =>
            {
                if (fetched) LoadTable(bundles);
            }));
        }

        RefreshRedPoint();
    }

    private void LoadTable(BundleManager bundles)
    {
        data = bundles.LoadAssetAB<SkillTrainingData>(BundleName, SkillTrainingData.AssetName, 0.5f);
        if (data is not null) SkillTrainingProgress.Configure(data);
    }

    private bool IsLocked => obj_lock.OrNull()?.ActiveInHierarchy == true;

    private void RefreshRedPoint()
    {
        bool shown = !IsLocked && data is not null && SkillTrainingProgress.HasClaimableReward(data);
        if (obj_redPoint.IsAlive() && obj_redPoint.Active != shown) obj_redPoint.SetActive(shown);
    }
}
