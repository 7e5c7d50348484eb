/*
 * Plays one random-store purchase from end to end to check that the price shown, the price sent
 * and the gold taken agree when the discount gives no whole number. The backend tables are altered
 * before the server starts, the store page is opened so that its lines load, and a store head
 * built by hand works out the price. That price goes into the buy call, and the balance is then
 * compared on both sides.
 */
namespace Emberway.Game.Tests.Store;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

public sealed class RandomStorePriceScenarios : GameTest
{
    /// <summary>
    /// A random-store row of 99 gold at a share of 0.8 comes to 79.2: its head shows 79, and the server takes those 79, not
    /// one more.
    /// </summary>
    [Fact]
    public void ARowWhosePriceAtItsShareIsNotWholeCostsWhatItsHeadShows()
    {
        var tables = GameTables.FromDirectory(ContentPaths.Backend);
        var rows = tables.Get<StoreItemDataClassObject>(TableNames.Store).Table.Rows;
        // Each row gets the same price and share, so it does not matter which line the store
        // draws.
        foreach (ref var row in rows.AsSpan()) (row._needItem, row._needCount, row._prop) = (ItemIds.Gold, 99, 0.8f);
        Game.StartServer(options => options.Tables = tables);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 1000));
        Game.EnterLobby();
        Game.Tap("btn_out_mall");
        var save = SaveManager.me!;
        Game.WaitUntil(() => UI_Store.me is { b_diamondStoreInitialized: true } && save.storeDataGetOver);
        var (line, share) = save.list_RandomStoreLines.First();

        var head = new Node("random_0", UI_Store.me!.Node).Add<UI_StoreHead>();
        head.tx_needCount = new Node("tx_needCount", head.Node).Add<Label>();
        head.discountBox = new Node("discountBox", head.Node);
        head.tx_Discount = new Node("tx_Discount", head.discountBox).Add<Label>();
        (head._storItLine, head.typeName, head._originPrice) = (line, "random", 99);
        // Replaces the 99 set in _originPrice with the reduced price, which the buy call below
        // then sends.
        head.SetDisCount(share);
        Assert.Equal(("79", 79), (head.tx_needCount.Text, head._originPrice));

        var call = UI_Store.Call_BuyAPI_Param.Instance(head, "random", "BuyRandomStoreItem", line, rows[line]._line, rows[line]._count,
            ItemIds.Gold, head._originPrice, null);
        PlayFabManager.me!.PlayFab_Store_Buy(call, UI_Store.me);
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Gold) != 1000);
        // The wait above watches only the server's count; these steps let the reply reach the
        // client's own count.
        Game.Step(2);
        Assert.Equal((1000 - 79, 1000 - 79), (Game.ServerCount(ItemIds.Gold), save.GetLocalItemCount(ItemIds.Gold)));
    }
}
