/*
 * Plays the forge's upgrade panel by taps and compares what it shows with the state of Forge and,
 * in some tests, with the server. A test arranges the account through Start, opens the panel from
 * its lobby entry, and pays tier by tier with "StartUpgrade". The last tier starts a timer, which
 * "btn_DiamondUpgrade" cuts short, and the level rises once "OverUpgrade" acknowledges the end.
 * Buttons change places between these steps, so tests let a second pass before a tap on a button
 * that has just appeared.
 */
namespace Emberway.Game.Tests.Forge.Panels;

using Emberway.Backend.Collections.Tech;
using Emberway.Engine.Drawing;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Collections.Training;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Collections.Training;
using Emberway.Testing;

public sealed class ForgeUpgradeScenarios : ForgePanelScenario
{
    /// <summary>
    /// Entry is also the prefix of its children's paths, such as its caption, its progress text and
    /// its red point.
    /// </summary>
    private const string Entry = "M_ForgePanel/Progress", Close = "MP_ForgeUpgrade/btn_close";

    /// <summary>
    /// Covers the whole course of one upgrade, from level 3 to 4. The two diamonds given are the
    /// exact price of the skip made further down, so that it leaves 0.
    /// </summary>
    [Fact]
    public void ThreePaymentsStartATimerWhoseEndWaitsToBeAcknowledgedAcrossARestart()
    {
        Start(gold: 10_000, diamonds: 2, arrange: AtLevel(3));
        Assert.Equal("Upgrade", Game.TextOf(Entry + "/obj_upgradeCaption"));
        Game.Tap(Entry);
        Assert.Equal(("Level 3", "Level 4"), (Game.TextOf("Level"), Game.TextOf("LevelNext")));
        Assert.Equal(2 / 3f, Game.Find("im_fenge_1").Rect.AnchorMin.X, 0.001);
        for (int paid = 1; paid <= 2; paid++)
        {
            Game.Tap("StartUpgrade");
            Assert.Equal(paid / 3f, Game.Find("Slider_Tier").Require<Slider>().Value, 0.001);
        }
        // The third payment stands outside the loop because it completes the tiers: the tier
        // slider gives way to the timer and has no 3/3 to show.
        Game.Tap("StartUpgrade");
        Assert.True(Game.Shows("Slider_Timer") && !Game.Shows("Slider_Tier") && !Game.Shows("StartUpgrade"));
        var seconds = Forge.GetNextForgeUpgradeRule()!.upgradeTimeSeconds;
        // TimeSpan writes whole seconds as hh:mm:ss only below one day, so this comparison with
        // the panel's text holds for an upgrade time shorter than that.
        string whole = $"{TimeSpan.FromSeconds(seconds)}";
        Assert.Equal((whole, whole), (Game.TextOf("Timer"), Game.TextOf("tx_remainDate")));

        // This leaves 440 seconds, 00:07:20, and the wait lets the clock run on to 00:07:16, where
        // the skip costs 2 diamonds.
        Game.PassTime(TimeSpan.FromSeconds(seconds - 440));
        Game.WaitUntil(() => Game.TextOf("Timer") == "00:07:16");
        Assert.Equal("2", Game.TextOf("tx_need"));
        Game.Tap("btn_DiamondUpgrade");
        Assert.Equal(0, Forge.CurrentDiamonds);
        Game.Tap(Close);

        // The crash falls between the skip and its acknowledgement. The entry must come back with
        // its red point and still read Lv.3, as the level rises only at the tap on "OverUpgrade".
        Game.Crash();
        Enter();
        Game.WaitUntil(() => Game.Shows($"{Entry}/redPoint") && Forge.CanOpenForgeUpgradePanel);
        Assert.Equal("Lv.3\n", Game.TextOf($"{Entry}/tx_progress"));
        Game.Tap(Entry);
        Game.Tap("OverUpgrade");
        Game.WaitUntil(() => Game.Find("odds_10").LocalScale.X > 1.04, 1);
        Assert.Equal(("Level 4", "Lv.4\n"), (Game.TextOf("Level"), Game.TextOf($"{Entry}/tx_progress")));
        Assert.Equal(Odds(level: 4, age: 2), Game.TextOf("odds_2/tx_currentProbability"));
        Game.WaitUntil(() => !Game.WaitFor<MP_ForgeUpgrade>().IsGuideBusy, 1);
        Game.Tap(Close);
        AssertServerAgrees();
    }

    /// <summary>
    /// The last payment, the skip and the acknowledgement each put another button where the finger is: a double click
    /// spends nothing on that one.
    /// </summary>
    [Fact]
    public void ADoubleClickOnAStepSpendsNothingOnTheButtonThatTakesItsPlace()
    {
        Start(gold: 10_000, diamonds: 50, arrange: Veteran);
        Game.Tap(Entry);
        Game.Tap("StartUpgrade");
        Game.Tap("btn_DiamondUpgrade");
        Assert.Equal((50, true), (Forge.CurrentDiamonds, Forge.IsForgeUpgradeInProgress));

        // The same tap was ignored just after the payment and is accepted a second later, so the
        // refusal is only a short one.
        Game.Run(1);
        Game.Tap("btn_DiamondUpgrade");
        // Read after the skip, which costs diamonds, so that the comparison below catches gold
        // spent by the tap that follows "OverUpgrade" at once.
        int gold = Forge.CurrentGold;
        Game.Tap("OverUpgrade");
        Game.Tap("StartUpgrade");
        Assert.Equal((gold, 0, 1), (Forge.CurrentGold, Forge.DisplayedForgeUpgradeTier, Forge.DisplayedForgeIndex));
    }

