namespace Emberway.Game.Arena.Page;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Assets;
using Emberway.Game.Battle;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;
using static Emberway.Game.Arena.Page.ArenaPageTexts;

/// <summary>
/// The arena page "M_Arena": the division, the day's countdown, the tickets, the player's own place, the three best of the
/// ladder and one row for each rival on offer. It shows what the arena state holds and hands every action to the lobby or to
/// the arena's popups; it sends nothing to the server itself.
/// </summary>
public sealed partial class UI_Arena : Component
{
    public const string TemplateName = "M_Arena", RewardTemplateName = "MP_ArenaReward", RankingTemplateName = "MP_ArenaRanking";
    public const string ArenaAvatarBundleName = "pack_icon_userhead";
    public const int ArenaAvatarCount = 11;
    public const string PlaceholderValue = "--";

    public Label? tx_division, tx_settlementCountdown, tx_ticketCount, tx_playerRank, tx_playerName, tx_playerCombatPower;
    public Label? tx_playerScore;
    public Image? im_division, im_playerAvatar;
    public Button? btn_reward, btn_ranking, btn_playerAvatar;
    public Node? obj_rewardRedPoint, mask_loading;
    public UI_ArenaRankingCard?[] rankingCards = [];
    public UI_ArenaOpponent?[] opponentRows = [];
    public ArenaOpponentListLayout? opponentListLayout;
    public Sprite? sp_placeholderAvatar;

    private readonly List<UI_ArenaOpponent> list_opponentRows = new(4);

    /// <summary>The reward and ladder popups open over the page, whose own close button stays away meanwhile.</summary>
    private readonly List<Node> list_popupsAbove = new(2);
    private Button? btn_close;
    private double countdownRefreshTime;
    private long displayedPlayerCombatPower;
    private int rankingRequestGeneration;

    /// <summary>The opening of the latest press of the ladder's button.</summary>
    private int rankingPressGeneration;
    private bool b_referencesResolved, b_subscribed, b_showLocalLadder, b_changedWhileParked, b_settlementAsked;
    private Routine? co_loadPlayerAvatar;
    private bool b_avatarLoadAttempted;

    /// <summary>The ladder popup of the latest opening that arrived, its opening and portrait, and whether its read is out.</summary>
    private UI_ArenaRanking? rankingPopup;
    private int rankingPopupGeneration;
    private Sprite? sp_rankingPlayerAvatar;
    private bool b_rankingReadOut;

    /// <summary>The rows in use: those of the template first, then their copies.</summary>
    public IReadOnlyList<UI_ArenaOpponent> OpponentRows => list_opponentRows;

    /// <summary>Redraws the whole page from the arena state; the offered rivals stay when asked to.</summary>
    public void Initialize(bool b_preserveOpponents)
    {
        b_changedWhileParked = false;
        ResolveReferences();
        RefreshRewardRedPoint();
        RefreshDivisionBadge();
        if (!ArenaProgress.HasServerData && !b_showLocalLadder)
        {
            ShowLoadingState();
            return;
        }

        var opponents = ArenaProgress.GetOpponents(b_preserveOpponents);
        var top = ArenaProgress.GetTopRankings();
        displayedPlayerCombatPower = CurrentCombatPower();
        var playerSprite = RefreshPlayerAvatar();

        Set(tx_division, ArenaProgress.DivisionName);
        // Shortened as the other balances are: the box beside the rivals holds four figures, not the ten of a full count.
        Set(tx_ticketCount, UIManager.ToThousand(ArenaProgress.Tickets));
        Set(tx_playerRank, Decimal(ArenaProgress.GetPlayerRank()));
        Set(tx_playerName, OwnName());
        Set(tx_playerCombatPower, CombatStatDisplayUtility.Format(displayedPlayerCombatPower));
        Set(tx_playerScore, Decimal(ArenaProgress.Score));

        for (int i = 0; i < rankingCards.Length; i++)
        {
            if (rankingCards[i].OrNull() is not { } card) continue;
            card.Node.SetActive(i < top.Length);
            if (i < top.Length)
                card.Initialize(WithLivePower(top[i]), GetRankingAvatarSprite(top[i], sp_placeholderAvatar, playerSprite));
        }

        EnsureOpponentRows(opponents.Length);
        for (int i = 0; i < list_opponentRows.Count; i++)
            list_opponentRows[i].Initialize(i, i < opponents.Length ? opponents[i] : null, sp_placeholderAvatar,
                displayedPlayerCombatPower);

        countdownRefreshTime = 0;
        RefreshCountdown();
    }

