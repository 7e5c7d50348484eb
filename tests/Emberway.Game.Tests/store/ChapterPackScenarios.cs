namespace Emberway.Game.Tests.Store;

using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Engine.Localization;
using Emberway.Engine.Platform;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Publisher;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

public sealed class ChapterPackScenarios : GameTest
{
    private static UI_ChaperPackPageSet Pager => UI_Store.me!.chapterPages!;

    private UI_StoreHead Page(int index) => Game.Find($"chapter_{index}")!.Get<UI_StoreHead>()!;

    /// <param name="beforeOpening">Changes the store's snapshot before the page reads it.</param>
    private void OpenChapterPacks(int clearedLayer = -1, Action? beforeOpening = null)
    {
        Game.EnterLobby();
        if (beforeOpening is not null)
        {
            Game.WaitUntil(() => SaveManager.me is { storeDataGetOver: true });
            beforeOpening();
        }

        if (clearedLayer >= 0) SaveManager.me!.dic_levelOpen[$"1|{40000 + clearedLayer}"] = 100;
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { dataStoreGiftPackM: not null } && Page(0).tx_buy!.Text != UI_StoreExchangeRate.Missing);
        Game.Find("head_chapter").GetAbove<ScrollView>()!.ScrollTo(Game.Find("chapters"));
        Game.Run(1);
    }

    private bool Shown(int index) => Game.Find($"chapter_{index}")!.LocalScale.X == 1;

    [Fact]
    public void ANewPlayerSeesOnlyTheFirstChestWithItsOldPriceAndValueAndALaterLayerOpensMore()
    {
        OpenChapterPacks();
        Assert.Equal((0, 0), (Pager._selectId, Pager._maxId));
        Assert.True(Shown(0));
        Assert.False(Shown(1) || Shown(2));
        Assert.False(Game.Find("btn_left")!.Active || Game.Find("btn_right")!.Active);
        Assert.Equal(("Wanderer's Chest", "$ 6.99", "$ 19.99", "+320%"),
            (Page(0).tx_title!.Text, Page(0).tx_buy!.Text, Page(0).tx_oldPrice!.Text, Page(0).tx_perUp!.Text));
        Assert.Equal(["x1K", "x200", "x300K", "x500"],
            Page(0).packItems.Where(item => item.Active).Select(item => item.GetBelow<Label>()!.Text));
        // The VIP card's daily reward counts as its cells do, each figure kept with its word.
        Assert.Equal("Every day:\nDiamond\u00A0x150  Hammer\u00A0x60  Gold\u00A0x20K", Game.TextOf("vip_1/tx_cardDaily"));
        Game.Photograph("mall-chapter");

        // A layer cleared since is seen at the next opening.
        Game.Tap("btn_close");
        SaveManager.me!.dic_levelOpen["1|40003"] = 100;
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => Pager._maxId == 1);
        Assert.True(Game.Find("btn_left")!.Active && Game.Find("btn_right")!.Active);
    }

    [Fact]
    public void ABoughtChestIsDeliveredOnceCoveredAndThePagerMovesToTheNextOneReached()
    {
        OpenChapterPacks(clearedLayer: 3);
        Assert.Equal((0, 1), (Pager._selectId, Pager._maxId));
        Assert.True(Game.Find("btn_left")!.Get<Image>()!.Effect == Effect.Grey);
        Game.Tap("btn_right");
        Assert.True(Shown(1) && !Shown(0));
        Game.Tap("btn_right");
        Assert.Equal(1, Pager._selectId);
        Game.Tap("btn_left");
        int diamonds = SaveManager.me!.GetLocalItemCount(ItemIds.Diamond);

        Game.Tap("chapter_0/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Assert.Equal(("Wanderer's Chest", "chapterpack_0"), (NativeSheet.Current!.tx_product!.Text, NativeSheet.Current.im_product!.Sprite?.Name));
        Game.Tap("btn_pay");
        Game.WaitUntil(() => Page(0).ob_offMask!.Active);
        int server = Game.ServerCount(ItemIds.Diamond);
        Assert.Equal((diamonds + 1000, diamonds + 1000), (SaveManager.me.GetLocalItemCount(ItemIds.Diamond), server));
        Game.Run(3);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(1);

        // Open, open, locked, the first sold out: the second is shown and only the right button is grey.
        Assert.Equal((1, 1), (Pager._selectId, Pager._maxId));
        Assert.True(Shown(1) && !Shown(0) && !Shown(2));
        Assert.Equal((Effect.None, Effect.Grey), (Game.Find("btn_left")!.Get<Image>()!.Effect, Game.Find("btn_right")!.Get<Image>()!.Effect));
        Game.Photograph("mall-chapter-bought");

        // A sold-out chest still takes a tap, and opens no payment.
        Game.Tap("btn_left");
        Game.Tap("chapter_0/btn_buy");
        Game.Run(2);
        Assert.Null(NativeSheet.Current);
        Assert.Single(Game.Link.CallsTo("CreatePaymentOrder"));
        Assert.Equal(server, Game.ServerCount(ItemIds.Diamond));
    }

    /// <summary>A country that the server names while the page is open turns the struck price as it turns the price beside it.</summary>
    [Fact]
    public void TheStruckPriceFollowsANewCountryOnThePageOpen()
    {
        OpenChapterPacks();
        Assert.Equal(("$ 6.99", "$ 19.99"), (Page(0).tx_buy!.Text, Page(0).tx_oldPrice!.Text));

        Emberway.Game.Session.Client.PlayFabManager.ApplyCountry(System.Text.Json.Nodes.JsonValue.Create("DE"));
        Game.WaitUntil(() => Page(0).tx_buy!.Text.StartsWith("EUR ", StringComparison.Ordinal));
        Assert.StartsWith("EUR ", Page(0).tx_oldPrice!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A snapshot that sells fewer chests than the pager has pages leaves the spare page hidden, and the pager neither
    /// counts it reached nor turns to it, also once every chest sold is sold out.
    /// </summary>
    [Fact]
    public void AChestThatTheSnapshotNoLongerSellsIsNeitherCountedNorTurnedTo()
    {
        OpenChapterPacks(clearedLayer: 6, beforeOpening: () =>
            SaveManager.me!.ArrDataStoreGiftPack.OfType<JsonObject>()
                .Last(row => row["giftPackType"].ToInt() == (int)GfitPackType.chapterPack)["giftPackType"] = (int)GfitPackType.no);
        Assert.False(Game.Find("chapter_2")!.Active);
        Assert.Equal((0, 1), (Pager._selectId, Pager._maxId));
        Game.Tap("btn_right");
        Game.Tap("btn_right");
        Assert.True(Shown(1) && !Shown(2));

        Page(0).ob_offMask!.SetActive(true);
        Page(1).ob_offMask!.SetActive(true);
        Pager.AwakeSetShow();
        Assert.True(Shown(0) && !Shown(2));
    }

    /// <summary>
    /// A chest paid on a sheet that outlasted its purchase is delivered at once, after the page has heard that purchase
    /// fail: the page that stays open, and the same page opened again, cover it as bought.
    /// </summary>
    [Fact]
    public void AChestPaidAfterItsPurchaseGaveUpIsCoveredAsBought()
    {
        OpenChapterPacks();
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        Game.Tap("chapter_0/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.FrameTime = 0.5;
        Game.Run(CoroutineHelper.PaymentDialogTimeoutSeconds + 5);
        Game.FrameTime = 1.0 / 30;
        Assert.False(Page(0).ob_offMask!.Active);

        Game.Tap("btn_pay");
        Game.WaitUntil(() => Prefs.GetString(DesktopSdkPlugin.OrdersKey, "") == "");
        Game.Run(3);
        Assert.Equal(diamonds + 1000, Game.ServerCount(ItemIds.Diamond));
        Assert.True(Page(0).ob_offMask!.Active);

        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(1);
        Game.Tap("btn_close");
        Game.Tap("btn_out_mall");
        Game.Run(1);
        Assert.True(Page(0).ob_offMask!.Active);
    }

    [Fact]
    public void ThePagerSpeaksEachLanguageAndFitsEachWindow()
    {
        foreach (var (language, title, size) in new[]
        {
            (Localization.English, "Chapter packs", (720, 1400)), (Localization.SimplifiedChinese, "章节礼包", (600, 1280)),
            (Localization.TraditionalChinese, "章節禮包", (1280, 900)), (Localization.Korean, "챕터 패키지", (720, 1400)),
        })
        {
            SaveFile.Save(LG.LanguageKey, language);
            Game.Host = Game.Host with { ScreenWidth = size.Item1, ScreenHeight = size.Item2 };
            OpenChapterPacks(clearedLayer: 6);
            Game.WaitUntil(() => Game.ShowsText(title));
            Game.Photograph($"mall-chapter-{language}-{size.Item1}x{size.Item2}");
            AssertEveryChestsContentsReadClearOfThePager($"{language} {size.Item1}x{size.Item2}");
            Game.Quit();
        }
    }

    /// <summary>
    /// Pages from the first chest to the last reached, the fullest of which holds five things: each count reads at its
    /// own size, and neither arrow of the pager lies over a cell.
    /// </summary>
    private void AssertEveryChestsContentsReadClearOfThePager(string window)
    {
        while (Pager._selectId > 0) Game.Tap("btn_left");
        var arrows = new[] { "btn_left", "btn_right" }.Select(name => Canvases.ScreenBox(Game.Find(name)!)).ToArray();
        int fullest = 0;
        for (int page = 0; ; page++)
        {
            var cells = Page(page).packItems.Where(item => item.Active).ToArray();
            fullest = Math.Max(fullest, cells.Length);
            foreach (var cell in cells)
            {
                var count = cell.GetBelow<Label>()!;
                Assert.True(count.FittedFontSize == count.FontSize, $"{window}, chest {page}: {count.Text} shrinks to {count.FittedFontSize}");
                Box box = Canvases.ScreenBox(cell);
                Assert.False(arrows.Any(box.Overlaps), $"{window}, chest {page}: an arrow lies over {count.Text}");
            }
            if (page == Pager._maxId) break;
            Game.Tap("btn_right");
        }
        Assert.Equal(5, fullest);
    }
}
