/*
 * Shows one ladder entry as a card and opens the details behind its portrait. A card is either
 * filled by Initialize or put into a waiting state by ShowPlaceholder, and b_initialized records
 * which, so that a press on a waiting card gives a prompt. OpenEntryDetails is static and takes
 * all it needs as arguments, which lets other ladder rows use the same rules for who can be looked
 * at.
 */
namespace Emberway.Game.Arena.Page;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using static Emberway.Game.Arena.Page.ArenaPageTexts;

/// <summary>One of the ladder's three best on the arena page.</summary>
public sealed class UI_ArenaRankingCard : Component
{
    public const string PlaceholderValue = "--";

    public Label? tx_rank, tx_name, tx_combatPower, tx_score;
    public Image? im_avatar;
    public Button? btn_avatar;

    private ArenaRankingEntry currentEntry;
    private bool b_initialized, b_referencesResolved;

    public ArenaRankingEntry Entry => currentEntry;

    /// <summary>
    /// Leaves the node's visibility to the caller, unlike ShowPlaceholder; the page switches the
    /// card on or off before filling it. It may be called repeatedly, as the page does with a
    /// changed copy of Entry when the player's power moves.
    /// </summary>
    public void Initialize(ArenaRankingEntry entry, Sprite? avatar)
    {
        ResolveReferences();
        (currentEntry, b_initialized) = (entry, true);
        Set(tx_rank, Decimal(entry.Rank));
        ShowAvatar(avatar);
        // The player's own place bears the name she chose, as her own row and the ladder's do.
        Set(tx_name, entry.IsSelf ? OwnName() : LG.St(entry.DisplayName));
        Set(tx_combatPower, CombatStatDisplayUtility.Format(entry.CombatPower));
        Set(tx_score, Decimal(entry.Score));
    }

    /// <summary>A card that holds no entry: its place, a status in place of the name, and "--".</summary>
    public void ShowPlaceholder(int rank, string status, Sprite? avatar)
    {
        ResolveReferences();
        (currentEntry, b_initialized) = (default, false);
        Node.SetActive(true);
        Set(tx_rank, Decimal(rank));
        ShowAvatar(avatar);
        Set(tx_name, status);
        Set(tx_combatPower, PlaceholderValue);
        Set(tx_score, PlaceholderValue);
    }

    public void BtnAvatar() => OpenEntryDetails(b_initialized, currentEntry, im_avatar);

    /// <summary>The details of a ladder entry: the player's own, or a bot's; the ranking popup's rows share it.</summary>
    public static void OpenEntryDetails(bool b_initialized, ArenaRankingEntry entry, Image? avatar)
    {
        // Taken from the image on show, so the details open with the same portrait and tint;
        // without an image the tint is white.
        var (sprite, color) = (avatar.OrNull()?.Sprite, avatar.OrNull()?.Color ?? Color.White);
        if (!b_initialized)
        {
            Prompts.Term("L_loc_ranking_unready");
            return;
        }
        // An entry without a positive bot ID counts as a player, and only the player's own details
        // can be opened.
        if (entry.BotID <= 0)
        {
            // A blank ID on the player's own entry is replaced by the signed-in one; another
            // player's entry ends in the prompt even when it carries an ID.
            string id = string.IsNullOrWhiteSpace(entry.PlayerID) && entry.IsSelf ? PlayFabManager.playfabID : entry.PlayerID;
            if (entry.IsSelf && !string.IsNullOrWhiteSpace(id)) UI_AttributeInfoEntry.OpenArenaPlayer(id, sprite, color);
            else Prompts.Term("L_loc_ranking_player_invalid");
            return;
        }
        // A bot's profile is opened only for an entry marked as the server's while server data is
        // held.
        if (entry.IsServerAuthoritative && ArenaProgress.HasServerData)
            UI_AttributeInfoEntry.OpenArenaBot(ArenaProgress.GetAttributeInfoProfile(entry), sprite, color);
        else Prompts.Term("L_loc_ranking_detail_unready");
    }

    protected override void OnCreate()
    {
        ResolveReferences();
        btn_avatar?.Clicked.Add(BtnAvatar);
        btn_avatar?.Interactable = UI_AttributeInfoEntry.IsAvailable;
    }

    protected override void OnDestroy() => btn_avatar?.Clicked.Remove(BtnAvatar);

    private void ShowAvatar(Sprite? avatar)
    {
        if (!im_avatar.IsAlive()) return;
        im_avatar.Sprite = avatar;
        // Switched off without a sprite, so no empty image is drawn; a later call with a sprite
        // switches it on again.
        im_avatar.Enabled = avatar is not null;
    }

    private void ResolveReferences()
    {
        if (b_referencesResolved) return;
        b_referencesResolved = true;
        // The templates name and nest these children differently, so a second path is tried when
        // the first yields nothing; references already assigned are kept.
        tx_rank ??= Child<Label>("avatar/tx_rank") ?? Child<Label>("avatar/medal/tx_rank");
        im_avatar ??= Child<Image>("avatar/im_avatar") ?? Child<Image>("im_profile");
        btn_avatar ??= Child<Button>("avatar") ?? Child<Button>("im_profile");
        tx_name ??= Child<Label>("tx_name");
        tx_combatPower ??= Child<Label>("combatPower/tx_combatPower") ?? Child<Label>("tx_combatPower");
        tx_score ??= Child<Label>("score/tx_score") ?? Child<Label>("bg_scoreReward");
        if (im_avatar is null || btn_avatar is null || tx_name is null || tx_combatPower is null || tx_score is null)
            Log.Error("[Arena] " + Node.Name + " 的排行榜卡片对象绑定不完整。");
    }

    /// <summary>
    /// Gives null when no node lies at the path, which is what lets the callers chain a fallback
    /// with ??.
    /// </summary>
    private T? Child<T>(string path) where T : class => Node.Find(path)?.Get<T>();
}
