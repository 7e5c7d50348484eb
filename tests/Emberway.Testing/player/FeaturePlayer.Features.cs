namespace Emberway.Testing.Player;

using Emberway.Core.Assets;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing.Scenario;

// What it does in each page: the collections through the calls that their pages' buttons make, the rest by taps.
public sealed partial class FeaturePlayer
{
    private static readonly string[] researchBranches = ["Forge", "Power", "SkillsPetTech"];
    private static readonly string[] fightFirstBranches = ["Power", "Forge", "SkillsPetTech"];

    /// <summary>
    /// Whether her last visit cleared no level: she then researches the branch that makes the hero stronger first, as a
    /// person whose hero stood looks for power before the forge's savings.
    /// </summary>
    public static bool HeroStood { get; set; }

    private static string[] ResearchOrder => HeroStood ? fightFirstBranches : researchBranches;

    /// <summary>The buttons that take a reward, in the pages that pay by a tap.</summary>
    private static readonly string[] claimButtons =
    [
        "btn_claim", "btn_claimAll", "btn_getFree", "btn_getFreeSecond", "btn_take", "btn_complet", "btn_click", "btn_round",
        "btn_vipCardDayGet", "btn_Claimed", "btn_upgrade",
        "day_01", "day_02", "day_03", "day_04", "day_05", "day_06", "day_07",
    ];

    private static readonly string[] heroLevelButtons = ["btn_upgrade_damage", "btn_upgrade_crit", "btn_upgrade_hp"];

    private static readonly Func<FeaturePlayer, IEnumerator<Node?>> claimsPlay = player => player.TakeClaims();

    private static readonly Feature[] features =
    [
        new("skills", "btn_out_skills", () => SkillCollectionProgress.HasServerData, HasSkillWork, player => player.PlaySkills()),
        new("pets", "btn_out_skills", () => PetCollectionProgress.HasServerData && PetCollectionCatalog.IsUnlocked, HasPetWork,
            player => player.PlayPets()),
        new("research", "btn_out_skills", () => TechTreeProgress.HasServerData && TechTreeCatalog.IsReady, HasResearchWork,
            player => player.PlayResearch()),
        new("dungeons", "btn_out_other", () => Dungeon(LobbyDungeonType.IceThief).IsUnlocked, () => NextDungeon() is not null,
            player => player.PlayDungeon()),
        // A new day's tickets count, as the entry's red point counts them, before any read of the arena has told them.
        new("arena", "btn_out_mainRoleEdit", () => true, () => !ArenaProgress.HasServerData || ArenaProgress.HasTicketsToSpend
            || (Enum.GetValues<ArenaRewardType>().Any(ArenaProgress.CanClaimReward) && IsForgeFree), player => player.PlayArena()),
        new("hero levels", "btn_out_hero", () => true,
            () => LobbyManager.me.OrNull()?.redPoint_out_hero is { } point && Widgets.IsShown(point), player => player.PlayHeroLevels()),
        Claims("online rewards", "btn_out_onlineRewards"),
        Claims("sign-in", "btn_out_7day"),
        Claims("daily tasks", "btn_out_task"),
        Claims("day levels", "btn_out_dayLevelReward"),
        Claims("pass", "btn_out_passReward"),
        Claims("mail", "btn_out_mail"),
        Claims("supply line", "btn_out_supply"),
        Claims("training", "btn_out_skillTraining"),
        Claims("camp", "btn_out_camp"),
        new("first purchase", "btn_out_firstPay", () => true, () => true, player => player.PlayFirstPurchase(), ForMoney: true),
        new("idle videos", "btn_out_autoIncome", () => OffersVideos, () => IdleVideosLeft > 0, player => player.PlayIdleVideos(),
            ForVideos: true),
        new("store boxes", "btn_out_mall", () => true, HasStoreBoxWork, player => player.PlayStoreVideos(),
            ForVideos: true, FreeWork: HasFreeBox),
        new("diamond shop", "btn_out_mall", () => SaveManager.me.OrNull() is { storeDataGetOver: true }, HasShopWork,
            player => player.PlayDiamondShop(), ForDiamonds: true),
    ];

    private static bool HasSkillWork() => SkillCollectionProgress.GetTicketCount() >= SkillCollectionProgress.GetSummonCost(1)
        || SkillCollectionProgress.OwnedSkills.Keys.Any(skill => !SkillCollectionProgress.IsEquipped(skill));

