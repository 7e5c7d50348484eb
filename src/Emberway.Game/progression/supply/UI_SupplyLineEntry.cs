namespace Emberway.Game.Progression.Supply;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Rules.Progression.Supply;

/// <summary>The lobby's button of the supply line, shown from the mainline node that unlocks it.</summary>
public sealed class UI_SupplyLineEntry : Component
{
    public Button? btn_open;

    /// <summary>The stage table, for the one read that tells the red point whether a free stage waits.</summary>
    public SupplyLineData? data;

    public int unlockChapter = SupplyLineRules.UnlockChapter, unlockStage = SupplyLineRules.UnlockStage;

    public bool IsUnlocked
    {
        get
        {
            DiaAttUpCatalog.GetEffectiveCompletedNode(out int chapter, out int stage);
            return DiaAttUpCatalog.IsNodeReached(chapter, stage, unlockChapter, unlockStage);
        }
    }

    public void Open()
    {
        if (UIManager.uiManager.OrNull() is not { } ui) return;
        if (!IsUnlocked)
        {
            Prompts.Plain(LG.Fill("L_loc_unlock_stage", unlockChapter, unlockStage));
            return;
        }

        ui.CallOnceUI("MP_SupplyLine", panel =>
        {
            if (panel?.Get<UI_SupplyLine>() is not { } page)
            {
                Log.Warning("[SupplyLine] MP_SupplyLine could not be loaded.");
                Prompts.Term("L_supply_sync_failed");
                return;
            }

            ui.SetOpenPannel_LastSibling(panel);
            page.InitMe();
        }, 99);
    }

    protected override void OnCreate()
    {
        btn_open ??= Node.Get<Button>();
        btn_open?.Clicked.Add(Open);
    }

    /// <summary>
    /// Reads the state once the entry shows, so that its red point need not wait for the page. The stage that unlocks the
    /// line shows the entry before its save has reached the server, so the read waits for that save, and a state that
    /// still says locked, or a read that failed, is read again a while later: the lobby's entries are told to look again at
    /// every change of the green diamonds, which the fight drops many times a minute.
    /// </summary>
    public void ReadState()
    {
        if (b_asked || Clock.RealTime < nextReadAt || !IsUnlocked || data is null || PlayFabManager.me.OrNull() is not { } manager)
            return;
        b_asked = b_reading = true;
        string player = PlayFabManager.playfabID;
        manager.Server_AwaitStageSave(_ =>
        {
            if (!this.IsAlive() || player != PlayFabManager.playfabID)
            {
                b_asked = b_reading = false;
                return;
            }

            manager.Server_GetSupplyLineData(data, result =>
            {
                if (result.State is { } state && player == PlayFabManager.playfabID) UI_SupplyLine.NoteState(state, data);
                (b_asked, b_reading) = (result.State is { IsUnlocked: true }, false);
                nextReadAt = b_asked ? 0 : Clock.RealTime + ReadRetrySeconds;
            });
        });
    }

    protected override void OnEnable() => ReadState();

    /// <summary>
    /// A lobby left open past the end of the cycle that was read asks for the next one, whose first stage is free, so that
    /// the red point tells of it; while the server cannot be reached, once in a while. An open page asks for itself.
    /// </summary>
    protected override void OnFrame()
    {
        if (nextReadAt > 0 && Clock.RealTime >= nextReadAt && !b_reading)
        {
            ReadState();
            return;
        }
        if (b_reading || !UI_SupplyLine.HasNotedCycleEnded || Clock.RealTime < nextCycleReadAt
            || UIManager.uiManager.OrNull()?.GetOnceUI("MP_SupplyLine") is { ActiveInHierarchy: true })
            return;
        nextCycleReadAt = Clock.RealTime + NextCycleReadIntervalSeconds;
        b_asked = false;
        ReadState();
    }

    private const double NextCycleReadIntervalSeconds = 30;

    /// <summary>How long a read that failed, or that found the line locked, waits before it is tried again.</summary>
    private const double ReadRetrySeconds = 30;

    /// <summary>A read has been answered with the line open, or is on its way.</summary>
    private bool b_asked;

    private bool b_reading;
    private double nextCycleReadAt;

    /// <summary>When a read that was not answered with the line open goes again; 0 while none waits.</summary>
    private double nextReadAt;
}
