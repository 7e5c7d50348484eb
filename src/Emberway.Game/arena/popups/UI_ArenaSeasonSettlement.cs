namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Arena;

/// <summary>How last week's season ended: the division left and the one reached. It closes only once the server has noted that
/// the player saw it, or holds a newer report in its place; an acknowledgement that fails goes again by itself, so that the popup
/// never stays over the game for good.</summary>
public sealed class UI_ArenaSeasonSettlement : Component
{
    public const string PanelName = "MP_ArenaSeasonSettlement";

    /// <summary>The division names' colour, A8907AFF.</summary>
    private const string DivisionColor = "A8907AFF";

    /// <summary>After a failed acknowledgement, as the arena's other requests wait before they go again.</summary>
    public const double ResendSeconds = 20;

    /// <summary>The server's refusal of a report that is no longer the one that it holds.</summary>
    private const string SettlementGone = "arena_settlement_not_found";

    public Label? tx_summary, tx_result, tx_finalRank;
    public Image im_previousDivision = null!, im_currentDivision = null!;
    public Button btn_background = null!;

    private ArenaSeasonSettlementViewData settlement;
    private Action? action_closed;
    private bool b_eventsBound, b_requestInFlight;
    private Routine? co_resend;

    public void Initialize(ArenaSeasonSettlementViewData data, Action? onClosed)
    {
        if (!b_eventsBound) btn_background.Clicked.Add(BtnConfirm);
        b_eventsBound = true;
        (action_closed, settlement) = (onClosed, data);
        StopRoutine(ref co_resend);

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
    public void BtnConfirm() => SendAcknowledgement(b_tapped: true);

    /// <summary>
    /// The server answers a repeat of a noted settlement as a success, so a resend is safe; one that fails, or finds the arena's
    /// slot taken, goes again a little later until the popup closes.
    /// </summary>
    private void SendAcknowledgement(bool b_tapped)
    {
        var client = PlayFabManager.me.OrNull();
        if (b_requestInFlight || client is { IsArenaRequestInFlight: true })
        {
            if (b_tapped) Prompts.Term("L_arena_settlement_sync");
            if (!b_requestInFlight) ResendLater();
            return;
        }
        if (client is null || string.IsNullOrWhiteSpace(settlement.SettlementID))
        {
            if (b_tapped) Prompts.Term("L_arena_server_unready");
            return;
        }
        StopRoutine(ref co_resend);
        b_requestInFlight = true;
        client.Server_AcknowledgeArenaSeasonSettlement(settlement.SettlementID, (success, error) =>
        {
            if (!this.IsAlive()) return;
            if (success)
            {
                b_requestInFlight = false;
                Close();
            }
            else if (client.ArenaRefusalCode == SettlementGone)
            {
                // Another week has turned since this report came: the server holds a newer one, and this one can never be
                // noted. The arena is read again, and the report that it holds now, when not yet seen, shows in its place
                // rather than waiting for the arena's next opening.
                client.Server_GetArenaData((_, _) =>
                {
                    if (!this.IsAlive()) return;
                    b_requestInFlight = false;
                    Close();
                    LobbyManager.me.OrNull()?.TryShowArenaSeasonSettlement();
                });
            }
            else
            {
                b_requestInFlight = false;
                if (b_tapped) Prompts.Plain(error);
                ResendLater();
            }
        });
    }

    private void Close()
    {
        var closed = action_closed;
        action_closed = null;
        UIManager.uiManager.OrNull()?.CloseOnceUI(PanelName);
        closed?.Invoke();
    }

    private void ResendLater() => co_resend ??= AfterReal(ResendSeconds, () =>
    {
        co_resend = null;
        SendAcknowledgement(b_tapped: false);
    });

    protected override void OnDestroy()
    {
        if (b_eventsBound) btn_background.Clicked.Remove(BtnConfirm);
    }

    /// <summary>The division as the arena's page names it, so that a table of plain names still reads in the player's language.</summary>
    private static string Colored(ArenaDivisionViewData division) =>
        "<color=#" + DivisionColor + ">" + ArenaProgress.GetDivisionDisplayName(division.DivisionID, division.DisplayName) + "</color>";
}