    private static bool HasPetWork() =>
        PetCollectionProgress.GetItemCount(PetCollectionProgress.GetCaptureItemID()) >= PetCollectionProgress.GetCraftCost(1)
        || PetCollectionProgress.OwnedCans.Count > 0;

    private static bool HasResearchWork() => TechTreeProgress.ResearchTask is not null
        ? TechTreeProgress.RemainingResearchSeconds <= 0
        : NextResearch().branchID is not null;

    private static TechTreeNodeDataClass NextResearch() => ResearchOrder.SelectMany(TechTreeCatalog.GetBranchNodes)
        .FirstOrDefault(node => TechTreeProgress.CanStartResearch(node, out _));

    /// <summary>
    /// The potions that the research page asks for the next level of the first node open to research, in her order of the
    /// branches, whether she holds them or not; 0 when none is open.
    /// </summary>
    public static int NextResearchCost => ResearchOrder.SelectMany(TechTreeCatalog.GetBranchNodes)
        .Where(node => TechTreeProgress.GetNodeStatus(node) is TechTreeNodeStatus.Researchable or TechTreeNodeStatus.Upgradable)
        .Select(node => TechTreeCatalog.TryGetLevel(node.branchID, node.nodeID, TechTreeProgress.GetLevel(node.branchID, node.nodeID) + 1,
            out var level) ? TechTreeProgress.GetResearchPotionCost(level) : 0)
        .Where(cost => cost > 0).DefaultIfEmpty(0).First();

    private static LobbyDungeonModeState? NextDungeon() => Enum.GetValues<LobbyDungeonType>().Select(Dungeon)
        .FirstOrDefault(dungeon => dungeon is { IsUnlocked: true, HasKey: true, NextLayer: > 0 });

    private static Feature Claims(string name, string entry) => new(name, entry, () => true, () => true, claimsPlay);

    /// <summary>Waits for the page, then does what the page's buttons do while it can, then leaves by its close button.</summary>
    /// <param name="first">What a button does before its action, as the pets' buttons wait for the save of the stage that
    /// opened them.</param>
    private IEnumerator<Node?> InCollections(Func<bool> act, Func<IEnumerable<Node?>>? first = null)
    {
        foreach (var wait in Await(() => Reachable("M_Skill/btn_close") is not null, most: 5)) yield return wait;
        foreach (var wait in first?.Invoke() ?? []) yield return wait;
        for (int step = 0; step < 12 && act(); step++)
        {
            Paid();
            foreach (var wait in Await(() => false, most: SecondsPerTap)) yield return wait;
        }
        yield return Reachable("M_Skill/btn_close");
    }

    private IEnumerator<Node?> PlaySkills() => InCollections(() =>
        SkillCollectionProgress.TrySummonLocal(1, out _, out _) || SkillCollectionProgress.UpgradeAll() > 0
        || (SkillCollectionProgress.OwnedSkills.Keys.FirstOrDefault(skill => !SkillCollectionProgress.IsEquipped(skill)) is > 0
            and var idle && SkillCollectionProgress.TryEquipToFirstEmpty(idle)));

    private IEnumerator<Node?> PlayPets() => InCollections(() =>
    {
        var cans = PetCollectionProgress.OwnedCans;
        string? Can(PetCanStatus status) =>
            cans.FirstOrDefault(can => PetCollectionProgress.GetCanStatus(can.Value) == status).Key;
        int freeNest = PetCollectionProgress.FirstEmptyHatchSlot();
        if (Can(PetCanStatus.Ready) is { } ready) return PetCollectionProgress.TryRevealLocal(ready, out _, out _);
        if (freeNest >= 0 && Can(PetCanStatus.Inventory) is { } egg) return PetCollectionProgress.TryStartHatch(egg, freeNest, out _);
        if (PetCollectionProgress.OwnedPets.Keys.FirstOrDefault(pet => !PetCollectionProgress.IsEquipped(pet)) is { } idle
            && PetCollectionProgress.TryEquipToFirstEmpty(idle))
            return true;
        return PetCollectionProgress.TryCraftLocal(1, out _, out _);
    }, first: AwaitPetsUnlockSave);

    /// <summary>
    /// Just after the stage that opens the pets, the server does not hold it yet, and the page's buttons first send its save
    /// and wait for it: an action without that is refused, and she came in for nothing.
    /// </summary>
    private IEnumerable<Node?> AwaitPetsUnlockSave()
    {
        if (!PetCollectionProgress.AwaitsUnlockSave || PlayFabManager.me.OrNull() is not { } client) yield break;
        bool answered = false;
        client.Server_AwaitStageSave(_ => answered = true);
        foreach (var wait in Await(() => answered, most: PlayFabManager.StageSaveWaitSeconds + 1)) yield return wait;
    }

