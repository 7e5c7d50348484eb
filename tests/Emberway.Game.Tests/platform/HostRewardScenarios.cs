namespace Emberway.Game.Tests.Platform;

using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Platform;
using Emberway.Game.Platform.MiniGame;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>The mini-game host's callbacks, sent through the simulator, and its two daily rewards in the lobby.</summary>
public sealed class HostRewardScenarios : GameTest
{
    public HostRewardScenarios() => Game.Host = Game.Host with { Edition = GameEdition.MiniGameName };

    private int Diamonds => SaveManager.me!.GetLocalItemCount(ItemIds.Diamond);

    /// <summary>
    /// The server pays the reward and its answer is lost: the send again, under the same operation, gets that answer with the
    /// diamonds that the server holds, so they show at once, and nothing is paid twice.
    /// </summary>
    [Fact]
    public void TheSidebarRewardPaysOnceADayAndALostAnswerStillShowsItsDiamonds()
    {
        Game.EnterLobby();
        Game.Tap("btn_out_webAddCeBian");
        Game.WaitUntil(() => Game.Shows("MP_WebAddCeBianLan/btn_getReward"));
        int before = Diamonds;

        Game.Link.FailNext(PlayFabManager.SidebarRewardFunction, Fault.LoseReply);
        Game.Tap("MP_WebAddCeBianLan/btn_getReward");
        Game.WaitUntil(() => Game.Shows("MP_WebAddCeBianLan/tx_taken"), 60);
        Assert.Equal((before + 100, before + 100), (Diamonds, Game.ServerCount(ItemIds.Diamond)));
        var sends = Game.Link.CallsTo(PlayFabManager.SidebarRewardFunction);
        Assert.Equal(2, sends.Count);
        Assert.Single(sends.Select(send => send.Parameters.Get("rc_operationId").Text()).Distinct());
        Assert.Equal("1", SaveManager.me!.dic_saveTime_data.GetValueOrDefault(UI_WebGL_AddCheBianLan.FlagKey));
        Assert.False(Game.Shows("MP_WebAddCeBianLan/btn_getReward"));
        Game.Tap("MP_WebAddCeBianLan/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_WebAddCeBianLan"));

