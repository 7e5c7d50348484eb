namespace Emberway.Game.Tests.Presentation.Manager;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Testing.Pictures;
using static Emberway.Game.Tests.Session.LoginSteps;

/// <summary>Where a toast comes up.</summary>
public sealed class ToastScenarios : BattleScenario
{
    private const string Text = "Clear stage 2-4 to unlock";

    private Box ToastBox() => Canvases.ScreenBox(Game.Find("toast"));

    /// <summary>The defeat's result over the boss fight: the toast stays clear of its window, title and all.</summary>
    [Fact]
    public void AToastOverAnOpenPopupLeavesItsWindowClear()
    {
        StartBossFight();
        // The day's login task hangs its board where a toast of the fight comes, which would move the toast aside.
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        Prompts.Plain(Text);
        Game.Step();
        var alone = ToastBox();
        Game.Run(1.5);

        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_callVictoryPannel"));
        Game.Tap("MP_Relive/btn_callVictoryPannel");
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/obj_lose"));
        Game.Run(1);
        Prompts.Plain(Text);
        Game.Step();
        Game.Photograph("toast_over_defeat");

        var window = Canvases.ScreenBox(Game.Find("MP_VictoryReal/window"));
        var toast = ToastBox();
        Assert.False(toast.Overlaps(window), $"toast {toast} on window {window}");
        Assert.True(toast.Y > window.Max.Y && toast.Max.Y < Display.Height, $"toast {toast} above {window}");
        // With nothing open it stays where it comes, which is where the window now stands.
        Assert.True(alone.Overlaps(window), $"toast alone {alone}");
        Assert.True(Game.ShowsText(Text));
    }

    /// <summary>
    /// A toast over the dungeon's floors comes up above their window in every language, two lines of words or one, and
    /// stays clear of the currency bar until it fades.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("zh-CN")]
    [InlineData("zh-TW")]
    [InlineData("ko-KR")]
    public void AToastOverAPopupComesUpAboveItWhateverTheLanguageWrapsItTo(string locale)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        StartAt(1, 6);
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start"));
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/tx_layer"));
        Game.Run(1);
        Prompts.Term("L_loc_dungeon_sweep_queued");
        Game.Step();
        Game.Photograph($"toast_over_floors.{locale}");