    private IEnumerator<Node?> PlayResearch() => InCollections(TakeResearchStep);

    /// <summary>
    /// What the research page's buttons do next: complete the running research once its time is up, or else start the first
    /// node open to research, in her order of the branches. Whether an operation went into the journal.
    /// </summary>
    public static bool TakeResearchStep()
    {
        if (TechTreeProgress.ResearchTask is { } running)
        {
            return TechTreeProgress.RemainingResearchSeconds <= 0 && PetCollectionProgress.TryQueueTechInteraction(
                PetCollectionOperationType.CompleteResearch, running.branchID, running.nodeID, out _);
        }
        var node = NextResearch();
        return node.branchID is { } branch && PetCollectionProgress.TryQueueTechInteraction(
            PetCollectionOperationType.StartResearch, branch, node.nodeID, out _);
    }

    private IEnumerator<Node?> PlayDungeon()
    {
        foreach (var wait in Await(() => LobbyDungeonProgress.HasServerData, most: 10)) yield return wait;
        if (NextDungeon() is not { } dungeon) yield break;
        string card = $"Dungeon_{(int)dungeon.Type}/btn_start";
        foreach (var wait in Await(() => Reachable(card) is not null, most: 5)) yield return wait;
        yield return Reachable(card);

        // The page shows a few floors about the next one; its row is the one whose title holds that floor's number.
        int floor = dungeon.NextLayer;
        foreach (var wait in Await(() => FloorButton(floor) is not null, most: 8)) yield return wait;
        int before = dungeon.HighestCleared;
        // A floor waits until the hero is back from a fall on the road, as its toast asks.
        foreach (var wait in Await(() => Battle?.IsChallengeBusy != true, most: 10)) yield return wait;
        yield return FloorButton(floor);
        foreach (var wait in Await(() => Battle?.IsDungeonBusy == true, most: 10)) yield return wait;
        foreach (var wait in Await(() => Battle?.IsDungeonBusy != true, most: 120)) yield return wait;
        if (Dungeon(dungeon.Type).HighestCleared > before) Paid();
    }

    private static Node? FloorButton(int floor) => Widgets.Named("tx_layer")
        .Where(title => title.Parent?.Name.StartsWith("StageRow_", StringComparison.Ordinal) == true && Widgets.IsShown(title))
        .Where(title => title.Get<Label>() is { } label && new string([.. label.Text.Where(char.IsAsciiDigit)]) == $"{floor}")
        .Select(title => title.Parent!.Find("btn_action"))
        .FirstOrDefault(button => button is not null && Widgets.IsReachable(button));

    /// <summary>Duels the weakest rival of the list while tickets last, as a person who came for the arena spends them all.</summary>
    private IEnumerator<Node?> PlayArena()
    {
        const string Challenge = "Opponent_1/btn_challenge", SeasonReport = "MP_ArenaSeasonSettlement/btn_background";
        for (int duel = 0; duel < 5; duel++)
        {
            foreach (var wait in Await(
                () => ArenaProgress.HasServerData && (Reachable(Challenge) ?? Reachable(SeasonReport)) is not null, most: 10))
                yield return wait;
            // Last season's report lies over the page, and asks for a tap anywhere, until the server has noted it as seen.
            for (double end = seconds + 10; seconds < end && Reachable(SeasonReport) is { } report;)
            {
                yield return report;
                foreach (var wait in Await(() => Reachable(SeasonReport) is null, most: SecondsPerTap)) yield return wait;
            }
            // She comes to see where she stands before she spends anything, and now and then what a rival wears.
            string[] looks = duel == 0 ? ["Move/Header/btn_ranking", "Move/Player/playeravatar"] : [];
            if (whim.Next(3) == 0) looks = [.. looks, $"Opponent_{1 + whim.Next(4)}/avatar"];
            if (duel == 0) foreach (var step in ClaimArenaRewards()) yield return step;
            foreach (string look in looks)
                foreach (var step in LookAtArenaPopup(look)) yield return step;
            if (ArenaProgress.Tickets <= 0 || Reachable(Challenge) is null) yield break;

            // The weakest rival of the list, as a person picks a duel that she can win.
            var rivals = ArenaProgress.GetOpponents(b_preserveExisting: true);
            int pick = rivals.Length == 0 ? 1 : 1 + Array.IndexOf(rivals, rivals.MinBy(rival => rival.combatPower));
            int score = ArenaScore;
            // A duel waits until the hero is back from a fall on the road, as its toast asks.
            foreach (var wait in Await(() => Battle?.IsChallengeBusy != true, most: 10)) yield return wait;
            yield return Reachable($"Opponent_{pick}/btn_challenge");
            foreach (var wait in Await(() => Battle?.IsArenaActive == true, most: 10)) yield return wait;
            foreach (var wait in Await(() => Battle?.IsArenaActive != true, most: 120)) yield return wait;
            foreach (var wait in Await(() => ArenaScore != score, most: 5)) yield return wait;
            if (ArenaScore > score) Paid();
            else yield break;
            // The duel's result lies over the page until it is closed.
            foreach (var step in TapWhile(() => Reachable(Challenge) is null, DismissTarget, most: 10)) yield return step;
        }
    }

