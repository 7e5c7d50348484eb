/*
 * Draws one ladder place from an ArenaRankingEntry, or a status message in its stead. Initialize
 * and ShowStatus set the entry and the flag that BtnAvatar later passes on, so a tap acts on what
 * was drawn last. The background's first look is cached before any zone colour is painted over it,
 * which lets a reused row change between the player and others.
 */
namespace Emberway.Game.Arena.Popups;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Game.Arena.Page;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;

/// <summary>One place of the ladder; also the pinned row that repeats the player's own place.</summary>
public sealed class UI_ArenaRankingRow : Component
{
    public const string PlaceholderValue = "--";
    public static readonly Color NormalColor = new(0.63f, 0.75f, 0.57f, 1);

    public Image? im_background, im_avatar;
    public Button? btn_avatar;
    public Label? tx_rank, tx_name, tx_combatPower, tx_score;

    private Sprite? sp_playerBackground;
    private Color color_playerBackground = Color.White;
    private bool b_backgroundCached, b_initialized;

    public ArenaRankingEntry CurrentEntry { get; private set; }

    /// <summary>
    /// Used for the pinned row; for the player's own entry the colour passed here has no effect.
    /// </summary>
    public void Initialize(ArenaRankingEntry entry, Sprite? portrait) => Initialize(entry, portrait, null, NormalColor);

    public void Initialize(ArenaRankingEntry entry, Sprite? portrait, Sprite? zoneBackground, Color zoneColor)
    {
        (CurrentEntry, b_initialized) = (entry, true);
        // Must run before the painting below, in case OnCreate has not cached the look yet.
        CacheBackground();
        // The player's row takes the cached look and ignores the zone; others take the zone
        // colour, on the cached sprite when no zone sprite is given.
        if (im_background is not null)
        {
            (im_background.Sprite, im_background.Color) = entry.IsPlayer
                ? (sp_playerBackground, color_playerBackground)
                : (zoneBackground ?? sp_playerBackground, zoneColor);
        }
        ShowPortrait(portrait);
        tx_rank?.Text = entry.Rank.ToString(CultureInfo.InvariantCulture);
        tx_name?.Text = entry.IsPlayer ? ArenaPageTexts.OwnName() : entry.DisplayName;
        tx_combatPower?.Text = CombatStatDisplayUtility.Format(entry.CombatPower);
        tx_score?.Text = entry.Score.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowStatus(string status, Sprite? portrait)
    {
        (CurrentEntry, b_initialized) = (default, false);
        tx_rank?.Text = PlaceholderValue;
        tx_name?.Text = status;
        tx_combatPower?.Text = PlaceholderValue;
        tx_score?.Text = PlaceholderValue;
        ShowPortrait(portrait);
        // The pinned row may have been hidden by a ladder without the player.
        Node.SetActive(true);
    }

    /// <summary>The portrait opens the place's details: the player's own, or the bot's loadout.</summary>
    public void BtnAvatar() => UI_ArenaRankingCard.OpenEntryDetails(b_initialized, CurrentEntry, im_avatar);

    protected override void OnCreate()
    {
        CacheBackground();
        // An unbound button is looked up on the child "avatar"; the field keeps it, so OnDestroy
        // can detach the handler.
        btn_avatar ??= Node.Find("avatar")?.Get<Button>();
        btn_avatar?.Clicked.Add(BtnAvatar);
    }

    protected override void OnDestroy() => btn_avatar?.Clicked.Remove(BtnAvatar);

    /// <summary>The template's own look, kept for the player's row whatever its zone.</summary>
    private void CacheBackground()
    {
        // Taken once only: a later read could pick up a zone colour as the player's look.
        if (b_backgroundCached || im_background is null) return;
        (sp_playerBackground, color_playerBackground, b_backgroundCached) = (im_background.Sprite, im_background.Color, true);
    }

    private void ShowPortrait(Sprite? portrait)
    {
        if (im_avatar is null) return;
        im_avatar.Sprite = portrait;
        im_avatar.Enabled = portrait is not null;
    }
}
