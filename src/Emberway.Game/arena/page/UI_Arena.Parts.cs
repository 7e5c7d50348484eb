namespace Emberway.Game.Arena.Page;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Battle;
using Emberway.Game.Presentation.Manager;

// How the page finds its parts in the template, grows its rows, and picks the portraits that every arena screen shows.
public sealed partial class UI_Arena
{
    private const string OpponentTemplatePath = "Move/bg_OpponentList/OpponentList/Opponent_1";

    private static readonly string[] RankingCardNames = ["Ranking_1", "Ranking_2", "Ranking_3"];

    /// <summary>The component at a path below the page (its first step is the "Move" block), or none.</summary>
    public T? FindOptionalComponent<T>(string path) where T : class => ContentRoot.Find(path)?.Get<T>();

    /// <summary>As <see cref="FindOptionalComponent{T}"/>, and says which part the template lacks.</summary>
    public T? FindRequiredComponent<T>(string path) where T : class
    {
        var found = FindOptionalComponent<T>(path);
        if (found is null) Log.Error($"[Arena] M_Arena 缺少对象或组件：{path} ({typeof(T).Name})。");
        return found;
    }

    /// <summary>The first active "Ranking" block of the header that holds a "Ranking_1".</summary>
    public Node? FindActiveRankingRoot()
    {
        if (ContentRoot.Find("Move/Header") is not { } header)
        {
            Log.Error("[Arena] M_Arena 缺少 Move/Header。");
            return null;
        }
        foreach (var child in header.Children)
            if (child.Name == "Ranking" && child.Active && child.Find("Ranking_1") is not null) return child;
        Log.Error("[Arena] M_Arena 缺少启用状态的新版 Ranking。");
        return null;
    }

    public bool HasCompleteRankingCardBindings() => rankingCards is { Length: 3 } && rankingCards.All(card => card.IsAlive());

    /// <summary>Takes the rows bound in the template that are not listed yet, or else the template's first row.</summary>
    public void CacheOpponentRows()
    {
        foreach (var row in opponentRows)
            if (row.IsAlive() && !list_opponentRows.Contains(row)) list_opponentRows.Add(row);
        if (list_opponentRows.Count == 0 && FindRequiredComponent<UI_ArenaOpponent>(OpponentTemplatePath) is { } first)
            list_opponentRows.Add(first);
    }

    // The parent of the "Move" block: the page template puts it into the window's body.
    private Node ContentRoot => Node.FindBelow("Move")?.Parent ?? Node;

    private void ResolveReferences()
    {
        if (b_referencesResolved) return;
        b_referencesResolved = true;
        im_division ??= FindRequiredComponent<Image>("Move/Header/im_division");
        tx_ticketCount ??= FindRequiredComponent<Label>("Move/rivals/ticketCount/tx_ticketCount");
        if (!HasCompleteRankingCardBindings())
        {
            var root = FindActiveRankingRoot();
            rankingCards = root is null ? [] :
                [.. RankingCardNames.Select(name => root.Find(name)?.Get<UI_ArenaRankingCard>())];
            if (!HasCompleteRankingCardBindings()) Log.Error("[Arena] M_Arena 新版 Ranking 的三张排行卡绑定不完整。");
        }
        obj_rewardRedPoint ??= FindRequiredComponent<Image>("Move/Header/btn_reward/redPoint")?.Node;
        tx_playerCombatPower ??= FindRequiredComponent<Label>("Move/Player/playercombatPower/tx_playercombatPower");
        tx_playerScore ??= FindOptionalComponent<Label>("Move/Player/playerScore/tx_playerScore")
            ?? FindOptionalComponent<Label>("Move/Player/playeScore/tx_playerscore");
        if (tx_playerScore is null) Log.Error("[Arena] M_Arena 缺少玩家积分文本 playerScore/tx_playerScore。");
        im_playerAvatar ??= FindRequiredComponent<Image>("Move/Player/playeravatar/im_playeravatar");
        btn_playerAvatar ??= FindRequiredComponent<Button>("Move/Player/playeravatar");
        opponentListLayout ??= FindRequiredComponent<ArenaOpponentListLayout>("Move/bg_OpponentList/OpponentList");
        CacheOpponentRows();
        HideUnbuiltActions();
    }

    // The reward and ranking popups and the role details arrive with the arena's duel; until then their buttons stay away.
    private void HideUnbuiltActions()
    {
        btn_reward.OrNull()?.Node.SetActive(Popups.UI_ArenaReward.IsAvailable);
        btn_ranking.OrNull()?.Node.SetActive(Popups.UI_ArenaRanking.IsAvailable);
        btn_playerAvatar.OrNull()?.Interactable = Popups.UI_AttributeInfoEntry.IsAvailable;
    }

