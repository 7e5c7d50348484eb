namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Arena;

/// <summary>How last week's season ended: the division left and the one reached. It closes only once the server has noted that
/// the player saw it.</summary>
public sealed class UI_ArenaSeasonSettlement : Component
{
    public const string PanelName = "MP_ArenaSeasonSettlement";

    /// <summary>The division names' colour, A8907AFF.</summary>
    private const string DivisionColor = "A8907AFF";

    public Label? tx_summary, tx_result, tx_finalRank;
    public Image im_previousDivision = null!, im_currentDivision = null!;
    public Button btn_background = null!;

    private ArenaSeasonSettlementViewData settlement;
    private Action? action_closed;
    private bool b_eventsBound, b_requestInFlight;

    public void Initialize(ArenaSeasonSettlementViewData data, Action? onClosed)
    {
        if (!b_eventsBound) btn_background.Clicked.Add(BtnConfirm);
        b_eventsBound = true;
        (action_closed, settlement) = (onClosed, data);

        var divisions = ArenaProgress.ArenaDivisions;
        if (divisions is null || !divisions.TryGet(data.PreviousDivisionID, out var previous)
            || !divisions.TryGet(data.CurrentDivisionID, out var current))
        {
            Prompts.Term("L_arena_division_config_missing");
            return;
        }
        tx_summary?.Text = LG.Fill("L_arena_previous_division", Colored(previous));
        im_previousDivision.Sprite = previous.Icon;
        im_currentDivision.Sprite = current.Icon;
        string result = data.Outcome switch
        {
            ArenaSeasonOutcome.Demoted => "L_arena_demoted",
            ArenaSeasonOutcome.Promoted => "L_arena_promoted",
            _ => "L_arena_retained",
        };
        tx_result?.Text = LG.Fill(result, Colored(current));
        tx_finalRank?.Text = LG.Fill("L_arena_final_rank", data.FinalRank);
    }

    /// <summary>The tap anywhere on the popup: the acknowledgement, sent once at a time.</summary>
    public void BtnConfirm()
    {
        var client = PlayFabManager.me.OrNull();
        if (b_requestInFlight || client is { IsArenaRequestInFlight: true })
        {
            Prompts.Term("L_arena_settlement_sync");
            return;
        }
        if (client is null || string.IsNullOrWhiteSpace(settlement.SettlementID))
        {
            Prompts.Term("L_arena_server_unready");
            return;
        }
        b_requestInFlight = true;
        client.Server_AcknowledgeArenaSeasonSettlement(settlement.SettlementID, (success, error) =>
        {
            if (!this.IsAlive()) return;
            b_requestInFlight = false;
            if (!success)
            {
                Prompts.Plain(error);
                return;
            }
            var closed = action_closed;
            action_closed = null;
            UIManager.uiManager.OrNull()?.CloseOnceUI(PanelName);
            closed?.Invoke();
        });
    }

    protected override void OnDestroy()
    {
        if (b_eventsBound) btn_background.Clicked.Remove(BtnConfirm);
    }

    private static string Colored(ArenaDivisionViewData division) =>
        "<color=#" + DivisionColor + ">" + LG.St(division.DisplayName) + "</color>";
}
