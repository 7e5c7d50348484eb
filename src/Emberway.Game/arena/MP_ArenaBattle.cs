/*
 * Shows a duel's two names and combat powers, its countdown and a leave button. Initialize takes
 * the battle controller and fills the labels, then OnFrame polls that controller for the time left
 * until Hide drops it. The panel keeps no clock of its own: the countdown and the leave button
 * both depend on the controller's IsArenaActive.
 */
namespace Emberway.Game.Arena;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;

/// <summary>The head-up display of a duel: both fighters, the seconds left and the leave button.</summary>
// TODO(arena): the fighters' avatars.
public sealed class MP_ArenaBattle : Component
{
    public const string PanelName = "MP_ArenaBattle";

    public Label tx_playerName = null!, tx_playerCombatPower = null!, tx_opponentName = null!, tx_opponentCombatPower = null!;
    public Label tx_countdown = null!;
    public Button btn_leave = null!;

    private LobbyIdleBattleController? controller;
    /// <summary>
    /// The number now on the label; -1 means none yet, so the next refresh writes even a 0.
    /// </summary>
    private int displayedCountdownSeconds = -1;
    /// <summary>
    /// Keeps a repeated Initialize from adding OnLeave again.
    /// </summary>
    private bool b_leaveBound;

    public void Initialize(ArenaOpponentSnapshot? opponent, LobbyIdleBattleController? battle)
    {
        controller = battle;
        if (!b_leaveBound) btn_leave.Clicked.Add(OnLeave);
        b_leaveBound = true;
        // Without a forge controller the player's power shows as 0, as does a null opponent's.
        double power = ForgeLoopController.me.OrNull()?.GetPlayerCombatStats().CombatPower ?? 0;
        tx_playerName.Text = LG.St("L_arena_you");
        tx_playerCombatPower.Text = CombatStatDisplayUtility.Format(power);
        tx_opponentName.Text = opponent?.displayName ?? "";
        tx_opponentCombatPower.Text = CombatStatDisplayUtility.Format(opponent?.combatPower ?? 0);
        displayedCountdownSeconds = -1;
        Node.SetActive(true);
        RefreshCountdown();
    }

    public void Hide()
    {
        controller = null;
        Node.SetActive(false);
    }

    protected override void OnFrame() => RefreshCountdown();

    private void RefreshCountdown()
    {
        // Rounds up, so 12.3 s shows 13 and 0.2 s still shows 1; without a running duel it is 0.
        int seconds = controller is { IsArenaActive: true } battle ? (int)Math.Ceiling(battle.ArenaRemainingSeconds) : 0;
        if (seconds == displayedCountdownSeconds) return;
        displayedCountdownSeconds = seconds;
        tx_countdown.Text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void OnLeave()
    {
        if (controller is { IsArenaActive: true } battle) battle.ForfeitArenaBattle();
        else Prompts.Term("L_arena_battle_ended");
    }
}