    /// <summary>
    /// When the server cannot be reached, the page shows the ladder that the game keeps by itself, for display only, until
    /// the server's state replaces it.
    /// </summary>
    public void ShowLocalLadder()
    {
        b_showLocalLadder = true;
        Initialize(b_preserveOpponents: true);
    }

    /// <summary>Shows or hides the cover that says the page waits for the server.</summary>
    public void SetDataLoading(bool b_loading) => mask_loading.OrNull()?.SetActive(b_loading);

    /// <summary>Stops a running download of the avatars; the next showing may try once more.</summary>
    public void CancelPlayerAvatarLoading()
    {
        StopRoutine(ref co_loadPlayerAvatar);
        b_avatarLoadAttempted = false;
    }

    public void BtnClose()
    {
        if (LobbyManager.me.OrNull() is { } lobby) lobby.CloseArena();
        else UIManager.uiManager.OrNull()?.CloseOnceUI(TemplateName);
    }

    public void BtnReward()
    {
        if (!UIManager.uiManager.IsAlive())
        {
            Log.Error("[Arena] UIManager 未初始化，无法打开竞技场奖励弹窗。");
            return;
        }
        if (!ArenaProgress.HasServerData)
        {
            Prompts.Term("L_arena_sync_retry");
            return;
        }
        UIManager.uiManager.CallOnceUI(RewardTemplateName, popup =>
        {
            if (popup.IsAlive())
            {
                UIManager.uiManager.OrNull()?.SetOpenPannel_LastSibling(popup);
                ShowPopupAbove(popup);
            }
            else
            {
                Log.Error("[Arena] MP_ArenaReward 加载失败，请检查 pack_mp_arenareward。");
                Prompts.Term("L_arena_reward_page_failed");
            }
        }, UIManager.LastSibling);
    }

    public void BtnRanking()
    {
        if (!UIManager.uiManager.IsAlive()) return;
        if (!ArenaProgress.HasServerRankingData)
        {
            Prompts.Term("L_arena_ranking_sync");
            return;
        }
        int generation = rankingPressGeneration = ++rankingRequestGeneration;
        var playerSprite = GetPlayerAvatarSprite(im_playerAvatar, sp_placeholderAvatar);
        UIManager.uiManager.CallOnceUI(RankingTemplateName, popup => CompleteRankingPopup(popup, generation, playerSprite), UIManager.LastSibling);
    }

    public void BtnPlayerAvatar() => UI_AttributeInfoEntry.OpenArenaPlayer(
        PlayFabManager.playfabID, im_playerAvatar?.Sprite, im_playerAvatar?.Color ?? Color.White);

    protected override void OnCreate() => ResolveReferences();

    protected override void OnEnable()
    {
        if (b_subscribed) ArenaProgress.Changed -= OnArenaChanged;
        ArenaProgress.Changed += OnArenaChanged;
        // The division's name and the countdowns are written out, so a new language redraws the page.
        Localization.Changed -= OnArenaChanged;
        Localization.Changed += OnArenaChanged;
        b_subscribed = true;
        RefreshRewardRedPoint();
        RefreshDivisionBadge();
    }

    protected override void OnDisable()
    {
        rankingRequestGeneration++;
        b_showLocalLadder = false;
        ArenaProgress.Changed -= OnArenaChanged;
        Localization.Changed -= OnArenaChanged;
        b_subscribed = false;
        CancelPlayerAvatarLoading();
        SetDataLoading(false);
    }

    /// <summary>
    /// Closed onto the panel manager's hidden canvas, where it stays active, the page gives up its avatar download and the
    /// ladder popup that it is still waiting for.
    /// </summary>
    protected override void OnParentChanged()
    {
        if (IsVisible) return;
        rankingRequestGeneration++;
        CancelPlayerAvatarLoading();
    }

    protected override void OnDestroy()
    {
        if (b_subscribed) ArenaProgress.Changed -= OnArenaChanged;
        Localization.Changed -= OnArenaChanged;
        b_subscribed = false;
    }

    protected override void OnFrame()
    {
        if (!IsVisible) return;
        RefreshCloseButton();
        if (b_changedWhileParked) Initialize(b_preserveOpponents: true);
        if (Clock.RealTime < countdownRefreshTime) return;
        countdownRefreshTime = Clock.RealTime + 1;
        RefreshCountdown();
        RefreshPlayerCombatPower();
    }

    private void ShowPopupAbove(Node popup)
    {
        if (!list_popupsAbove.Contains(popup)) list_popupsAbove.Add(popup);
        RefreshCloseButton();
    }

