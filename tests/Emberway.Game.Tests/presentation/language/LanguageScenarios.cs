namespace Emberway.Game.Tests.Presentation.Language;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Assets;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Settings;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>Choosing a language, and what the running lobby then shows.</summary>
public sealed class LanguageScenarios : BattleScenario
{
    [Theory]
    [InlineData("zh-Hant-TW", Localization.TraditionalChinese)]
    [InlineData("zh-CN", Localization.SimplifiedChinese)]
    [InlineData("vi-VN", Localization.English)]
    public void TheFirstLanguageIsTheDevices(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.Boot().Step();
        Assert.Equal((language, language), (Localization.Language, PlayFabManager.language));
    }

    /// <summary>A saved choice outranks the device; one without fonts is English, and a blank one is no choice.</summary>
    [Theory]
    [InlineData("zh-CN", Localization.Korean, Localization.Korean)]
    [InlineData("zh-CN", "Vietnam", Localization.English)]
    [InlineData("ko-KR", "Klingon", Localization.English)]
    [InlineData("zh-CN", "", Localization.SimplifiedChinese)]
    public void ASavedLanguageOutranksTheDevices(string locale, string saved, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.Boot().Step();
        SaveFile.Save(LG.LanguageKey, saved);
        Game.Quit();

        Game.Boot().Step();
        Assert.Equal((language, language), (Localization.Language, PlayFabManager.language));
    }