        var body = Game.Find("toast");
        var space = body.Parent!.Parent!;
        var window = Canvases.BoxIn(Game.Find("MP_ModeReady/window"), space);
        var toast = Canvases.BoxIn(body, space);
        Assert.True(toast.Y > window.Max.Y, $"toast {toast} not above {window}");
        Game.Run(0.8);
        toast = Canvases.BoxIn(body, space);
        var bar = Canvases.ExtentIn(Game.Find("GoldExp"), space);
        Assert.True(toast.Max.Y <= bar.Y, $"toast {toast} under the currency bar {bar}");
    }

    /// <summary>
    /// The lobby's entries stay in view beside the black of a fall: the toast of a locked one tapped then stands clear of
    /// the crest and the words, whether the black is still coming down or whole.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0.1f)]
    [InlineData(540, 960, 1f)]
    [InlineData(1280, 800, 1f)]
    public void AToastOfAnEntryTappedAsTheHeroFallsStandsClearOfTheBlacksWords(int width, int height, float coverage)
    {
        StartAt(2, 1);
        Display.Resize(width, height);
        Game.Run(1);
        Hero.TakeDamage(1e6, 0);
        var black = Game.Find("BlackShow").Require<Fader>();
        Game.WaitUntil(() => black.Alpha >= coverage);
        Game.Tap("btn_out_passReward");
        Game.Step();
        Game.Photograph($"toast_over_fall_{width}x{height}");

        var toast = ToastBox();
        foreach (string part in (string[])["crest", "tx_title", "tx_reback", "advice"])
        {
            var box = Canvases.ScreenBox(Game.Find("BlackShow/" + part));
            Assert.False(toast.Overlaps(box), $"toast {toast} on {part} {box}");
        }
        Assert.True(toast.Y >= 0 && toast.Max.Y <= Display.Height, $"toast {toast} off the screen");
        Assert.True(Game.ShowsText(Text));
    }

    /// <summary>
    /// The pause stands in front of every panel of the fight, dim and all: a toast that comes while it is up, as one that the
    /// pause's own buttons bring, is drawn over that dim rather than greyed out beneath it.
    /// </summary>
    [Fact]
    public void AToastComesInFrontOfTheBattlesPause()
    {
        StartBossFight();
        Game.Run(1);
        UIManager.uiManager!.CallMP_Pause();
        Game.Run(0.5);
        Prompts.Plain(Text);
        Game.Step();
        Game.Photograph("toast_over_pause");

        var (toast, pause) = (Game.Find("toast"), Game.Find("MP_Pause"));
        Assert.True(DrawOrder(toast).CompareTo(DrawOrder(pause)) > 0, "the toast lies under the pause");
        Assert.True(Game.ShowsText(Text));
    }

    /// <summary>
    /// A toast said as a rewarded video is asked for, as the idle income's "Loading... (AD)", stays readable over the
    /// video's sheet that opens after it, whose dim all but blacks out what lies under it.
    /// </summary>
    [Fact]
    public void AToastStaysInFrontOfTheVideoSheetThatOpensAfterIt()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        Prompts.Plain(Text);
        Assert.NotNull(NativeSheet.Open(NativeSheet.VideoTemplate, "", "", _ => { }));
        Game.Run(0.3);
        Game.Photograph("toast_over_video_sheet");
        AssertTheToastIsDrawnInFront();
        NativeSheet.Current!.BtnCancel();
    }

    /// <summary>
    /// The warning of a disk that refuses the game's writes stays four seconds; a message popup that opens meanwhile, as the
    /// network's does, comes in front of the panels, but must not cover the warning for the rest of its time.
    /// </summary>
    [Fact]
    public void ALongToastStaysInFrontOfAPopupThatOpensAfterIt()
    {
        Game.EnterLobby();
        Display.Resize(1280, 1024);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        UIManager.uiManager!.CallPrompt(LG.St(UIManager.DiskRefusesTerm), UIManager.LongPrompt, UIManager.DiskRefusesTerm);
        Game.Run(1);
        UI_PopCom.me!.CallPopCom(LG.St("L_tip_networkerbcready"), LG.St("L_queding"));
        Game.Run(1.4);
        Game.Photograph("toast_over_popup");
        AssertTheToastIsDrawnInFront();
    }

    /// <summary>
    /// The toast's dark plate fills most of its box on the screen: under a popup or sheet, that box shows their light
    /// windows instead, and white words alone would not tell the two apart.
    /// </summary>
    private void AssertTheToastIsDrawnInFront()
    {
        using var picture = Photographer.Take();
        var box = ToastBox();
        var (insetX, insetY) = (box.Size.X * 0.1f, box.Size.Y * 0.2f);
        int dark = 0, all = 0;
        for (int x = (int)(box.X + insetX); x < (int)(box.Max.X - insetX); x++)
            for (int y = (int)(box.Y + insetY); y < (int)(box.Max.Y - insetY); y++)
            {
                var pixel = picture.GetPixel(x, Display.Height - 1 - y);
                all++;
                if (Math.Max(pixel.Red, Math.Max(pixel.Green, pixel.Blue)) < 100) dark++;
            }
        Assert.True(dark > all / 2, $"the toast's plate shows in {dark} of {all} pixels of its box");
        Assert.True(Game.ShowsText(Game.Find("toast").GetBelow<Engine.Text.Label>()!.Text));
    }

    /// <summary>
    /// A toast keeps clear of the ribbon that heads a window, standing out above its top, as of the window: the "New
    /// feature" board's, which leaves the lobby free to tap, as a locked entry is tapped; and the rewards' "Rewards", as
    /// they open.
    /// </summary>
    [Theory]
    [InlineData("middleTip", "board", 720, 1280, 0)]
    [InlineData("middleTip", "board", 360, 640, 0)]
    [InlineData("middleTip", "board", 900, 960, 0)]
    [InlineData("MP_ItemShow", "window", 720, 1280, 2)]
    [InlineData("MP_ItemShow", "window", 360, 640, 2)]
    [InlineData("MP_ItemShow", "window", 360, 640, 7)]
    [InlineData("MP_ItemShow", "window", 1280, 1000, 7)]
    public void AToastKeepsClearOfAWindowAndItsRibbon(string panel, string window, int width, int height, int rewards)
    {
        Game.EnterLobby();
        Display.Resize(width, height);
        if (panel == "middleTip")
        {
            UIManager.ReadyTipBillborad("Boost", guideID: 0);
            LobbyManager.me!.CallMP_NewSystemTips();
            Game.WaitUntil(() => Game.ShowsText("Boost"));
            Game.Run(0.5);
            Game.Tap("btn_out_passReward");
        }
        else
        {
            // In the frame that the rewards open in, as a claim's toast; they are measured once they stand at their size.
            // Seven fill two rows, which stand where the toast comes while their ribbon stands above it: the toast, moved
            // above the rows, must not land on the ribbon.
            LobbyManager.me!.CallItemShow([.. Enumerable.Range(0, rewards).Select(i => $"{(i % 2 == 0 ? 1 : 20)}|{i + 1}")], "", null);
            Prompts.Plain(Text);
            Game.Run(0.35);
        }
        Game.Step();
        Game.Photograph($"toast_by_{panel}_{width}x{height}_{rewards}");

        var toast = ToastBox();
        foreach (string part in (string[])[window, "heading"])
        {
            var box = Canvases.ScreenBox(Game.Find($"{panel}/{part}"));
            Assert.False(toast.Overlaps(box), $"toast {toast} on {part} {box}");
        }
        Assert.True(toast.Y >= 0 && toast.Max.Y <= Display.Height, $"toast {toast} off the screen");
        Assert.True(Game.ShowsText(Text));
    }

    /// <summary>The canvas's order, then the place among its children: what is drawn later comes in front.</summary>
    private static (int Order, int Place) DrawOrder(Node node)
    {
        var canvas = node.GetAbove<Canvas>()!;
        var top = node;
        while (top.Parent != canvas.Node) top = top.Parent!;
        return (canvas.Order, top.SiblingIndex);
    }

    /// <summary>
    /// The stamina shop opens with its "not enough", in the frame of the toast, before it has dimmed the screen or grown to
    /// its size; the login's form dims nothing. In each window the toast keeps clear of the window once it stands.
    /// </summary>
    [Theory]
    [InlineData("MP_BuyTiLi/window")]
    [InlineData("loginForm/window")]
    public void AToastKeepsClearOfAPopupThatOpensWithItOrDimsNothing(string window)
    {
        bool login = window.StartsWith("login", StringComparison.Ordinal);
        if (login) Game.BootToLoginForm();
        else
        {
            Game.Arrange(call => call.Account.Items.Set(ItemIds.Stamina, 0));
            StartAt(1, 3);
        }
        foreach (var (width, height) in ((int, int)[])[(540, 960), (720, 1400), (900, 960)])
        {
            Display.Resize(width, height);
            Game.Run(1.5);
            if (login) Game.LogIn(Email, "12345");
            else Assert.False(SaveManager.me!.CheckTicketAndUse(LevelMode.XunHuan));
            Game.Run(0.4);
            var (toast, box) = (ToastBox(), Canvases.ScreenBox(Game.Find(window)));
            Game.Photograph($"toast_by_{window.Split('/')[0]}_{width}x{height}");
            Assert.False(toast.Overlaps(box), $"{width}x{height}: toast {toast} on window {box}");
            Assert.True(toast.Y >= 0 && toast.Max.Y <= Display.Height, $"{width}x{height}: toast {toast} off the screen");
            if (!login) Game.Tap("MP_BuyTiLi/btn_close");
        }
    }
}