    // The popups' dim would leave the page's button showing faintly beside their own; it comes back once they have closed.
    // The role details, which its rows and cards open, count as one of them.
    private void RefreshCloseButton()
    {
        list_popupsAbove.RemoveAll(popup => !popup.IsAlive() || !popup.ActiveInHierarchy);
        bool uncovered = list_popupsAbove.Count == 0 && UI_AttributeInfo.Current.OrNull()?.IsArenaDetailsVisible() != true;
        btn_close ??= Node.FindBelow("btn_close")?.Get<Button>();
        if (btn_close.IsAlive() && btn_close.Node.Active != uncovered) btn_close.Node.SetActive(uncovered);
    }

    /// <summary>Active and enabled, and not parked on the panel manager's hidden canvas.</summary>
    private bool IsVisible => IsActiveAndEnabled
        && (UIManager.uiManager.OrNull()?.falseCanvas.OrNull() is not { } hidden || Node.Parent != hidden.Node);

    /// <summary>A parked page is redrawn once it shows again, as the lobby's opening of it also does.</summary>
    private void OnArenaChanged()
    {
        if (IsVisible) Initialize(b_preserveOpponents: true);
        else b_changedWhileParked |= IsActiveAndEnabled;
    }

    private void ShowLoadingState()
    {
        RefreshRewardRedPoint();
        Set(tx_division, LG.St("L_loc_loading"));
        Set(tx_ticketCount, PlaceholderValue);
        Set(tx_playerRank, PlaceholderValue);
        Set(tx_playerScore, PlaceholderValue);
        Set(tx_playerName, OwnName());
        Set(tx_playerCombatPower, CombatStatDisplayUtility.Format(CurrentCombatPower()));
        RefreshPlayerAvatar();
        Set(tx_settlementCountdown, LG.St("L_arena_sync"));
        foreach (var card in rankingCards) card.OrNull()?.Node.SetActive(false);
        foreach (var row in list_opponentRows) row.Initialize(row.Index, null, sp_placeholderAvatar, 0);
    }

    private void RefreshCountdown()
    {
        if (!ArenaProgress.HasServerData && !b_showLocalLadder)
        {
            Set(tx_settlementCountdown, LG.St("L_arena_sync"));
            return;
        }
        var left = ArenaProgress.GetDailySettlementRemaining();
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        Set(tx_settlementCountdown, CountdownText(left));
        AskWhenDue(left);
    }

    /// <summary>
    /// At zero the held day is over, and a new week's first reply may leave the ladder or the rivals to be read anew, as the
    /// end of a duel that outlasted the week does: the lobby asks once, when no other arena request runs. A server that has
    /// not settled yet leaves the countdown at zero rather than being asked every second.
    /// </summary>
    private void AskWhenDue(TimeSpan left)
    {
        // Asked only of the server's state: without it the rivals are the local ladder's, drawn anew when due.
        bool partial = ArenaProgress.HasServerData
            && (!ArenaProgress.HasServerRankingData || ArenaProgress.GetOpponents().Length == 0);
        if ((left > TimeSpan.Zero && !partial) || !ArenaProgress.HasServerData)
        {
            b_settlementAsked = false;
            return;
        }
        if (b_settlementAsked || !IsVisible || PlayFabManager.me.OrNull() is not { IsArenaRequestInFlight: false }
            || LobbyManager.me.OrNull() is not { } lobby) return;
        // Set first: the lobby's asking redraws the page, whose countdown comes back here.
        b_settlementAsked = true;
        b_settlementAsked = lobby.RefreshArena(this);
    }

    /// <summary>The text of the day's countdown, each part with at least two digits.</summary>
    public static string CountdownText(TimeSpan left) =>
        LG.Fill("L_arena_countdown", TwoDigits((int)left.TotalHours), TwoDigits(left.Minutes), TwoDigits(left.Seconds));

    private void RefreshPlayerCombatPower()
    {
        if (!ArenaProgress.HasServerData || !CombatPowerManager.TryGetCombatPower(out long power)) return;
        if (power == displayedPlayerCombatPower) return;
        displayedPlayerCombatPower = power;
        Set(tx_playerCombatPower, CombatStatDisplayUtility.Format(power));
        foreach (var row in list_opponentRows) row.RefreshCombatPowerColor(power);
        // Her own card among the week's best reads as her row does.
        foreach (var card in rankingCards)
        {
            if (card.OrNull() is { Entry.IsSelf: true } own)
                own.Initialize(own.Entry with { CombatPower = power }, own.im_avatar.OrNull()?.Sprite);
        }
    }

    private void RefreshRewardRedPoint() => obj_rewardRedPoint.OrNull()?.SetActive(ArenaProgress.HasServerData
        && (ArenaProgress.CanClaimReward(ArenaRewardType.Daily) || ArenaProgress.CanClaimReward(ArenaRewardType.Season)));