    /// <summary>
    /// A reward of the day or the season waits while the page's reward button shows a red point: she opens the rewards, and
    /// takes each tab's that its button offers. The claim asks her to deal with a forged item that waits first, as she does
    /// before she comes in for it.
    /// </summary>
    private IEnumerable<Node?> ClaimArenaRewards()
    {
        const string Claim = "MP_ArenaReward/btn_claim", Label = "MP_ArenaReward/tx_claim";
        if (Reachable("Move/Header/btn_reward/redPoint") is null || !IsForgeFree) yield break;
        yield return Reachable("Move/Header/btn_reward");
        foreach (var wait in Await(() => Reachable(Claim) is not null, most: 5)) yield return wait;
        // The day's tab is open first; the season's is a tap away.
        foreach (string? tab in new[] { null, "btn_seasonReward" })
        {
            if (tab is not null) yield return Reachable($"MP_ArenaReward/{tab}");
            foreach (var wait in Await(() => false, most: tab is null ? 0 : SecondsPerTap)) yield return wait;
            if (Reachable(Claim) is null || !IsForgeFree || game.TextOf(Label) != LG.St("L_lingqu")) continue;
            var before = Items();
            bool HasPaid() => HasGained(before) || IsRewardShown;
            var claim = Reachable(Claim);
            yield return claim;
            foreach (var wait in Await(HasPaid, most: 10)) yield return wait;
            StopWaiting(claim, HasPaid());
            if (HasPaid()) Paid();
            foreach (var step in CloseRewardPopup()) yield return step;
        }
        yield return Reachable("MP_ArenaReward/btn_close");
    }

    /// <summary>Opens the ladder, or a place's details, by its button, waits for the server's answer and closes it again.</summary>
    private IEnumerable<Node?> LookAtArenaPopup(string button)
    {
        if (Reachable(button) is not { } look) yield break;
        yield return look;
        foreach (var wait in Await(() => ArenaPopupShown is not null && PlayFabManager.me.OrNull() is { IsArenaRequestInFlight: false }, most: 10))
            yield return wait;
        foreach (var step in TapWhile(() => ArenaPopupShown is not null, DismissTarget, most: 5)) yield return step;
    }

    /// <summary>No forged item waits for her, nor a batch of the auto forge to be shown: a claim of rewards waits for both.</summary>
    private static bool IsForgeFree => ForgeLoopController.me.OrNull() is { PendingEquipment: null, IsAutoForgeBatchPresenting: false };

    private static Node? ArenaPopupShown => Reachable("MP_ArenaRanking/btn_close") ?? Reachable("MP_AttributeInfo/btn_close");

    /// <summary>
    /// Raises whichever attribute her gold and the stage allow, a level a tap, until none can rise: the same button again and
    /// again, tapped as quickly as a finger does.
    /// </summary>
    private IEnumerator<Node?> PlayHeroLevels()
    {
        foreach (var wait in Await(() => Reachable("MP_MainRoleEdit/btn_close") is not null, most: 5)) yield return wait;
        // A chest that a level paid and that was put by unopened lights the entry too; she opens it from its cell there.
        foreach (var step in OpenBoxes()) yield return step;
        foreach (var step in DismissRewardPopup()) yield return step;
        for (int taps = 0; taps < 30; taps++)
        {
            var before = Items();
            if (heroLevelButtons.Select(Reachable).FirstOrDefault(button => button is not null
                    && !Widgets.Below(button).Any(node => node.Name == "lockBox" && Widgets.IsShown(node))) is not { } upgrade)
                break;
            yield return upgrade;
            if (!HasGained(before)) break;
            Paid();
        }
        // Closing the page sends the levels.
        yield return Reachable("MP_MainRoleEdit/btn_close");
    }

