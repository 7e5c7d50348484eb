namespace Emberway.Testing.Player;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Store.Offers;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Testing.Scenario;

// The store's diamond shop, where the diamonds beyond those kept for the forge's skips buy what she lacks.
public sealed partial class FeaturePlayer
{
    /// <summary>
    /// Whether it spends its spare diamonds in the store's diamond shop. The soak's player leaves it: the soak buys there by
    /// chance, on a clock of its own.
    /// </summary>
    public bool ShopsWithDiamonds { get; init; }

    /// <summary>Purchases made in the diamond shop, each of one row at the count chosen in its popup.</summary>
    public int DiamondShopPurchases { get; private set; }

    /// <summary>
    /// The diamonds that she keeps: what a skip of the next forge level's whole timer costs, five times over, since she gives
    /// a skip at most a fifth of what she holds. Beyond them a skip she would make stays one she can make.
    /// </summary>
    public static int DiamondsKept => ForgeLoopController.me.OrNull()?.GetNextForgeUpgradeRule() is { } rule
        ? (int)Math.Ceiling(ForgeFormula.GetForgeUpgradeDiamondCost(rule.upgradeTimeSeconds) / ScriptedPlayer.SkipBudget)
        : 0;

    private static int SpareDiamonds => Held(ItemIds.Diamond) - DiamondsKept;

    /// <summary>
    /// What she holds of that item against what the page that spends it asks next, once that page is open: hammers against a
    /// batch of auto forge (late she holds thousands that a visit's minutes cannot spend), skill tickets against a summon, pet
    /// tickets against a craft, potions against the next research. Below 1 she lacks it; null for goods that nothing in play
    /// asks for (stamina) or whose page is shut.
    /// </summary>
    private static double? Covered(int item)
    {
        static double? Share(int held, int asked) => asked > 0 ? (double)held / asked : null;
        return item == ItemIds.Hammer
                ? ForgeLoopController.me.OrNull() is { } forge ? Share(forge.CurrentHammers, ScriptedPlayer.HammersWorthAutoForge) : null
            : item == SkillCollectionProgress.GetTicketItemID()
                ? IsPageOpen("skills") ? Share(Held(item), SkillCollectionProgress.GetSummonCost(1)) : null
            : item == PetCollectionProgress.GetCaptureItemID()
                ? IsPageOpen("pets") ? Share(Held(item), PetCollectionProgress.GetCraftCost(1)) : null
            : item == TechTreeProgress.GetPotionItemID() && IsPageOpen("research") ? Share(Held(item), NextResearchCost)
            : null;
    }

    /// <summary>
    /// The order in which she feeds what she lacks: the forge first, which is the game; then research, whose first branch is the
    /// forge's (its price and its timer); the pets' and skills' flat stats last.
    /// </summary>
    private static int FeedOrder(int item) => item == ItemIds.Hammer ? 0 : item == TechTreeProgress.GetPotionItemID() ? 1 : 2;

    private static bool IsPageOpen(string name) => features.First(feature => feature.Name == name) is var page
        && Entry(page.Entry) is { } entry && IsOpen(entry) && page.IsOpen();

    /// <summary>The units of a row that she buys while she lacks its goods: what the day's limit leaves and her spare diamonds
    /// pay; of a row without a limit one at a time, since she buys hammers again once she runs short again.</summary>
    private static int UnitsWanted(StoreItemDataClass row, int remain) => row._needItem != ItemIds.Diamond || row._needCount <= 0
        || remain == 0 || Covered(row._line) is not < 1
            ? 0
            : Math.Max(0, Math.Min(remain < 0 ? 1 : remain, SpareDiamonds / row._needCount));

    private static StoreItemDataClass[] ShopRows => SaveManager.me.OrNull()?.dataStoreDiamondM?.Table.Rows ?? [];

    /// <summary>Before going in: a row that she would buy, by the table and what the server said is left of today's limits.</summary>
    private static bool HasShopWork() => SaveManager.me.OrNull() is { storeDataGetOver: true } save && SpareDiamonds > 0
        && ShopRows.Index().Any(line => UnitsWanted(line.Item,
            line.Item._buyLimit < 1 ? -1 : save.dic_DiaLimitStoreLine_Remain.GetValueOrDefault(line.Index, line.Item._buyLimit)) > 0);

    /// <summary>
    /// The next row to buy from the page's heads, and how many: of the goods that she lacks, those that feed the forge first,
    /// then the cheapest for a unit.
    /// </summary>
    private static (UI_StoreHead Head, int Units)? NextPurchase(HashSet<UI_StoreHead> tried) =>
        (UI_Store.me.OrNull()?.diamondShopHeads ?? [])
        .Where(head => head.IsAlive() && head.Node.Active && !tried.Contains(head) && head._storItLine < ShopRows.Length
            && head._itemCount > 0)
        .Select(head => (Head: head, Units: UnitsWanted(ShopRows[head._storItLine], head._remain)))
        .Where(purchase => purchase.Units > 0)
        .OrderBy(purchase => FeedOrder(ShopRows[purchase.Head._storItLine]._line))
        .ThenBy(purchase => (double)purchase.Head._originPrice / purchase.Head._itemCount)
        .Select(purchase => ((UI_StoreHead, int)?)purchase).FirstOrDefault();

    /// <summary>
    /// She scrolls to each row that she buys, taps it, raises the popup's count with its plus, buys, and closes what it
    /// brought; then back to the road by the bar.
    /// </summary>
    private IEnumerator<Node?> PlayDiamondShop()
    {
        foreach (var wait in Await(() => UI_Store.me.OrNull() is { b_diamondStoreInitialized: true } store
            && Widgets.IsShown(store.Node), most: 10)) yield return wait;
        HashSet<UI_StoreHead> tried = [];
        while (NextPurchase(tried) is { } purchase)
        {
            var (head, units) = purchase;
            tried.Add(head);
            if (head.btn_buy is not { } buy) continue;
            // The shop lies below the day's offers and the boxes.
            for (double end = seconds + 3; !Widgets.IsReachable(buy.Node) && seconds < end;)
            {
                buy.Node.GetAbove<ScrollView>()?.ScrollTo(buy.Node);
                yield return null;
            }
            yield return buy.Node;
            foreach (var wait in Await(() => UI_PopBuy.IsOpenFor(head) && Reachable("MP_PopBuy/btn_buy") is not null, most: 3))
                yield return wait;
            if (!UI_PopBuy.IsOpenFor(head)) continue;
            for (int taps = 0; UI_PopBuy.BuyCount < units && taps < units + 2; taps++)
                yield return Reachable("MP_PopBuy/btn_add");

            int goods = ShopRows[head._storItLine]._line, held = Held(goods);
            yield return Reachable("MP_PopBuy/btn_buy");
            foreach (var wait in Await(() => Held(goods) > held, most: 10)) yield return wait;
            if (Held(goods) > held)
            {
                DiamondShopPurchases++;
                Paid();
                foreach (var step in CloseRewardPopup()) yield return step;
            }
            // A refused purchase leaves the popup open.
            foreach (var step in TapWhile(() => UI_PopBuy.IsOpenFor(head), () => Reachable("MP_PopBuy/btn_close"), most: 3))
                yield return step;
        }
        yield return Entry("btn_out_mainBattle")?.Node;
    }
}
