namespace Emberway.Game.Tests.Presentation;

using System.Text.RegularExpressions;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Localization;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Data;

/// <summary>The where-to-get box of gold and diamonds: each row that names a page leads there, and the box holds its rows.</summary>
public sealed class GetWayScenarios : GameTest
{
    public static TheoryData<int, string, string> RowsThatLead => new()
    {
        { ItemIds.Gold, "goldBox/idle", "MP_AutoIncome" },
        { ItemIds.Gold, "goldBox/tasks", "M_Task" },
        { ItemIds.Diamond, "diamondBox/tasks", "M_Task" },
        { ItemIds.Diamond, "diamondBox/store", "M_Mall" },
    };

    /// <summary>
    /// The box is opened over what shows the item, as the mail: the page comes in front of that, pages that open behind
    /// the popups too, and closing it leads back there.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowsThatLead))]
    public void ARowThatNamesAPageTakesThePlayerThere(int item, string row, string page)
    {
        Game.EnterLobby().Tap("btn_out_mail");
        Game.WaitUntil(() => Game.Shows("MP_Mail/btn_close"), seconds: 1);
        UI_GetWay.me!.CallSetMe(item);
        Game.WaitUntil(() => Game.Shows("MP_GetWay/" + row), seconds: 1);
        Game.Tap("MP_GetWay/" + row);
        Game.WaitUntil(() => Game.Shows(page), seconds: 3);
        Assert.True(UIManager.IsClosed(Game.Find("MP_GetWay")));

        Game.Run(1);
        Game.Tap(page + "/btn_close");
        Game.WaitUntil(() => UIManager.IsClosed(Game.Find(page)), seconds: 3);
        Game.Tap("MP_Mail/btn_close");
    }

    /// <summary>
    /// Only a row that leads somewhere wears the arrow and takes a tap; the box ends under its last row, in every language
    /// and in a narrow window as in a small one.
    /// </summary>
    [Fact]
    public void OnlyRowsThatLeadLookTappableAndTheBoxFitsItsRows()
    {
        Game.EnterLobby();
        foreach (string language in new[] { Localization.English, Localization.SimplifiedChinese, Localization.TraditionalChinese, Localization.Korean })
        {
            LG.SetLanguage(language);
            Localization.Refresh();
            foreach (var (item, box) in new[] { (ItemIds.Gold, "goldBox"), (ItemIds.Diamond, "diamondBox"), (ItemIds.Hammer, "tx_notHaveTip") })
            {
                UI_GetWay.me!.CallSetMe(item);
                foreach (var (width, height) in new[] { (441, 784), (351, 624) })
                {
                    Display.Resize(width, height);
                    Game.Run(0.5);
                    var shown = Game.Find("MP_GetWay/" + box);
                    Assert.True(Emberway.Testing.Scenario.Widgets.IsShown(shown));
                    AssertShownTextsFit<UI_GetWay>();
                    AssertEndsUnder(item == ItemIds.Hammer ? shown : shown.Children.Last(Emberway.Testing.Scenario.Widgets.IsShown));
                    Game.Photograph($"getway_{item}_{Regex.Replace(language, @"\W", "")}_{width}x{height}");
                }
            }
        }

        foreach (var row in Game.Find("MP_GetWay/goldBox").Children.Concat(Game.Find("MP_GetWay/diamondBox").Children))
            Assert.Equal(row.Find("go") is not null, row.Get<Button>() is not null);
        Assert.Null(Game.Find("MP_GetWay/goldBox/selling").Get<Button>());
        LG.SetLanguage(Localization.English);
        Localization.Refresh();
    }

    /// <summary>The window's bottom lies within a row's height of the last thing it shows: no empty well under the rows.</summary>
    private void AssertEndsUnder(Node last)
    {
        var window = Canvases.ScreenBox(Game.Find("MP_GetWay/window"));
        var bottom = Canvases.ScreenBox(last);
        Assert.InRange(bottom.Y - window.Y, 0, bottom.Height);
    }
}
