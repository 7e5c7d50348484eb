/*
 * Fills one rival's row on the arena page and turns its two buttons into a challenge or a look at
 * the rival's details. The page calls Initialize with a place in the list and a snapshot, or null
 * to hide the row; both are kept, because the button handlers and later recolouring work from
 * them. When only the player's power changes, the page calls RefreshCombatPowerColor instead of
 * filling the row again. Child references are looked up once, by whichever of OnCreate and
 * Initialize runs first.
 */
namespace Emberway.Game.Arena.Page;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using static Emberway.Game.Arena.Page.ArenaPageTexts;

/// <summary>One rival on the arena page: portrait, name, power coloured against the player's, and what a win brings.</summary>
public sealed class UI_ArenaOpponent : Component
{
    public const double ComparablePowerLowerRatio = 0.9, ComparablePowerUpperRatio = 1.1;

    public static readonly Color LowerPowerColor = Color.FromBytes(142, 229, 120);
    public static readonly Color ComparablePowerColor = Color.FromBytes(234, 221, 180);
    public static readonly Color HigherPowerColor = Color.FromBytes(234, 89, 35);

    public Image? im_avatar;
    public Label? tx_name, tx_combatPower, tx_scoreReward;
    public Button? btn_avatar, btn_challenge;

    private int opponentIndex;
    private ArenaOpponentSnapshot? opponentSnapshot;
    private bool b_referencesResolved;

    /// <summary>
    /// The page's loading state passes this back into Initialize, so a row emptied there keeps its
    /// place.
    /// </summary>
    public int Index => opponentIndex;

    public ArenaOpponentSnapshot? Opponent => opponentSnapshot;

    /// <summary>Weaker rivals are green, those within a tenth of the player's power beige, stronger ones red-orange.</summary>
    public static Color GetCombatPowerColor(long opponentPower, long playerPower)
    {
        // Without a usable power on either side there is nothing to compare, so the neutral colour
        // is used; a player power of 0 would otherwise turn every rival above 0 red-orange.
        if (opponentPower < 0 || playerPower <= 0) return ComparablePowerColor;
        // Both bounds are strict: against a player power of 1000, a rival of 899 is green, 900 is
        // beige and 1101 is red-orange.
        if (playerPower * ComparablePowerLowerRatio > opponentPower) return LowerPowerColor;
        if (opponentPower > playerPower * ComparablePowerUpperRatio) return HigherPowerColor;
        return ComparablePowerColor;
    }

    public void Initialize(int index, ArenaOpponentSnapshot? opponent, Sprite? avatar, long playerCombatPower)
    {
        ResolveReferences();
        (opponentIndex, opponentSnapshot) = (index, opponent);
        // An empty row is hidden and left at that; its labels keep their old text until the next
        // rival overwrites them.
        Node.SetActive(opponent is not null);
        if (opponent is null) return;

        // The local ladder draws the same bots as the server's, so its rivals wear the same faces; only an offer without a
        // known bot keeps the placeholder.
        var sprite = UI_Arena.GetBotAvatarSprite(opponent.botID, avatar);
        if (im_avatar.IsAlive())
        {
            im_avatar.Sprite = sprite;
            im_avatar.Enabled = sprite is not null;
        }
        Set(tx_name, opponent.displayName);
        Set(tx_combatPower, CombatStatDisplayUtility.Format(opponent.combatPower));
        // Reads the stored snapshot, so it has to come after the assignment above.
        RefreshCombatPowerColor(playerCombatPower);
        Set(tx_scoreReward, "+" + Decimal(opponent.rewardScore));
    }

    public void RefreshCombatPowerColor(long playerCombatPower)
    {
        if (tx_combatPower.IsAlive() && opponentSnapshot is { } opponent)
            tx_combatPower.Color = GetCombatPowerColor(opponent.combatPower, playerCombatPower);
    }

    public void BtnChallenge()
    {
        // The lobby receives only the index, so it must match the rival's place in the offered
        // list.
        if (LobbyManager.me.OrNull() is { } lobby) lobby.TryStartArenaChallenge(opponentIndex);
        else Prompts.Term("L_loc_lobby_unready");
    }

    public void BtnAvatar()
    {
        // Details need a snapshot marked as the server's and server data still held; a rival of
        // the local ladder gets the prompt instead.
        if (opponentSnapshot is not { b_isServerAuthoritative: true } opponent || !ArenaProgress.HasServerData)
        {
            Prompts.Term("L_arena_opponent_detail_unready");
            return;
        }
        UI_AttributeInfoEntry.OpenArenaBot(ArenaProgress.GetAttributeInfoProfile(opponent), im_avatar.OrNull()?.Sprite,
            im_avatar.OrNull()?.Color ?? Color.White);
    }

    protected override void OnCreate()
    {
        ResolveReferences();
        btn_challenge?.Clicked.Add(BtnChallenge);
        btn_avatar?.Clicked.Add(BtnAvatar);
        btn_avatar?.Interactable = UI_AttributeInfoEntry.IsAvailable;
    }

    protected override void OnDestroy()
    {
        btn_challenge?.Clicked.Remove(BtnChallenge);
        btn_avatar?.Clicked.Remove(BtnAvatar);
    }

    private void ResolveReferences()
    {
        if (b_referencesResolved) return;
        // Set before the lookups, so an incomplete template is logged once and not searched again
        // at every redraw.
        b_referencesResolved = true;
        im_avatar ??= Node.Find("avatar/im_avatar")?.Get<Image>();
        tx_name ??= Node.Find("tx_name")?.Get<Label>();
        tx_combatPower ??= Node.Find("combatPower/tx_combatPower")?.Get<Label>();
        tx_scoreReward ??= Node.Find("scoreReward/tx_scoreReward")?.Get<Label>();
        btn_avatar ??= Node.Find("avatar")?.Get<Button>();
        btn_challenge ??= Node.Find("btn_challenge")?.Get<Button>();
        if (im_avatar is null || tx_name is null || tx_combatPower is null || tx_scoreReward is null || btn_avatar is null
            || btn_challenge is null)
            Log.Error("[Arena] " + Node.Name + " 的对手行对象绑定不完整。");
    }
}