    /// <summary>
    /// The lobby loads again, or the language's relogin comes, while the panel is open on a level paid for and skipped with
    /// diamonds: the steps reach the server once, and training counts the skip's diamonds once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASkipInAPanelThatTheLobbyClosedIsPaidAndCountedOnce(bool b_relogin)
    {
        // A training cycle that counts diamonds: the third three days after a cycle of skills began.
        Game.ServerClock.Now = Game.DeviceClock.Now = new DateTimeOffset(2026, 3, 14, 17, 0, 0, TimeSpan.Zero);
        BattleScenario.Arrange(Game, 1, 6);
        Start(gold: 10_000, diamonds: 500, arrange: AtLevel(3));
        // Consumed serves as a baseline below, so the server's snapshot must be in and the cycle
        // must be the one that counts diamonds.
        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot
            && SkillTrainingProgress.ActivityType == SkillTrainingActivityType.Diamond, 30);
        Game.Tap(Entry);
        for (int tier = 0; tier < 3; tier++) Game.Tap("StartUpgrade");
        Game.Run(1);
        int price = Forge.GetForgeUpgradeDiamondSkipCost();
        int consumed = SkillTrainingProgress.Consumed;
        Game.Tap("btn_DiamondUpgrade");
        // A price of zero would let the sums below hold even if the skip were charged or counted
        // twice.
        Assert.True(price > 0);
        Assert.Equal((500 - price, consumed + price), (Forge.CurrentDiamonds, SkillTrainingProgress.Consumed));

        Game.LoadLobbyAgain(b_relogin, Enter);