    /// <summary>Clones the first row until there are as many as the rivals, then lays them out.</summary>
    private void EnsureOpponentRows(int count)
    {
        if (count <= 0 || list_opponentRows.Count == 0) return;
        var template = list_opponentRows[0].Node;
        if (!template.HasRect || template.Parent is not { HasRect: true } parent)
        {
            Log.Error("[Arena] Opponent_1 模板缺少有效的 RectTransform。");
            return;
        }
        while (list_opponentRows.Count < count)
        {
            var copy = template.Clone(parent);
            copy.Name = $"Opponent_{list_opponentRows.Count + 1}";
            if (copy.Get<UI_ArenaOpponent>() is { } row) list_opponentRows.Add(row);
            else
            {
                copy.Destroy();
                break;
            }
        }
        if (!opponentListLayout.IsAlive()) Log.Error("[Arena] OpponentList 缺少 ArenaOpponentListLayout。");
        else opponentListLayout.ApplyLayout([.. list_opponentRows.Select(row => row.Node)]);
    }

    /// <summary>
    /// The image's own sprite, else the default, else avatar 0. No node of the lobby carries a head holder to take a
    /// portrait from, so none is searched for: that search went through the whole scene at each duel's start and end.
    /// </summary>
    public static Sprite? GetPlayerAvatarSprite(Image? fallbackImage, Sprite? defaultSprite) =>
        fallbackImage.OrNull()?.Sprite ?? defaultSprite ?? GetArenaAvatarSprite(0, null);

    /// <summary>
    /// The player's own place with the power that her row on the page shows, not the one that the server last heard of.
    /// </summary>
    public static ArenaRankingEntry WithLivePower(ArenaRankingEntry entry) =>
        entry.IsPlayer && CombatPowerManager.TryGetCombatPower(out long power) ? entry with { CombatPower = power } : entry;

    public static Sprite? GetRankingAvatarSprite(ArenaRankingEntry entry, Sprite? fallback, Sprite? playerSprite) =>
        entry.IsSelf ? playerSprite ?? fallback : GetBotAvatarSprite(entry.BotID, fallback);

    public static Sprite? GetBotAvatarSprite(int botId, Sprite? fallback) =>
        ArenaProgress.ArenaDataCatalog.TryGetBot(botId, out var bot) ? GetArenaAvatarSprite(bot.avatarID, fallback) : fallback;

    /// <summary>A rival's portrait on the duel's screen and its result: its row's, else the head of the hero it fights as.</summary>
    public static Sprite? GetOpponentAvatarSprite(ArenaOpponentSnapshot? opponent, Sprite? fallback) =>
        opponent is null ? fallback : GetBotAvatarSprite(opponent.botID, GetRoleAvatarSprite(opponent.roleID, fallback));

    /// <summary>The bundle manager, so the game, that has said that the portraits' bundle is still to come.</summary>
    private static BundleManager? avatarBundleAbsenceLogged;

    /// <summary>
    /// An avatar of the portraits' bundle, else the fallback. While the downloading edition has yet to receive that bundle,
    /// no file is opened, and its absence is logged once rather than at every portrait of every redraw.
    /// </summary>
    public static Sprite? GetArenaAvatarSprite(int avatarId, Sprite? fallback)
    {
        if (avatarId is < 0 or >= ArenaAvatarCount || BundleManager.me.OrNull() is not { } bundles) return fallback;
        if (BundleManager.IsStillToDownload(ArenaAvatarBundleName))
        {
            if (avatarBundleAbsenceLogged != bundles)
                Log.Warning($"[Arena] {ArenaAvatarBundleName} has not been downloaded; the portraits wait for it.");
            avatarBundleAbsenceLogged = bundles;
            return fallback;
        }
        avatarBundleAbsenceLogged = null;
        return bundles.LoadHeadSpriteAB(ArenaAvatarBundleName, $"avatar_{avatarId:00}.png") ?? fallback;
    }

    public static Sprite? GetRoleAvatarSprite(int roleId, Sprite? fallback) =>
        roleId > 0 && BundleManager.me.IsAlive() ? UIManager.GetHeadSpriteOrSkin(roleId.ToString(System.Globalization.CultureInfo.InvariantCulture)) ?? fallback : fallback;

    /// <summary>The badge of a division (1 to 6): "rank_badge_{id - 1}" of the common bundle, else the table's icon.</summary>
    public static Sprite? GetDivisionBadge(int divisionId)
    {
        if (ArenaProgress.ArenaDivisions is not { } divisions || !divisions.TryGet(divisionId, out var division)) return null;
        return BundleManager.me.OrNull()?.LoadHeadSpriteAB(BundleManager.CommonBundle, $"rank_badge_{divisionId - 1}.png")
            ?? division.Icon;
    }
}
