namespace Emberway.Game.Tests.Progression.Idle;

using Emberway.Core.Json;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Testing;

// A claim that the backend turns away.
public sealed partial class IdleIncomeScenarios
{
    /// <summary>A claim that the backend turns away goes again after 2 s, then 4 s, or later when the backend asks for more.</summary>
    [Theory]
    [InlineData(Fault.Unavailable, 2)]
    [InlineData(Fault.TooManyRequests, 3)]
    public void ARefusedClaimWaitsAsLongAsTheBackendAsks(Fault fault, double firstWait)
    {
        Game.PassTime(TimeSpan.FromMinutes(10));
        Open();
        Game.Link.FailNext(Claim, fault, times: 2);

        Game.Tap("btn_collect");
        WaitUntilSettled();

        var sends = Game.Link.CallsTo(Claim).Select(call => call.Time).ToList();
        Assert.Equal(3, sends.Count);
        Assert.InRange(sends[1] - sends[0], firstWait, firstWait + 1);
        Assert.InRange(sends[2] - sends[1], 4, 5);
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }

    /// <summary>
    /// A success that names another claim is not this one's answer: the claim goes again under its own id, and keeps what the
    /// server pays it. A success for this claim that grants nothing takes the whole preview back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyASuccessThatNamesThisClaimSettlesIt(bool namesAnotherClaim)
    {
        Game.PassTime(TimeSpan.FromMinutes(10));
        Open();
        int before = Owned(ItemIds.Gold);
        bool answered = false;
        Game.Link.Impostor = sent =>
        {
            if (sent.Name != Claim || answered) return null;
            answered = true;
            string operation = namesAnotherClaim ? "elsewhere" : sent.Parameters.Get("rc_operationId").Text();
            object[] granted = namesAnotherClaim ? [new { item = ItemIds.Gold, count = 999_999 }] : [];
            return new { ok = true, operationId = operation, autoItems = granted };
        };

        Game.Tap("btn_collect");
        Assert.True(PlayFabManager.me!.HasPreviewedAutoIncomeClaim && Owned(ItemIds.Gold) > before);
        WaitUntilSettled();

        Assert.Equal(namesAnotherClaim ? 2 : 1, Game.Link.CallsTo(Claim).Count);
        // Ten minutes at 2.5 gold a second, and the few seconds of the taps, or nothing.
        AssertBalance(ItemIds.Gold, Game.ServerCount(ItemIds.Gold));
        Assert.InRange(Owned(ItemIds.Gold) - before, namesAnotherClaim ? 1500 : 0, namesAnotherClaim ? 1600 : 0);
    }

    /// <summary>
    /// A video's reply pays the items that it grants, with a count above nothing, unless it says that it was turned down;
    /// one without a table pays nothing and says that it failed.
    /// </summary>
    [Theory]
    [InlineData("""{"autoItems":[{"item":1,"count":45}]}""", 45, null)]
    [InlineData("""{"ok":"TRUE","autoItems":[{"item":1,"count":0},{"item":"gold","count":5},{"item":1,"count":"7"}]}""", 7, null)]
    [InlineData("""{"ok":"0","error":"ad_limit_reached","autoItems":[{"item":1,"count":45}]}""", 0, "L_loc_load_failed")]
    [InlineData("0", 0, "L_loc_load_failed")]
    [InlineData("\"no table\"", 0, "L_loc_load_failed")]
    public void AVideosReplyPaysWhatItGrantsUnlessTurnedDown(string reply, int gold, string? term)
    {
        Open();
        int before = Owned(ItemIds.Gold);

        Game.WaitFor<UI_AutoIncome>().Server_GetAllAutoItem_OverSet(Json.TryParse(reply), b_isAd: true);
        if (term is not null) Game.WaitForTerm(term);
        Game.Run(1);

        Assert.Equal(before + gold, Owned(ItemIds.Gold));
        Assert.False(Game.Shows("MP_AutoIncome/obj_loading"));
    }
}