        AssertServerAgrees();
        // A skip applied twice would leave 500 - 2 * price. The index is still 3 because nobody
        // has acknowledged the upgrade.
        Assert.Equal((500 - price, consumed + price, 3),
            (Forge.CurrentDiamonds, SkillTrainingProgress.Consumed, Forge.State.forgeIndex));
    }

    /// <summary>
    /// The 99 gold falls short of the first price, and the one sale made below brings enough for
    /// it.
    /// </summary>
    [Fact]
    public void WhatThePlayerCannotPayIsRedAndRefusedWithOneToast()
    {
        Start(gold: 99, arrange: Veteran);
        Game.Tap(Entry);
        Assert.Equal(UIManager.color_red, Game.Find("tx_upgradeCost").Require<Label>().Color);
        Assert.False(Game.Shows($"{Entry}/redPoint"));
        Game.Tap("StartUpgrade");
        AssertToast("Not enough gold");

        ForgeAndSell();
        Game.Step();
        Assert.True(Game.Shows($"{Entry}/redPoint") && Game.Shows("StartUpgrade/redPoint"));
        Game.Tap("StartUpgrade");
        Game.Run(1);
        Game.Tap("btn_DiamondUpgrade");
        AssertToast(LG.St("L_tip_no20"));

        // Closed, the panel keeps out of the tray's refusals.
        Game.Tap(Close);
        // The payment above started an upgrade and the skip was refused, so it still runs and
        // another cannot start.
        Forge.RequestStartForgeUpgrade();
        AssertToast(LG.St("L_loc_action_unavailable"));
    }

    [Fact]
    public void WhereAdsPayABadgeStandsForThePriceOfASkip()
    {
        Start(gold: 10_000, arrange: AtLevel(3));
        // Set before the panel opens, so the skip is offered for an ad: the button names the time
        // taken off, and the diamond icon and price stay empty or hidden.
        StoreGiftPackCatalog.SetPreviewPlatform(new PlatformCach { b_PurchaseCloseToADGame = true });
        Game.Tap(Entry);
        for (int tier = 0; tier < 3; tier++) Game.Tap("StartUpgrade");

        Assert.True(Game.Shows("btn_DiamondUpgrade/ADbox_UseBtn") && !Game.Shows("im_diamond") && !Game.Shows("tx_views"));
        Assert.Equal(("-30 min", ""), (Game.TextOf("btn_DiamondUpgrade/tx_name"), Game.TextOf("tx_need")));
    }

    /// <summary>
    /// Research comes with the pets' first reply, which may follow the forge's: a panel opened before it shows the price
    /// without the research and takes no payment, and must show the lower one, which is what a payment takes, once it is
    /// there.
    /// </summary>
    [Fact]
    public void APriceThatResearchLowersWhileThePanelIsOpenIsShownAtOnce()
    {
        // Holds back the pets' reply alone, so the game knows the forge but not the research
        // arranged on the server.
        Game.Link.Rule = call => call.Name == "GetPetCollectionData" ? Fault.Unavailable : Fault.None;
        Start(gold: 100_000, arrange: forge =>
        {
            AtLevel(10)(forge);
            var research = forge.Call.Section<TechResearch>();
            foreach (var node in TechResearch.CatalogOf(forge.Call).GetNodesOfType("ForgeUpgradeCost"))
                research.levels[node.uniqueKey] = node.maximumLevel;
        });
        Game.Tap(Entry);
        long fullPrice = Forge.GetForgeUpgradeGoldCost(Forge.GetNextForgeUpgradeRule());
        Assert.Equal(MP_ForgeUpgrade.FormatNumber(fullPrice), Game.TextOf("tx_upgradeCost"));
        // The server would take the full price that a payment made now is staged with.
        Assert.True(Game.Shows("obj_btnLockLoading"));
        // Calls Forge directly, past the panel's locked button, to show that the request itself is
        // refused too.
        Forge.RequestStartForgeUpgrade();
        Assert.Equal(100_000, Forge.CurrentGold);

        Game.Link.Rule = null;
        Game.WaitUntil(() => TechTreeProgress.HasServerData, 60);
        Game.Step();
        long price = Forge.GetForgeUpgradeGoldCost(Forge.GetNextForgeUpgradeRule());
        // The price must be lower but not zero, or the payment below would prove nothing about the
        // gold taken.
        Assert.InRange(price, 1, fullPrice - 1);
        Assert.Equal(MP_ForgeUpgrade.FormatNumber(price), Game.TextOf("tx_upgradeCost"));
        Game.Tap("StartUpgrade");
        Assert.Equal(100_000 - price, Forge.CurrentGold);
    }

    /// <summary>
    /// The panel stays closed here, so the entry has to light up from the arrival of the research
    /// alone.
    /// </summary>
    [Fact]
    public void TheUpgradeEntryLightsWhenResearchThatArrivesLaterBringsThePriceWithinTheGold()
    {
        // Lies between the two prices: too little for the full one, enough for the researched one.
        // The assertions on both prices fail first if the tables move out of that range.
        const int gold = 9_000;
        Game.Link.Rule = call => call.Name == "GetPetCollectionData" ? Fault.Unavailable : Fault.None;
        Start(gold: gold, arrange: forge =>
        {
            AtLevel(10)(forge);
            var research = forge.Call.Section<TechResearch>();
            foreach (var node in TechResearch.CatalogOf(forge.Call).GetNodesOfType("ForgeUpgradeCost"))
                research.levels[node.uniqueKey] = node.maximumLevel;
        });
        Assert.True(Forge.GetForgeUpgradeGoldCost(Forge.GetNextForgeUpgradeRule()) > gold);
        Assert.False(Game.Shows($"{Entry}/redPoint"));

        Game.Link.Rule = null;
        Game.WaitUntil(() => TechTreeProgress.HasServerData, 60);
        Assert.True(Forge.GetForgeUpgradeGoldCost(Forge.GetNextForgeUpgradeRule()) <= gold);
        Game.WaitUntil(() => Game.Shows($"{Entry}/redPoint"), 1);
    }

    [Fact]
    public void TheHighestLevelHasNothingToBuy()
    {
        Start(arrange: AtLevel(35));
        // The lobby's entry offers no upgrade either.
        Assert.Equal("Max level", Game.TextOf(Entry + "/obj_upgradeCaption"));
        Game.Tap(Entry);
        // With no next level, the column for the next odds repeats those of level 35.
        Assert.Equal(
            [" 35（Max level）", "", "Fully upgraded", "", "Max level", Odds(level: 35, age: 10)],
            new[] { "Level", "LevelNext", "Detail", "Timer", "tx_upgradeCost", "odds_10/tx_nextProbability" }.Select(Game.TextOf));
        // Grey is only the look: the button still takes the tap and answers with a toast.
        Assert.Equal(Effect.Grey, Game.Find("StartUpgrade").Get<Image>()!.Effect);
        Game.Tap("StartUpgrade");
        AssertToast(LG.St("L_loc_chest_max"));
    }

    /// <summary>
    /// Negative input counts as zero. 1250 is 1.25K and rounds up to 1.3K, while 3B drops its empty
    /// decimal. 3725 seconds are 3600 + 120 + 5, so 01:02:05, and 360,000 seconds stay 100 hours
    /// instead of turning into days.
    /// </summary>
    [Fact]
    public void PricesAndTimesAreBrief()
    {
        Assert.Equal(
            ["0", "999", "1.3K", "2.5M", "3B"],
            new long[] { -1, 999, 1250, 2_500_000, 3_000_000_000 }.Select(MP_ForgeUpgrade.FormatNumber));
        Assert.Equal(
            ["00:00:00", "01:02:05", "100:00:00"],
            new long[] { -1, 3725, 360_000 }.Select(MP_ForgeUpgrade.FormatDuration));
    }
}
