using Emberway.Testing;

namespace Emberway.Game.Tests;

/// <summary>The settings page, the reward popup and the billboard, in the running lobby.</summary>
public sealed class LobbyPanelScenarios : IDisposable
{
    private const string StateDropped = "单例引用已清理";

    private readonly Scenario game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("zh-Hant-TW", Localization.TraditionalChinese)]
    [InlineData("zh-CN", Localization.SimplifiedChinese)]
    [InlineData("vi-VN", Localization.English)]
    public void TheFirstLanguageIsTheDevices(string locale, string language)
    {
        game.Host = game.Host with { Machine = game.Host.Machine with { Locale = locale } };
        game.Boot().Step();
        Assert.Equal((language, language), (Localization.Language, PlayFabManager.language));
    }

    [Fact]
    public void ANewLanguageAppliesAtOnceLogsInAgainAndLasts()
    {
        OpenSettings();
        game.Tap("btn_language");
        var confirm = game.Find("btn_goChangeLanguage");
        game.Tap(confirm);
        Assert.True(game.ShowsText("Already in use"));
        Assert.Equal(Effect.Grey, confirm.Require<Image>().Effect);

        game.Tap("btn_language_kr");
        Assert.Equal(Effect.None, confirm.Require<Image>().Effect);
        game.Tap(confirm);
        Assert.True(UIManager.openWait);
        game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen);
        var title = game.Find("pannel_language/Title").Require<Label>();
        Assert.Equal(("언어", "Font_Medium_KO"), (title.Text, title.Font!.Name));

        string player = PlayFabManager.playfabID;
        game.AllowError(StateDropped);
        game.Tap("MP_PopCom/buttonOK");
        game.WaitUntil(() => !game.IsInLobby);
        game.EnterLobby();
        Assert.Equal(player, PlayFabManager.playfabID);

        game.Quit();
        game.Boot().Step();
        Assert.Equal(Localization.Korean, Localization.Language);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALanguageThatIsNotSavedOrNotAwaitedChangesNothing(bool saveFails)
    {
        OpenSettings();
        var page = game.WaitFor<UI_Setting>();
        page.CallLenguegePanel();
        page.BtnPageSetMe(Localization.Korean);
        page.BtnGoChangeLanguage();
        if (saveFails) game.Host.Storage.FailWrites = true;
        else UIManager.uiManager!.CloseOnceUI(page.Node);

        game.WaitUntil(() => !UIManager.openWait);
        game.Host.Storage.FailWrites = false;
        Assert.Equal(saveFails, game.ShowsText(LG.St("L_loc_load_failed")));
        Assert.Equal(Localization.English, Localization.Language);
        Assert.Equal("", SaveFile.Load(LG.LanguageKey, ""));
        Assert.False(BundleManager.me!.HasPreparedLanguageFonts(Localization.Korean));

        game.Quit();
        game.Boot().Step();
        Assert.Equal(Localization.English, Localization.Language);
    }

    [Fact]
    public void TheSoundChoicesShowAgainAfterARestart()
    {
        OpenSettings();
        game.Tap("mute_music");
        game.Tap("mute_battle");
        game.Tap("slider_volume");
        game.Quit();

        OpenSettings();
        Assert.True(game.Find("mute_music").Require<Toggle>().IsOn && game.Find("mute_battle").Require<Toggle>().IsOn);
        Assert.Equal(-15, game.Find("slider_volume").Require<Slider>().Value, 0);
        Assert.Equal(0, Audio.Volume);
    }

    [Fact]
    public void AGuestCanLinkAnAddressOrSignOut()
    {
        OpenSettings();
        Assert.False(game.Shows("btn_link0"));
        game.Tap("btn_linkEmail");
        game.Tap("MP_LinkEmail/btn_close");
        game.AllowError(StateDropped);
        game.Tap("btn_signOut");
        game.WaitUntil(() => Scenes.Active.Name == SceneIds.LoginName);
        game.Run(10);
        Assert.False(game.IsInLobby);
    }

    [Fact]
    public void AGrantOpensThePopupAndRefreshesTheBar()
    {
        game.EnterLobby();
        ItemManager.me!.CreatLocalAndShowMoreTypeItems(Json.Parse("""{"item":["1|1000","1|500"]}"""), b_showPopup: true);
        Assert.Equal("1.5K", game.TextOf("GoldExp/gold/Amount"));
        game.WaitUntil(() => game.ShowsText("x1500"));
    }

    [Fact]
    public void TheBillboardShowsItsQueueInTurnAndCloses()
    {
        game.EnterLobby();
        SaveManager.me!.list_tipInUpBillboards.AddRange(["First", "Second"]);
        UIManager.uiManager!.CallOnceUI("MP_TipBillboard", panel => panel!.Require<UI_TipBillboard>().CallTipInUpBillboard());
        game.Run(2);
        Assert.True(game.ShowsText("First"));
        game.Run(3);
        Assert.True(game.ShowsText("Second"));
        game.Run(3);
        Assert.False(game.Shows("MP_TipBillboard"));
        Assert.Empty(SaveManager.me.list_tipInUpBillboards);
    }

    private void OpenSettings()
    {
        game.EnterLobby();
        UIManager.uiManager!.CallOnceUI("MP_Setting");
        game.Run(0.5);
    }
}