    /// <summary>Buys the stage that the popup offers on the payment sheet, or claims the one bought.</summary>
    private IEnumerator<Node?> PlayFirstPurchase()
    {
        const string Purchase = "MP_FirstPay/btn_purchase";
        bool IsClaim() => game.TextOf(Purchase) == LG.St("L_firstpay_claim");
        foreach (var wait in Await(() => Reachable(Purchase) is not null && game.TextOf(Purchase) is not ("" or "--"), most: 10))
            yield return wait;
        if (Reachable(Purchase) is null) yield break;
        if (!IsClaim())
        {
            yield return Reachable(Purchase);
            foreach (var wait in Await(() => NativeSheet.Current is not null, most: 10)) yield return wait;
            yield return Reachable("btn_pay");
            foreach (var wait in Await(IsClaim, most: 20)) yield return wait;
            if (!IsClaim()) yield break;
        }
        var claim = Reachable(Purchase);
        // The claim's popup shows what it gave; the gear comes from the forge once it is closed.
        var hasPaid = PaymentSince();
        yield return claim;
        foreach (var wait in Await(hasPaid, most: 10)) yield return wait;
        StopWaiting(claim, hasPaid());
        if (!hasPaid()) yield break;
        Paid();
        foreach (var step in CloseRewardPopup()) yield return step;
    }

    private IEnumerator<Node?> TakeClaims()
    {
        foreach (var wait in Await(() => false, most: 1.5)) yield return wait;
        HashSet<Node> tried = [];
        bool paid = false;
        for (int taps = 0; taps < 8; taps++)
        {
            // A reward that a video pays for comes first, as the pass's high rows do where videos pay: its red point and its
            // badge say so, and the page's other claims, all taken at once, would end the visit before it.
            var button = (WatchesVideos && MayWatchVideo ? MarkedInPage(tried, videos: true) : null)
                ?? claimButtons.SelectMany(Widgets.Named)
                    .FirstOrDefault(node => !tried.Contains(node) && Widgets.IsReachable(node) && Answers(node) && !IsGreyed(node)
                        && !IsPriced(node));
            // A mail or a room holds its claim until it is opened: its red point or arrow says so.
            if ((button ?? MarkedInPage(tried)) is not { } claim) yield break;
            tried.Add(claim);
            var hasPaid = PaymentSince();
            yield return claim;
            foreach (var wait in Await(() => hasPaid() || NativeSheet.Current is not null, most: 2)) yield return wait;
            // A claim paid with videos, as the supply line's later stages are: each video counts, and the last one pays.
            if (WatchesVideos && IsVideoShown && MayWatchVideo)
            {
                int watched = VideosWatched;
                foreach (var step in WatchVideo()) yield return step;
                foreach (var wait in Await(hasPaid, most: 3)) yield return wait;
                if (!hasPaid() && VideosWatched > watched) tried.Remove(claim);
            }
            // A gift sold for money, whose price the button's label alone shows: she puts the payment sheet away.
            foreach (var step in TapWhile(() => NativeSheet.Current is not null, () => Reachable("btn_cancel"), most: 5))
                yield return step;
            StopWaiting(claim, hasPaid());
            // Once a claim has paid, a claim button that takes nothing says that the rest wait too.
            if (!hasPaid() && paid && button is not null) yield break;
            if (!hasPaid()) continue;
            paid = true;
            Paid();
            foreach (var step in OpenBoxes()) yield return step;
            // The reward's popup lies over the page's other claims until it is closed.
            foreach (var step in DismissRewardPopup()) yield return step;
        }
    }

    /// <summary>
    /// A box among what a claim brought, in its popup or in the mail that held it, asks when tapped whether to open all of its
    /// kind: she opens them, and the popup of what they held comes in place of the claim's.
    /// </summary>
    private IEnumerable<Node?> OpenBoxes()
    {
        foreach (var wait in Await(() => BoxCell() is not null, most: 1)) yield return wait;
        if (BoxCell() is not { } cell) yield break;
        int box = cell._line, held = Held(box);
        yield return cell.Node;
        foreach (var wait in Await(() => Reachable(OpenAll) is not null, most: 3)) yield return wait;
        if (Reachable(OpenAll) is null) yield break;
        var open = Reachable(OpenAll);
        yield return open;
        foreach (var wait in Await(() => Held(box) < held, most: 30)) yield return wait;
        StopWaiting(open, Held(box) < held);
        if (Held(box) < held) Paid();
    }

