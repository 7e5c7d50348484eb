namespace Emberway.Game.Tests.Progression;

using Emberway.Backend.Store;
using Emberway.Game.Progression.Mail;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Supply;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>
/// One account on two devices: the other device makes the same claim as this one, under an operation of its own, just
/// before this device's claim reaches the server, or just after. The server pays the reward once, this device ends showing
/// the server's balance with its wait down, and a claim that came too late says so.
/// </summary>
public sealed class OtherDeviceClaimScenarios : ProgressionScenario
{
    public enum When
    {
        /// <summary>The other device's claim reaches the server just before this one's.</summary>
        First,

        /// <summary>Just after this one's, before this device hears its answer.</summary>
        After,
    }

    /// <param name="Ids">The parameters that name the claim's operation, which the other device chooses anew.</param>
    /// <param name="Done">The page shows the reward as taken.</param>
    /// <param name="Told">What this device says when the other device's claim came first.</param>
    /// <param name="Send">What sends a claim that the tap only queued.</param>
    private sealed record Claim(
        string Function, string[] Ids, int Item, int Amount, Action<OtherDeviceClaimScenarios> Open, string Tap,
        Func<OtherDeviceClaimScenarios, bool> Done, string Told, Action<OtherDeviceClaimScenarios>? Send = null);

    private static readonly Dictionary<string, Claim> Claims = new()
    {
        ["mail"] = new("MailItemTake", ["rc_operationId"], ItemIds.Diamond, 100, test =>
        {
            test.EnterQuietLobby();
            test.Game.WaitUntil(() => MailBox.HasNews);
            test.Game.Tap("btn_out_mail");
            test.Game.WaitFor<UI_Mail>();
            test.Game.Tap("mail_0");
        }, "btn_take", test => !test.Game.Shows("btn_take"), "Already claimed."),
        ["sign-in"] = new("GetDailyPackage", ["rc_operationId"], ItemIds.Gold, 5000, test =>
        {
            test.ArrangeCleared(1, 2);
            test.EnterQuietLobby();
            test.Game.Tap("btn_out_7day");
            test.Game.WaitUntil(() => test.Game.Shows("MP_7Day"));
        }, "day_01", test => test.Game.Shows("day_01/getOver"), "Already claimed."),
        ["day level"] = new("GetDayLevelReward", ["rc_requestID"], ItemIds.Gold, 500, test =>
        {
            test.ArrangeCleared(1, 10);
            test.EnterQuietLobby();
            test.Game.Tap("btn_out_dayLevelReward");
            test.Game.WaitUntil(() => test.Game.Shows("MP_DayLevelReward"));
        }, "reward_01/btn_Claimed", test => !test.Game.Shows("reward_01/btn_Claimed"), "Already claimed."),
        ["pass"] = new("GetPassReward", ["rc_requestID"], ItemIds.Gold, 2000 + 3500, test =>
        {
            test.ArrangeCleared(2, 8);
            test.EnterQuietLobby();
            test.Game.WaitUntil(() => Save.storeDataGetOver);
            test.Game.Tap("btn_out_passReward");
            test.Game.WaitUntil(() => test.Game.Shows("MP_PassReward") && test.Game.Shows("row_00"));
        }, "btn_claimAll", test => test.Game.Shows("row_00/btn_getFree/im_getOver"), "Already claimed."),
        ["supply line"] = new("ClaimSupplyLineFreeStage", ["rc_requestID"], ItemIds.Diamond, 60, test =>
        {
            test.ArrangeCleared(5, 10);
            test.EnterQuietLobby();
            test.Game.WaitUntil(() => Save.storeDataGetOver && test.Game.Shows("btn_out_supply/redPoint"));
            test.Game.Tap("btn_out_supply");
            test.Game.WaitUntil(() => Engine.Scenes.Scenes.Find<UI_SupplyLine>()?.serverState is not null);
        }, "stage_01/btn_claim", test => test.Game.Shows("stage_01/im_claimed"), "Claimed"),
        ["vip card"] = new("GetVipCardDayReward", ["rc_operationId"], ItemIds.Diamond, 60, test =>
        {
            test.Game.Arrange(call => call.Section<StoreState>().vipCards[0] = new VipCard { endDate = "2099-01-01 00:00:00" });
            test.EnterQuietLobby();
            test.Game.Tap("btn_out_mall");
            test.Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true, dataStoreVIPCardM: not null }
                && test.Game.Find("vip_0")?.Get<UI_StoreHead>() is { b_cardInitOver: true, b_cardIsActive: true });
        }, "vip_0/btn_vipCardDayGet", test => test.Game.Find("vip_0")!.Get<UI_StoreHead>()!.ob_todayGetOverMark!.Active,
            "Already claimed."),
        ["online"] = new("ClaimOnlineRewardsBatch", ["rc_operationId"], ItemIds.Gold, 8800, test =>
        {
            test.ArrangeOnlineToday(2700);
            test.EnterQuietLobby();
            test.Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
            test.Game.Tap("btn_out_onlineRewards");
            test.Game.WaitUntil(() => test.Game.Shows("Reward_8"));
        }, "Reward_3/btn_claim", _ => OnlineRewardProgress.IsClaimed(3),
            "Some online rewards had changed and were refreshed.", test =>
        {
            // The page sends its claims when it closes.
            test.CloseRewards();
            test.Game.Tap("MP_OnlineRewards/btn_close");
        }),
    };

    public static TheoryData<string, When> Cases()
    {
        var cases = new TheoryData<string, When>();
        foreach (string name in Claims.Keys)
        {
            foreach (var when in Enum.GetValues<When>()) cases.Add(name, when);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AClaimThatTheOtherDeviceMadeToo(string name, When when)
    {
        var claim = Claims[name];
        claim.Open(this);
        int before = Game.ServerCount(claim.Item);
        var other = new OtherDevice(Game);
        bool made = false;
        void MakeItThere(SentCall call)
        {
            if (call.Name != claim.Function || made) return;
            made = true;
            _ = other.Repeat(call, claim.Ids);
        }
        if (when == When.First) Game.Link.Delivering += MakeItThere;
        else Game.Link.Delivered += MakeItThere;

        bool told = false;
        Game.Tap(claim.Tap);
        claim.Send?.Invoke(this);
        Game.WaitUntil(() =>
        {
            told |= Game.ShowsText(claim.Told);
            return made && Game.Link.IsQuiet && !Game.Shows("waitPannle") && !Game.Shows("maskCanvas")
                && Save.IsCoinUploadIdle();
        }, seconds: 120);
        Game.Photograph($"other_device_{name.Replace(' ', '_')}_{when}");

        Assert.Equal(before + claim.Amount, Game.ServerCount(claim.Item));
        // After it, the page's own look of a taken reward may read as the refusal does.
        Assert.True(told || when == When.After, $"\"{claim.Told}\" was not said");
        Assert.True(claim.Done(this), "the page does not show the reward taken");
        if (Owned(claim.Item) != Game.ServerCount(claim.Item))
        {
            // The other device's reward reaches this one's balances with its next login.
            Assert.Equal(When.First, when);
            Game.Crash();
            Game.Boot();
            EnterQuietLobby();
        }
        AssertBalance(claim.Item, before + claim.Amount);
    }
}
