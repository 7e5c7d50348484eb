/*
 * Walks a running game through its offers as a player would, and at each stop Photograph goes
 * through the windows, checks the labels under one page and saves a picture. Both tests set the
 * machine's locale and the player's progress before entering the lobby, since what is offered
 * there follows from them. They then store the language, which Photograph puts into each picture's
 * name. Every popup is waited for until its contents have arrived, and closed before the next
 * opens.
 */
namespace Emberway.Game.Tests.Store.Offers;

using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;

/// <summary>
/// Every offer popup and store section in each language and four windows, the smallest among them: each label under it is read whole, in its own
/// language, and the picture is kept to be looked at.
/// </summary>
public sealed class OfferPopupGallery : GameTest
{
    /// <summary>
    /// The first size is also the one that Photograph goes back to, so the taps between pictures
    /// happen at 720x1400.
    /// </summary>
    private static readonly (int Width, int Height)[] Windows = [(720, 1400), (540, 960), (1280, 900), (360, 640)];

    /// <summary>
    /// Set once the lobby is entered and before the first Photograph; without it the pictures of
    /// the four languages would share names.
    /// </summary>
    private string language = "";

    private static bool IsUnder(Node? node, string name) => IsUnder(node, above => above.Name == name);

    /// <summary>
    /// The node itself counts as well as its ancestors, so a label on the page's own root is
    /// included; a null node is under nothing.
    /// </summary>
    private static bool IsUnder(Node? node, Func<Node, bool> page)
    {
        for (; node is not null; node = node.Parent)
            if (page(node)) return true;
        return false;
    }

    /// <summary>Photographs what is on screen in each window; a label under the page that overflows or shows a raw term fails.</summary>
    private void Photograph(string shot, string page) => Photograph(shot, node => node.Name == page);

    /// <summary>
    /// The predicate picks the root whose labels are checked, which lets one shot cover several
    /// roots, as the lobby's entries need.
    /// </summary>
    private void Photograph(string shot, Func<Node, bool> page)
    {
        foreach (var (width, height) in Windows)
        {
            Engine.App.Display.Resize(width, height);
            // The game runs on after the resize so that the labels are measured in the new
            // window's layout, not the previous one's.
            Game.Run(1);
            AssertShownTextsFit(node => IsUnder(node, page));
            Game.Photograph($"offer_{shot}_{language}_{width}x{height}");
        }

        Engine.App.Display.Resize(Windows[0].Width, Windows[0].Height);
        Game.Run(1);
    }

    /// <summary>
    /// Needs the store open: head_vip serves only as a node known to lie inside the scroll view,
    /// which is then found among its ancestors.
    /// </summary>
    private void ScrollStoreTo(string section)
    {
        Game.Find("head_vip").GetAbove<ScrollView>()!.ScrollTo(Game.Find(section));
        Game.Run(1);
    }

