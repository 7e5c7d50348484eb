/*
 * Shows a running duel and lets the player give it up. Initialize binds the battle controller,
 * opens the panel and fills in names, powers, stake and portraits once; after that only the
 * countdown is refreshed, from OnFrame. The controller is the source of the remaining time and
 * receives the forfeit, and Hide drops it, which also stops the countdown.
 */
using System.Globalization;

namespace Emberway.Game.Arena.Page;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>The duel's head-up display: both fighters, the seconds left, and a button that gives the duel up.</summary>
public sealed class MP_ArenaBattle : Component
{
    public const string TemplateName = "MP_ArenaBattle";

    public Label? tx_playerName, tx_playerCombatPower, tx_opponentName, tx_opponentCombatPower, tx_countdown, tx_stakeScore;
    public Image? im_playerAvatar, im_opponentAvatar;
    public Sprite? sp_placeholderAvatar;
    public Button? btn_leave;

    /// <summary>The bar of both fighters across the top of the road, which the hit numbers keep below.</summary>
    public Node? banner;

    private LobbyIdleBattleController? controller;
    /// <summary>
    /// The number now on the label. Real values are clamped to 0 or more, so -1 matches none of
    /// them and forces the next refresh to write.
    /// </summary>
    private int displayedCountdownSeconds = -1;

    public void Initialize(ArenaOpponentSnapshot? opponent, LobbyIdleBattleController? battle)
    {
        // The controller and the reset must come before RefreshCountdown below, which does nothing
        // without a battle and skips a number it believes is already shown.
        controller = battle;
        displayedCountdownSeconds = -1;
        Node.SetActive(true);
        UIManager.uiManager.OrNull()?.SetOpenPannel_LastSibling(Node);
        RefreshCountdown();
        // The rival stands just under the bar: its numbers would rise behind it and show through faded.
        OptimizedTextBloodManager.me.OrNull()?.AddCeiling(banner);
        ArenaPageTexts.Set(tx_playerName, ArenaPageTexts.OwnName());
        ArenaPageTexts.Set(tx_playerCombatPower,
            CombatStatDisplayUtility.Format(CombatPowerManager.TryGetCombatPower(out long power) ? power : 0));
        // A null rival also takes the generic name, so displayName is read only when a rival
        // exists; power and stake fall back to 0 in the same way.
        ArenaPageTexts.Set(tx_opponentName,
            string.IsNullOrWhiteSpace(opponent?.displayName) ? LG.St("L_arena_opponent") : opponent.displayName);
        ArenaPageTexts.Set(tx_opponentCombatPower, CombatStatDisplayUtility.Format(opponent?.combatPower ?? 0));
        ArenaPageTexts.Set(tx_stakeScore, "+" + (opponent?.rewardScore ?? 0).ToString(CultureInfo.InvariantCulture));
        im_playerAvatar.OrNull()?.Sprite = UI_Arena.GetPlayerAvatarSprite(im_playerAvatar, null);
        im_opponentAvatar.OrNull()?.Sprite = UI_Arena.GetOpponentAvatarSprite(opponent, sp_placeholderAvatar);
    }

    public void Hide()
    {
        controller = null;
        displayedCountdownSeconds = -1;
        if (UIManager.uiManager.OrNull() is { } panels) panels.CloseOnceUI(Node);
        else Node.SetActive(false);
    }

    /// <summary>
    /// Forfeits only while the arena battle is active; with no controller, or once the duel has
    /// ended, the player just gets a message.
    /// </summary>
    public void BtnLeave()
    {
        if (controller.OrNull() is { IsArenaActive: true } battle) battle.ForfeitArenaBattle();
        else Prompts.Term("L_arena_battle_ended");
    }

    protected override void OnFrame() => RefreshCountdown();

    private void RefreshCountdown()
    {
        if (!tx_countdown.IsAlive() || controller.OrNull() is not { } battle) return;
        // Rounds up, so 2.1 seconds left shows 3 and 0 appears only when no time remains; a
        // negative remainder also shows 0.
        int seconds = Math.Max(0, (int)Math.Ceiling(battle.ArenaRemainingSeconds));
        // Runs from OnFrame, so the text is rebuilt only when the whole second changes.
        if (seconds == displayedCountdownSeconds) return;
        displayedCountdownSeconds = seconds;
        tx_countdown.Text = LG.Fill("L_loc_seconds", seconds);
    }
}
