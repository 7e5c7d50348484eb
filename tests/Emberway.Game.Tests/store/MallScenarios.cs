namespace Emberway.Game.Tests.Store;

using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Engine.Platform;
using Emberway.Engine.Localization;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Testing;

public sealed class MallScenarios : GameTest
{
    private static SaveManager Save => SaveManager.me!;

    private int ServerDiamonds => Game.OnServer(call => call.Account.Items.Count(ItemIds.Diamond));

    [Fact]
    public void TheStoreOpensFromTheLobbyAndItsFirstPackPaysOneHundredAndTwentyDiamondsOnce()
    {
        Game.EnterLobby();
        int diamonds = Save.GetLocalItemCount(ItemIds.Diamond);

        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true });
        var heads = UI_Store.me!.diamondShowcaseHeads;
        Assert.Equal(["18", "19", "20", "21"], heads.Select(head => head.cashProductID));
        Game.WaitUntil(() => heads.All(head => head.tx_buy!.Text != UI_StoreExchangeRate.Missing));
        Assert.Equal("$ 1.99", heads[0].tx_buy!.Text);
        Assert.True(Game.ShowsText("Pouch of Diamonds"));
        Game.Photograph("mall");

        Game.Tap("diamond_0/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_pay");
        Game.WaitUntil(() => Save.GetLocalItemCount(ItemIds.Diamond) != diamonds);
        Game.Run(3);
        Assert.True(Game.ShowsText("Rewards"));
        Assert.Equal((diamonds + 120, diamonds + 120), (Save.GetLocalItemCount(ItemIds.Diamond), ServerDiamonds));
        Game.Photograph("mall-reward");

        // The page speaks the player's language, in that language's font.
        Game.Quit();
        SaveFile.Save(LG.LanguageKey, Localization.Korean);
        Game.EnterLobby().Tap("btn_out_mall");
        Game.WaitUntil(() => Game.ShowsText("다이아몬드 주머니") && Game.ShowsText("$ 1.99"));
        Game.Photograph("mall-ko");
    }

    /// <summary>The server learns the country from the device's region and sends it back; prices follow its currency.</summary>
    [Theory]
    [InlineData("de-DE", "DE", "EUR 1.99", "EUR 99.99")]
    [InlineData("en-GB", "GB", "EUR 1.99", "EUR 99.99")]
    [InlineData("es-MX", "MX", "Mex$ 39", "Mex$ 1999")]
    [InlineData("zh-CN", "CN", "¥ 12", "¥ 648")]
    [InlineData("ja-JP", "JP", "$ 1.99", "$ 99.99")]
    public void TheStoresPricesAreInTheCurrencyOfThePlayersCountry(string locale, string country, string first, string last)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.EnterLobby();
        Assert.Equal(country, Game.OnServer(call => call.Section<Emberway.Backend.Store.StoreState>().country));

        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true });
        var heads = UI_Store.me!.diamondShowcaseHeads;
        Game.WaitUntil(() => heads[0].tx_buy!.Text == first && heads[3].tx_buy!.Text == last);

        // The next login brings the country with the account, before any store data.
        Game.Quit();
        Game.EnterLobby();
        Assert.Equal(country, Emberway.Game.Session.Client.PlayFabManager.countryCode);
        Assert.Equal(country, SaveFile.Load("serverCountryCode", ""));
    }
}