    /// <summary>
    /// One run per language through twelve stops, each in four windows, which makes 48 pictures.
    /// </summary>
    [Theory]
    [InlineData("en-US", Localization.English)]
    [InlineData("zh-CN", Localization.SimplifiedChinese)]
    [InlineData("zh-TW", Localization.TraditionalChinese)]
    [InlineData("ko-KR", Localization.Korean)]
    public void EveryOfferSpeaksEachLanguageAndFitsEachWindow(string locale, string expected)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.Arrange(call =>
        {
            // Each value opens an offer: stage 2-20 brings the coin blessing's entry, no hammers
            // make the forge button open the hammer popup, and 50 victories fill the piggy bank.
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage) = (2, 20);
            call.Account.Items.Set(ItemIds.Hammer, 0);
            call.Account.Items.Set(ItemIds.Diamond, 500);
            call.Section<PiggyBankState>().victories = 50;
        });
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver && Game.Shows("btn_out_piggyBank") && Game.Shows("btn_out_firstPay"));
        language = Localization.Language;
        Assert.Equal(expected, language);
        // The toast of the first task's completion passes over the entries: they are photographed once it has gone.
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        Photograph("lobby", node => node.Name.StartsWith("btn_out_", StringComparison.Ordinal));

        Game.Tap("btn_out_firstPay");
        // The price arrives after the popup does; until then the button holds the Missing text,
        // which would be checked and photographed in its place.
        Game.WaitUntil(() => Game.Shows("MP_FirstPay") && Game.TextOf("MP_FirstPay/btn_purchase") != UI_StoreExchangeRate.Missing);
        Photograph("firstpay", "MP_FirstPay");
        Game.Tap("MP_FirstPay/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_FirstPay"));

        Game.Tap("btn_out_piggyBank");
        Game.WaitUntil(() => UI_PiggyBank.b_isOpened && Game.TextOf("btn_buy") != UI_StoreExchangeRate.Missing);
        Photograph("piggybank", "MP_PiggyBank");
        Game.Tap("MP_PiggyBank/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_PiggyBank"));

        Game.Tap("btn_out_coinBlessing");
        Game.WaitUntil(() => Game.Shows("MP_CoinBlessing") && Game.TextOf("MP_CoinBlessing/btn_purchase") != UI_StoreExchangeRate.Missing);
        Photograph("coinblessing", "MP_CoinBlessing");
        Game.Tap("MP_CoinBlessing/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_CoinBlessing"));

        Game.Tap("btn_Forge");
        Game.WaitUntil(() => UI_HammerPopup.me is not null && Game.TextOf("MP_HammerPopup/btn_purchase") != UI_StoreExchangeRate.Missing);
        Photograph("hammer", "MP_HammerPopup");
        Game.Tap("MP_HammerPopup/btn_close");
        // Waits for the popup to be gone, not just hidden: a closed one lingers until it is
        // destroyed.
        Game.WaitUntil(() => UI_HammerPopup.me is null);

        // The stamina popup is opened by a direct call, not by tapping an entry.
        LobbyManager.me!.CallBuyTiLi();
        Game.WaitUntil(() => Game.Find("box_staminaDiamond")?.Get<UI_TimeBox>() is { State: not "" });
        Photograph("stamina", "MP_BuyTiLi");
        // Other popups name their close button the same, so the one beneath MP_BuyTiLi is sought
        // at any depth and its click invoked directly.
        Engine.Scenes.Scenes.FindAll<Engine.UI.Controls.Button>().First(button => button.Node.Name == "btn_close" && IsUnder(button.Node, "MP_BuyTiLi"))
            .Clicked.Invoke();
        Game.WaitUntil(() => !Game.Shows("MP_BuyTiLi"));

        Game.Tap("btn_out_mall");
        // The store fills in parts: both shops, the VIP card and every diamond price must be there
        // before the first picture.
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true, b_diamondStoreInitialized: true, dataStoreVIPCardM: not null }
            && UI_Store.me.diamondShowcaseHeads.All(head => head.tx_buy!.Text != UI_StoreExchangeRate.Missing));
        Game.WaitUntil(() => Game.Find("box_gold")?.Get<UI_TimeBox>() is { State: not "" });
        Photograph("mall", "M_Mall");
        // The checked page stays M_Mall throughout; scrolling only changes which section is in
        // view.
        ScrollStoreTo("boxes");
        Photograph("timeboxes", "M_Mall");
        ScrollStoreTo("vips");
        Photograph("vip", "M_Mall");
        ScrollStoreTo("chapters");
        Photograph("chapters", "M_Mall");
        ScrollStoreTo("diamonds");
        Photograph("diamonds", "M_Mall");
        ScrollStoreTo("shop");
        Game.Tap("shop_3/btn_buy");
        Game.WaitUntil(() => Game.Shows("MP_PopBuy"));
        Photograph("popbuy", "MP_PopBuy");
    }

    /// <summary>
    /// The first-purchase panel once its stage is bought and waits to be claimed, and the piggy bank one win short of full
    /// and full, in each language and window.
    /// </summary>
    [Theory]
    [InlineData("en-US", Localization.English)]
    [InlineData("zh-CN", Localization.SimplifiedChinese)]
    [InlineData("zh-TW", Localization.TraditionalChinese)]
    [InlineData("ko-KR", Localization.Korean)]
    public void TheClaimAndThePiggyBankBeforeAndOnceFullSpeakEachLanguage(string locale, string expected)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        // 49 wins are one short of full: at 20 diamonds a win the bank reads 980/1000, and the
        // fiftieth makes it 1000.
        EnterWithPiggyWins(49);
        language = Localization.Language;
        Assert.Equal(expected, language);

        Game.Tap("btn_out_firstPay");
        Game.WaitUntil(() => Game.Shows("MP_FirstPay") && Game.TextOf("MP_FirstPay/btn_purchase") != UI_StoreExchangeRate.Missing);
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.PayOnTheSheet();
        // The red dot marks the stage as bought and claimable in any language, whereas the
        // button's word changes with it.
        Game.WaitUntil(() => Game.Shows("MP_FirstPay/btn_purchase/redPoint"));
        Photograph("firstpay_claim", "MP_FirstPay");
        // The first stage's axe has the longest name: it shrinks in its own room, which keeps clear of the stats beside it.
        var name = Game.Find("MP_FirstPay/tx_primaryName");
        Assert.Equal(Localization.Find("L_equip_name_40000"), name.Get<Engine.Text.Label>()!.Text);
        // Compared at 720x1400, the size Photograph has just restored.
        Assert.False(Engine.UI.Canvases.ScreenBox(name).Overlaps(Engine.UI.Canvases.ScreenBox(Game.Find("MP_FirstPay/stats"))));
        Game.Tap("MP_FirstPay/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_FirstPay"));

        Game.Tap("btn_out_piggyBank");
        Game.WaitUntil(() => UI_PiggyBank.b_isOpened && Game.ShowsText("980/1000"));
        Photograph("piggybank49", "MP_PiggyBank");

        // The win count is arranged before entry, so the game is quit and entered again; language
        // keeps its value from the first entry.
        Game.Quit();
        EnterWithPiggyWins(50);
        Game.Tap("btn_out_piggyBank");
        Game.WaitUntil(() => UI_PiggyBank.b_isOpened && Game.TextOf("btn_buy") != UI_StoreExchangeRate.Missing);
        Photograph("piggybank50", "MP_PiggyBank");
    }

    /// <summary>
    /// Call it with the game not yet in the lobby and the locale already set. It returns once store
    /// data and both entries are there, so a caller can tap them at once.
    /// </summary>
    private void EnterWithPiggyWins(int wins)
    {
        Game.Arrange(call =>
        {
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage) = (2, 20);
            call.Section<PiggyBankState>().victories = wins;
        });
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver && Game.Shows("btn_out_piggyBank") && Game.Shows("btn_out_firstPay"));
    }
}