    /// <summary>
    /// The log keeps to English whatever the player reads: a reason that a reply gives her in Korean, and the stage that a
    /// lost fight goes back to, are logged in English.
    /// </summary>
    [Fact]
    public void TheLogKeepsToEnglishInAnotherLanguage()
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = "ko-KR" } };
        Game.AllowError("");
        Game.Link.Rule = call => call.Name == "GetDiaAttUpData" ? Fault.Unavailable : Fault.None;
        Arrange(1, 3, 2);
        EnterFight();
        Game.WaitUntil(() => Game.HasLogged("[DiaAttUp] Lobby initialization failed"), 60);
        Game.Link.Rule = null;
        Hero.TakeDamage(1e6, 0);
        Game.WaitUntil(() => Game.HasLogged("[LobbyIdleBattle] Defeat rollback -> 1-2 wave 1."), 10);

        Assert.Equal(Localization.Korean, Localization.Language);
        Assert.Contains("[DiaAttUp] Lobby initialization failed: " + Localization.InEnglish("L_loc_connection_failed"), Game.LogLines);
        Assert.DoesNotContain(Game.LogLines, line => line.Any(c => c is >= '\uac00' and <= '\ud7a3'));
    }

    [Theory]
    [InlineData("en-US", 1, "1 day left")]
    [InlineData("en-US", 2, "2 days left")]
    [InlineData("en-US", 0, "0 days left")]
    [InlineData("zh-CN", 1, "剩余1天")]
    [InlineData("zh-CN", 30, "剩余30天")]
    public void ACountOfOneReadsInTheSingular(string locale, int days, string text)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.Boot().Step();
        Assert.Equal(text, LG.FillCount("L_shengyuf1tian", days));
    }

    [Fact]
    public void ANewLanguageAppliesAtOnceLogsInAgainAndLasts()
    {
        // The announcement of the day's login task, written in the language before, has gone: an open popup would hold it.
        Game.EnterLobby();
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        Game.Tap("btn_out_setting");
        Game.Run(0.5);
        Game.Tap("btn_language");
        var confirm = Game.Find("btn_goChangeLanguage");
        Game.Tap(confirm);
        Assert.True(Game.ShowsText("Already in use"));
        Game.WaitUntil(() => !Game.ShowsText("Already in use"));
        Assert.Equal(Effect.Grey, confirm.Require<Image>().Effect);

        Game.Tap("btn_language_kr");
        Assert.Equal(Effect.None, confirm.Require<Image>().Effect);
        Game.Tap(confirm);
        Game.Step();
        Assert.True(Game.Shows("waitPannle"));
        Game.WaitFor<UI_Setting>().BtnGoChangeLanguage();
        string busy = LG.St("L_up_zhengzaicl");
        Assert.True(Game.ShowsText(busy));
        Game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen && !Game.ShowsText(busy));
        var title = Game.Find("pannel_language/Title").Require<Label>();
        Assert.Equal(("언어", "Font_Medium_KO"), (title.Text, title.Font!.Name));
        AssertScreenIsIn(Localization.Korean);

        string player = PlayFabManager.playfabID;
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => !Game.IsInLobby);
        Game.EnterLobby();
        Assert.Equal(player, PlayFabManager.playfabID);
        Game.WaitUntil(() => Game.Shows("btn_Forge"));
        AssertScreenIsIn(Localization.Korean);

        Game.Quit();
        Game.Boot().Step();
        Assert.Equal(Localization.Korean, Localization.Language);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALanguageThatIsNotSavedOrNotAwaitedChangesNothing(bool saveFails)
    {
        OpenSettings();
        var page = Game.WaitFor<UI_Setting>();
        page.CallLenguegePanel();
        page.BtnPageSetMe(Localization.Korean);
        page.BtnGoChangeLanguage();
        if (saveFails) Game.Host.Storage.FailWrites = true;
        else UIManager.uiManager!.CloseOnceUI(page.Node);

        Game.WaitUntil(() => !UIManager.openWait);
        Game.Host.Storage.FailWrites = false;
        Assert.Equal(saveFails, Game.ShowsText(LG.St("L_loc_load_failed")));
        Assert.Equal(Localization.English, Localization.Language);
        Assert.Equal("", SaveFile.Load(LG.LanguageKey, ""));
        Assert.False(BundleManager.me!.HasPreparedLanguageFonts(Localization.Korean));

        Game.Quit();
        Game.Boot().Step();
        Assert.Equal(Localization.English, Localization.Language);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheLobbyAndItsPanelsSpeakOneLanguageAndEveryTextFits(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        StartAt(3, 7);
        AssertScreenIsIn(language);

        foreach (string entry in (string[])["btn_out_autoIncome", "Btn_DiaAttUp", "M_ForgePanel/Progress", "btn_out_setting"])
        {
            Game.Tap(entry);
            Game.Run(1);
            AssertScreenIsIn(language);
            Game.Tap("btn_close");
        }

        // The dungeons' page, with a locked one naming its stage, and the floors of the first.
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start") && LobbyDungeonProgress.HasServerData);
        Game.Run(1);
        AssertScreenIsIn(language);
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/tx_layer"));
        Game.Run(1);
        AssertScreenIsIn(language);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheActivitiesSpeakOneLanguageAndEveryTextFits(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        StartAt(4, 7);
        (string Entry, string Page)[] pages =
        [
            ("btn_out_onlineRewards", "MP_OnlineRewards"), ("btn_out_mail", "MP_Mail"), ("btn_out_7day", "MP_7Day"),
            ("btn_out_task", "M_Task"), ("btn_out_camp", "M_Camp"), ("btn_out_hero", "MP_MainRoleEdit"),
            ("btn_out_dayLevelReward", "MP_DayLevelReward"),
        ];
        foreach (var (entry, page) in pages)
        {
            Game.Tap(entry);
            Game.WaitUntil(() => Game.Shows(page));
            Game.Run(1.5);
            AssertScreenIsIn(language);
            Game.Photograph($"{page}.{locale}");
            Game.Tap("btn_close");
            Game.Run(0.5);
        }
    }

    /// <summary>
    /// The pages of the lobby's bar stay open behind the settings, and the lobby's fight goes on: whatever they wrote out
    /// for the language before is written again in the new one, at its own width. A board that waits parked off the
    /// screen is not seen, and goes with the lobby at the login that follows.
    /// </summary>
    [Theory]
    [InlineData("btn_out_other")]
    [InlineData("btn_out_skills")]
    [InlineData("btn_out_skills", "tab_pets")]
    [InlineData("btn_out_skills", "tab_tech")]
    [InlineData("btn_out_mainRoleEdit")]
    [InlineData("btn_out_mall")]
    [InlineData("fall")]
    [InlineData("win")]
    public void ANewLanguageRewritesWhatStaysOpenBehindTheSettings(params string[] behind)
    {
        StartAt(5, 11);
        Display.Resize(360, 640);
        Game.WaitUntil(() => Game.Shows("btn_out_setting"));
        foreach (string tap in behind.Where(tap => tap.StartsWith("btn_", StringComparison.Ordinal) || tap.StartsWith("tab_", StringComparison.Ordinal)))
        {
            Game.Tap(tap);
            Game.Run(1);
        }
        Game.Tap("btn_out_setting");
        Game.Run(0.5);
        // The hero's fall puts the black with its words over the lobby; a level won, the next one's banner.
        string? shown = behind switch
        {
            ["fall"] => "BlackShow/tx_title",
            ["win"] => "MP_NewLevelTip/tx_title",
            _ => null,
        };
        if (behind is ["fall"]) Hero.TakeDamage(1e15, 0);
        if (behind is ["win"]) WinLevel();
        if (shown is not null) Game.WaitUntil(() => Game.Shows(shown), seconds: 5);
        Game.Tap("btn_language");
        Game.Tap("btn_language_kr");
        Game.Tap("btn_goChangeLanguage");
        Game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen);
        Game.Step();
        if (shown is not null) Assert.True(Game.Shows(shown), shown + " has gone before the language changed");
        var faults = ScreenLanguage.Faults(Localization.Korean, label => !IsParked(label.Node));
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// A toast of a term says it again in the new language; one whose words were put together in the old one goes, as what
    /// it told was of the moment before.
    /// </summary>
    [Fact]
    public void AToastFollowsANewLanguageOrGoes()
    {
        OpenSettings();
        Game.Tap("btn_language");
        Game.Tap("btn_goChangeLanguage");
        Prompts.Plain(LG.Fill("L_loc_unlock_stage", 6, 1));
        Assert.Equal(2, Widgets.ToastTexts().Count);
        Game.Tap("btn_language_kr");
        Game.Tap("btn_goChangeLanguage");
        Game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen);
        Game.Step();
        Assert.Equal([LG.St("L_shengxiaozhong")], Widgets.ToastTexts());
        Assert.Empty(ScreenLanguage.Faults(Localization.Korean));
    }

    private static bool IsParked(Node node)
    {
        for (var above = node; above is not null; above = above.Parent)
            if (above.HasRect && above.Rect.AnchoredPosition == UIManager.ParkedPosition) return true;
        return false;
    }

    /// <summary>No label that shows is in another script or font, is a bare term, or leaves its rectangle.</summary>
    private static void AssertScreenIsIn(string language)
    {
        Assert.Contains(Scenes.FindAll<Label>(), label => Widgets.IsShown(label.Node));
        Assert.Empty(ScreenLanguage.Faults(language));
    }

    private void OpenSettings()
    {
        Game.EnterLobby().Tap("btn_out_setting");
        Game.Run(0.5);
    }
}