    private const string OpenAll = "MP_PopCom/buttonOK";

    /// <summary>A cell that shows a box of which she holds some.</summary>
    private static UI_Description? BoxCell() => Scenes.FindAll<UI_Description>().FirstOrDefault(cell =>
        cell is { type: UI_Description.BoxType } && Held(cell._line) > 0 && Widgets.IsReachable(cell.Node));

    private static int Held(int item) => SaveManager.me.OrNull()?.GetLocalItemCount(item) ?? 0;

    /// <summary>
    /// The popup of granted rewards. A claim that pays gold alone shows it, where the gold that she holds cannot tell its rise
    /// from the forge's selling.
    /// </summary>
    private static UI_PopShowItem? RewardPopup => Scenes.FindAll<UI_PopShowItem>().FirstOrDefault(popup => popup.b_iAmOpen);

    private static bool IsRewardShown => RewardPopup is not null;

    /// <summary>A dulled button takes nothing: a person sees that and leaves it.</summary>
    private static bool Answers(Node button) => button.Get<Control>() is not { Answers: false };

    /// <summary>
    /// A greyed claim has been taken, or cannot be yet: a person sees that and passes it over for the next. The picture may be
    /// the button's own or one that it lies over, as the activity bar's chest that has been opened.
    /// </summary>
    private static bool IsGreyed(Node button) => button.Get<Image>() is { Effect: Effect.Grey }
        || button.Parent?.Children.Any(picture => picture != button && picture.Get<Image>() is { Effect: Effect.Grey }
            && Widgets.IsShown(picture) && Canvases.ScreenBox(picture).Overlaps(Canvases.ScreenBox(button))) == true;

    /// <summary>A button that shows a price sells something: a player who never pays leaves it. "Claim" is no price.</summary>
    private static bool IsPriced(Node button) => Widgets.Below(button).Any(node => node.Name == "tx_price" && Widgets.IsShown(node)
        && node.Get<Label>()?.Text is { } text && (text.Any(char.IsAsciiDigit) || text.Contains("--", StringComparison.Ordinal)));

    /// <summary>
    /// A button or a tab of the open page, not of the lobby, with a red point or an upgrade arrow shown on it: a tab's red
    /// point says that a claim waits behind it, as training's free gift does behind its gifts' tab.
    /// </summary>
    /// <param name="videos">Only one that also shows the badge of a reward paid with videos.</param>
    private static Node? MarkedInPage(HashSet<Node> tried, bool videos = false) => Scenes.FindAll<Button>().Select(button => button.Node)
        .Concat(Scenes.FindAll<Toggle>().Select(tab => tab.Node))
        .FirstOrDefault(node => !tried.Contains(node) && LobbyManager.me.OrNull() is { } lobby && !node.IsWithin(lobby.Node)
            && Widgets.IsReachable(node) && Widgets.Below(node).Any(mark => Widgets.IsShown(mark)
                && (mark.Name.Contains("edPoint", StringComparison.Ordinal) || mark.Name == "mark_upgrade"))
            && (!videos || Widgets.Below(node).Any(badge => badge.Name == StoreGiftPackCatalog.AdBadgeName && Widgets.IsShown(badge))));

    private static Dictionary<int, int> Items() => new(SaveManager.me.OrNull()?.dic_haveItems ?? []);

    /// <summary>
    /// Whether a claim about to be tapped has paid since: something gained, or the popup of rewards come up where none
    /// showed before the tap.
    /// </summary>
    private static Func<bool> PaymentSince()
    {
        var before = Items();
        bool shown = IsRewardShown;
        return () => HasGained(before) || (!shown && IsRewardShown);
    }

    /// <summary>
    /// Whether a reward came, or a price was paid for a level. Gold that rises may be the forge's selling, and green diamonds
    /// the road's kills, which drop them every few seconds while she waits on a claim: of those two only a fall counts, and a
    /// claim that pays them shows its popup.
    /// </summary>
    private static bool HasGained(Dictionary<int, int> before) => Items().Any(item =>
        item.Key is ItemIds.Gold or ItemIds.GreenDiamond
            ? item.Value < before.GetValueOrDefault(item.Key)
            : item.Value > before.GetValueOrDefault(item.Key));
}