        // The next day's login clears the flag, and the reward pays again.
        Game.Quit();
        Game.ServerClock.Now += TimeSpan.FromDays(1);
        Game.DeviceClock.Now += TimeSpan.FromDays(1);
        Game.EnterLobby();
        Assert.Equal("0", SaveManager.me!.dic_saveTime_data.GetValueOrDefault(UI_WebGL_AddCheBianLan.FlagKey));
    }

    /// <summary>
    /// A server that names only the rewards, with numbers as texts or as numbers, has them added, skipping what does not
    /// read; one that answers "0" pays nothing. Either way the day's reward is taken.
    /// </summary>
    [Theory]
    [InlineData("""{"autoItems":[{"item":"20","count":100},{"item":"x","count":1},{"count":5},7]}""", 100)]
    [InlineData("0", 0)]
    public void ARewardReplyThatNamesOnlyItsRewardsAddsThemAndTakesTheDay(string reply, int paid)
    {
        Game.EnterLobby();
        Game.Tap("btn_out_webAddCeBian");
        Game.WaitUntil(() => Game.Shows("MP_WebAddCeBianLan/btn_getReward"));
        int before = Diamonds;
        Game.Link.Impostor = call => call.Name == PlayFabManager.SidebarRewardFunction ? reply : null;

        Game.Tap("MP_WebAddCeBianLan/btn_getReward");
        Game.WaitUntil(() => Game.Shows("MP_WebAddCeBianLan/tx_taken"));
        Assert.Equal(before + paid, Diamonds);
        Assert.Equal("1", SaveManager.me!.dic_saveTime_data.GetValueOrDefault(UI_WebGL_AddCheBianLan.FlagKey));
        Assert.False(Game.Shows("MP_WebAddCeBianLan/btn_getReward"));
    }

    [Fact]
    public void TheDesktopRewardIsAskedForOnceTheHostHasAddedTheShortcut()
    {
        Game.EnterLobby();
        // Each entry bears a red point while its reward of the day waits.
        Assert.True(Game.Shows("btn_out_webAddZhuoMian/redPoint"));
        Assert.True(Game.Shows("btn_out_webAddCeBian/redPoint"));
        Game.Tap("btn_out_webAddZhuoMian");
        Game.WaitUntil(() => Game.Shows("MP_WebAddZhuoMian/btn_addZhuoMian"));
        int before = Diamonds;

        Game.Tap("MP_WebAddZhuoMian/btn_addZhuoMian");
        Game.WaitUntil(() => SaveManager.me!.dic_saveTime_data.GetValueOrDefault(UI_WebGL_AddZhuoMian.FlagKey) == "1");
        Assert.Equal(before + 100, Diamonds);

        Game.WaitUntil(() => Game.Shows("MP_WebAddZhuoMian/tx_taken"));
        Assert.False(Game.Shows("MP_WebAddZhuoMian/btn_addZhuoMian"));
        Game.Tap("MP_WebAddZhuoMian/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_WebAddZhuoMian"));
        Game.WaitUntil(() => !Game.Shows("btn_out_webAddZhuoMian/redPoint"));
        Assert.True(Game.Shows("btn_out_webAddCeBian/redPoint"));

        // Opened again the same day, it says so in place of the button, and nothing more is asked for.
        Game.Tap("btn_out_webAddZhuoMian");
        Game.WaitUntil(() => Game.Shows("MP_WebAddZhuoMian/tx_taken"));
        Assert.False(Game.Shows("MP_WebAddZhuoMian/btn_addZhuoMian"));
        Assert.Single(Game.Link.CallsTo(PlayFabManager.ShortcutRewardFunction));
    }

    /// <summary>
    /// The desktop's reward is taken two minutes before the server's midnight and its panel stays open through it: the panel
    /// and the lobby's entry offer the new day's reward, as the server does, and it pays.
    /// </summary>
    [Fact]
    public void TheDesktopRewardTakenBeforeMidnightIsOfferedAgainOnThePanelOpenThroughIt()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-2);
        Game.EnterLobby();
        Game.Tap("btn_out_webAddZhuoMian");
        Game.Tap("MP_WebAddZhuoMian/btn_addZhuoMian");
        Game.WaitUntil(() => Game.Shows("MP_WebAddZhuoMian/tx_taken") && !Game.Shows("btn_out_webAddZhuoMian/redPoint"));

        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds + 2);
        Game.WaitUntil(() => Game.Shows("MP_WebAddZhuoMian/btn_addZhuoMian"), seconds: 5);
        Assert.False(Game.Shows("MP_WebAddZhuoMian/tx_taken"));
        Assert.True(Game.Shows("btn_out_webAddZhuoMian/redPoint"));
        int before = Diamonds;
        Game.Tap("MP_WebAddZhuoMian/btn_addZhuoMian");
        Game.WaitUntil(() => Game.Shows("MP_WebAddZhuoMian/tx_taken"));
        Assert.Equal((before + 100, before + 100), (Diamonds, Game.ServerCount(ItemIds.Diamond)));
    }

    /// <summary>
    /// The sidebar's reward is claimed two seconds before the server's midnight and every answer is lost until it has passed:
    /// the send again is answered with what the server paid the day before. Or every request is lost, and the send again
    /// reaches the server after midnight, naming the day that the panel offered, and is paid as that day's. Either way the
    /// panel offers the new day's reward, as the server does, and it pays.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.LoseRequest)]
    public void TheSidebarRewardTappedBeforeMidnightAndAnsweredAfterItLeavesTheNewDaysRewardOnOffer(Fault fault)
    {
        const string function = PlayFabManager.SidebarRewardFunction;
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-2);
        Game.EnterLobby();
        Game.Tap("btn_out_webAddCeBian");
        Game.WaitUntil(() => Game.Shows("MP_WebAddCeBianLan/btn_getReward"));
        int before = Diamonds;

        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 2);
        Game.AllowError(function);
        Game.Link.Rule = call => call.Name == function && Game.ServerClock.Now < midnight ? fault : Fault.None;
        Game.Tap("MP_WebAddCeBianLan/btn_getReward");
        Game.WaitUntil(() => Diamonds == before + 100, 60);
        Game.Link.Rule = null;
        Assert.True(Game.Link.CallsTo(function).Count >= 2);
        Assert.Equal(before + 100, Game.ServerCount(ItemIds.Diamond));

        Game.WaitUntil(() => Game.Shows("MP_WebAddCeBianLan/btn_getReward"), seconds: 5);
        Assert.False(Game.Shows("MP_WebAddCeBianLan/tx_taken"));
        Game.Tap("MP_WebAddCeBianLan/btn_getReward");
        Game.WaitUntil(() => Game.Shows("MP_WebAddCeBianLan/tx_taken"));
        Assert.Equal((before + 200, before + 200), (Diamonds, Game.ServerCount(ItemIds.Diamond)));
    }

    /// <summary>
    /// Coins that cannot go up keep the currencies from the claim: nothing is sent, the player is told why rather than left
    /// with a tap that did nothing, and the reward is there to take once the link is whole.
    /// </summary>
    [Fact]
    public void ADesktopRewardThatCannotHaveTheCurrenciesSaysSoAndStaysToClaim()
    {
        Game.EnterLobby();
        Game.Tap("btn_out_webAddZhuoMian");
        Game.WaitUntil(() => Game.Shows("MP_WebAddZhuoMian/btn_addZhuoMian"));
        var save = SaveManager.me!;
        Game.Link.Rule = call => call.Name == "UpLoadCoins" ? Fault.Unreachable : Fault.None;
        save.SetItemToLocal(ItemIds.Gold, 10, add: true);
        save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 10);

        Game.Tap("MP_WebAddZhuoMian/btn_addZhuoMian");
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_loc_currency_sync")), seconds: 60);
        Assert.Empty(Game.Link.CallsTo(PlayFabManager.ShortcutRewardFunction));

        Game.Link.Rule = null;
        Game.WaitUntil(() => save.IsCoinUploadIdle(), seconds: 60);
        Game.WaitUntil(() => !UIManager.openWait);
        int before = Diamonds;
        Game.Tap("MP_WebAddZhuoMian/btn_addZhuoMian");
        Game.WaitUntil(() => Game.Shows("MP_WebAddZhuoMian/tx_taken"));
        Assert.Equal(before + 100, Diamonds);
    }

    [Fact]
    public void TheHostsCallbacksArriveByObjectAndMethodName()
    {
        Game.BootEmpty();
        List<string> heard = [];
        MiniGameAppShowBridge.OnBackgroundChanged += background => heard.Add($"background {background}");
        MiniGameAppShowBridge.OnFromSidebarChanged += sidebar => heard.Add($"sidebar {sidebar}");

        HostSimulator.Send("MiniGameAppShowBridge", "OnTTOnHide", "{}");
        HostSimulator.Send("MiniGameAppShowBridge", "OnTTOnShow", """{"FROMSIDEBAR":TRUE}""");
        HostSimulator.Send("MiniGameAppShowBridge", "OnTTOnShow", """{"FROMSIDEBAR":TRUE}""");
        Assert.Equal(["background True", "background False", "sidebar True"], heard);
        Assert.Equal("onShow", MiniGameAppShowBridge.LastReason);

        CheckShortcutResponse? checkedStatus = null;
        MiniGameShortcut._pendingCheckSuccess = response => checkedStatus = response;
        HostSimulator.Send(MiniGameShortcut.ObjectName, "OnCheckShortcutSuccess", "not json");
        Assert.NotNull(checkedStatus?.status);
        Assert.Null(MiniGameShortcut._pendingCheckSuccess);

        Assert.False(MiniGameKeyboardBridge.TryShow(null, null));
        Assert.False(HostSimulator.Send("Nobody", "OnTTOnShow", "{}"));
    }

    /// <summary>
    /// The host's keyboard types into the field that asked for it no more than the field takes from the keys, without telling
    /// its change listeners, and its confirm ends the edit once, whether or not the field had the focus.
    /// </summary>
    [Fact]
    public void TheHostsKeyboardFillsTheFieldWithinItsLengthAndEndsTheEditOnce()
    {
        Game.BootToLoginForm();
        var field = LoginCheck.me!.email_id!;
        List<string> changed = [], ended = [];
        field.Changed.Add(changed.Add);
        field.EditEnded.Add(ended.Add);
        Assert.False(MiniGameKeyboardBridge.TryShow(null, field));

        HostSimulator.Send(MiniGameKeyboardBridge.BridgeObjectName, "OnKeyboardInput", "ash@");
        Assert.Equal(("ash@", true), (field.Text, field.IsFocused));
        HostSimulator.Send(MiniGameKeyboardBridge.BridgeObjectName, "OnKeyboardConfirm", new string('a', 300) + "\n");
        string fitted = new('a', field.MaxLength);
        Assert.Equal((fitted, false), (field.Text, field.IsFocused));
        Assert.Equal([fitted], ended);

        HostSimulator.Send(MiniGameKeyboardBridge.BridgeObjectName, "OnKeyboardComplete", "");
        Assert.Equal([fitted, ""], ended);
        Assert.Empty(changed);
    }

    [Fact]
    public void MinimisingTheWindowHidesTheGameFromTheHostAndRestoringItShowsItAgain()
    {
        Game.EnterLobby();
        Assert.True(MiniGameAppShowBridge.IsFromSidebar);
        List<string> heard = [];
        MiniGameAppShowBridge.OnBackgroundChanged += background => heard.Add($"background {background}");

        Game.PassTime(TimeSpan.FromMinutes(5));
        Game.Step();
        Assert.Equal(["background True", "background False"], heard);
        Assert.Equal(("onShow", false, true), (MiniGameAppShowBridge.LastReason, MiniGameAppShowBridge.IsInBackground,
            MiniGameAppShowBridge.IsFromSidebar));
    }

    [Fact]
    public void TheHostPlaysTheDailyBoxsVideoOnItsOverlayAndOnlyAFinishedOnePays()
    {
        Game.EnterLobby();
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => Game.Shows("box_diamond/btn_buy"));
        // The first box of the day is free; the next ones take a video.
        Game.Tap("box_diamond/btn_buy");
        Game.WaitUntil(() => Game.Shows("box_diamond/obj_AD"));
        Game.Tap("MP_ItemShow/buttonOK");
        int before = Diamonds;

        Game.Tap("box_diamond/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_cancel");
        Game.WaitUntil(() => NativeSheet.Current is null);
        Game.Run(1);
        Assert.Equal(before, Diamonds);

        Game.Tap("box_diamond/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => Diamonds == before + 20);
    }

    /// <summary>
    /// The sidebar's reward is paid from its receipt while a read of the pets is out, which the server answered before the
    /// reward: the read's count of the diamonds is the older one, and the reward stays.
    /// </summary>
    [Fact]
    public void ALateReadOfThePetsLeavesTheDiamondsThatTheSidebarRewardPaidMeanwhile()
    {
        Game.EnterLobby();
        Game.Tap("btn_out_webAddCeBian");
        Game.WaitUntil(() => Game.Shows("MP_WebAddCeBianLan/btn_getReward"));
        int before = Diamonds;

        var answered = SendAPetsReadAnsweredBeforeWhatFollows();
        Game.Tap("MP_WebAddCeBianLan/btn_getReward");
        Game.WaitUntil(() => Game.Shows("MP_WebAddCeBianLan/tx_taken"));
        Assert.Equal(before + 100, Diamonds);
        Assert.False(answered());

        Game.WaitUntil(answered, 30);
        Game.Run(1);
        Assert.Equal((before + 100, before + 100), (Diamonds, Game.ServerCount(ItemIds.Diamond)));
    }
}