    private void RefreshDivisionBadge()
    {
        if (!im_division.IsAlive()) return;
        var icon = ArenaProgress.HasServerData || b_showLocalLadder ? GetDivisionBadge(ArenaProgress.DivisionIndex + 1) : null;
        im_division.Sprite = icon;
        im_division.Enabled = icon is not null;
    }

    /// <summary>
    /// The player's portrait. In the mini-game edition, whose avatars come as a download of their own, a page without any
    /// portrait fetches them once a showing and is redrawn when they arrive.
    /// </summary>
    private Sprite? RefreshPlayerAvatar()
    {
        var sprite = GetPlayerAvatarSprite(im_playerAvatar, sp_placeholderAvatar);
        if (sprite is not null && im_playerAvatar.IsAlive())
        {
            im_playerAvatar.Sprite = sprite;
            im_playerAvatar.Enabled = true;
        }
        else if (sprite is null && !b_avatarLoadAttempted && IsVisible && BundleManager.me.IsAlive() && BundleManager.b_miniWebGLMode)
        {
            b_avatarLoadAttempted = true;
            co_loadPlayerAvatar = StartRoutine(LoadPlayerAvatarIE());
        }
        return sprite;
    }

    public IEnumerator<Wait> LoadPlayerAvatarIE()
    {
        bool downloaded = false;
        if (BundleManager.me.OrNull() is { } bundles)
        {
            yield return Wait.For(bundles.DownloadStandaloneAssetBundle(ArenaAvatarBundleName, b_showWait: false, timeoutSeconds: 15,
                answer => downloaded = answer));
        }
        co_loadPlayerAvatar = null;
        if (!IsVisible) yield break;
        if (!downloaded)
            Log.Warning("[Arena] Player avatar bundle unavailable: pack_icon_userhead/avatar_00.png; retry on reopen.");
        else if (GetArenaAvatarSprite(0, null) is null)
            Log.Warning("[Arena] Player avatar missing from pack_icon_userhead: avatar_00.png; check the published bundle.");
        else Initialize(b_preserveOpponents: true);
    }

    private void CompleteRankingPopup(Node? popup, int generation, Sprite? playerSprite)
    {
        if (!Node.IsAlive() || generation != rankingRequestGeneration || !IsVisible)
        {
            // A popup that arrives after the page was closed opened over whatever the player went on to; unless a later
            // press of the page is to fill it, it is closed again rather than left there unread.
            if (generation == rankingPressGeneration && popup.IsAlive()) UIManager.uiManager.OrNull()?.CloseOnceUI(popup);
            return;
        }
        if (popup.OrNull()?.Get<UI_ArenaRanking>() is not { } ranking)
        {
            Log.Error("[Arena] MP_ArenaRanking 加载失败，请检查 pack_mp_arenaranking。");
            Prompts.Term("L_arena_ranking_failed");
            return;
        }
        UIManager.uiManager.OrNull()?.SetOpenPannel_LastSibling(popup!);
        ShowPopupAbove(popup!);
        ranking.Initialize(sp_placeholderAvatar, playerSprite);
        (rankingPopup, rankingPopupGeneration, sp_rankingPlayerAvatar) = (ranking, generation, playerSprite);
        if (PlayFabManager.me.OrNull() is not { } client)
        {
            Prompts.Term("L_arena_server_unready");
            return;
        }
        // The arena sends one request at a time: a second press while this page's read is out would be refused as busy,
        // and the read's answer dropped as stale, so the read on its way serves the latest opening instead.
        if (b_rankingReadOut) return;
        b_rankingReadOut = true;
        client.Server_GetArenaRanking((success, error) =>
        {
            b_rankingReadOut = false;
            if (!Node.IsAlive() || rankingPopupGeneration != rankingRequestGeneration || rankingPopup is not { IsActiveAndEnabled: true } shown)
                return;
            if (success) shown.Initialize(sp_placeholderAvatar, sp_rankingPlayerAvatar);
            else Prompts.Plain(error);
        });
    }

    private static long CurrentCombatPower() => CombatPowerManager.TryGetCombatPower(out long power) ? power : 0;

    /// <summary>The name the server gave the player's own place, or "me".</summary>
    internal static string PlayerDisplayName()
    {
        foreach (var entry in ArenaProgress.GetRankings())
            if (entry.IsSelf && !string.IsNullOrWhiteSpace(entry.DisplayName)) return LG.St(entry.DisplayName);
        return LG.St("L_loc_me");
    }
}
