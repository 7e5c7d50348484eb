namespace Emberway.Backend.Progression;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Progression;

[Section("idleIncome")]
public sealed class IdleAccrual
{
    /// <summary>The Unix second, on the server's clock, from which income is due.</summary>
    public long since;

    /// <summary>The claim that began this accrual; empty before the first.</summary>
    public string baseOperationId = "";

    public int adDay, adClaims;
}

internal static class IdleIncomeFunctions
{
    /// <summary>The income that waits, and the stamina. Asking changes nothing.</summary>
    public static JsonObject Snapshot(Call call)
    {
        var terms = IdleIncomeTerms.Of(call);
        int seconds = DueSeconds(call, terms);
        return Stamina.AddTo(new JsonObject
        {
            ["collectedSeconds"] = seconds,
            ["maxSeconds"] = terms.CapSeconds,
            ["goldPerSecond"] = terms.GoldPerSecond,
            ["hammerPerMinute"] = terms.HammerPerMinute,
            ["goldCount"] = IdleIncome.Gold(terms.GoldPerSecond, seconds),
            ["hammerCount"] = IdleIncome.Hammers(terms.HammerPerMinute, seconds),
            ["adRewardSeconds"] = terms.AdRewardSeconds,
            ["auto_ADRemainCount"] = AdClaimsLeft(call),
            ["baseOperationId"] = call.Section<IdleAccrual>().baseOperationId,
            ["readOnlyProtocolVersion"] = 1,
        }, call);
    }

    /// <summary>An upkeep and not a step for new accounts, so that one without the section is never owed a full cap.</summary>
    [Upkeep]
    private static void StartAccruing(Call call)
    {
        var accrual = call.Section<IdleAccrual>();
        if (accrual.since == 0) accrual.since = call.NowSeconds;
    }

    [CloudFunction("GetAllAutoItem")]
    private static object GetAllAutoItem(Call call) => Claim(call, operationId =>
    {
        var (accrual, terms) = (call.Section<IdleAccrual>(), IdleIncomeTerms.Of(call));
        if (call.Args.Text("rc_previousBaseOperationId", accrual.baseOperationId) != accrual.baseOperationId)
            return new Payout { error = IdleIncome.BaseConflict };

        int seconds = DueSeconds(call, terms);
        (accrual.since, accrual.baseOperationId) = (Math.Max(accrual.since, call.NowSeconds), operationId);
        return Pay(call, terms, seconds);
    });

    /// <summary>
    /// That a video was watched is only the game's word: it is believed only from a game that can show one, and within the
    /// daily limit.
    /// </summary>
    [CloudFunction("GetAutoItemAD")]
    private static object GetAutoItemAD(Call call) => Claim(call, _ =>
    {
        if (!call.Server.Options.RewardedAds)
        {
            call.Bounded("an ad view from a game without ads");
            return new Payout { error = "ad_unavailable" };
        }
        if (!call.Args.Bool("rc_adCompleted", false)) return new Payout { error = "ad_not_completed" };
        if (AdClaimsLeft(call) == 0) return new Payout { error = "ad_limit_reached" };

        var (accrual, terms) = (call.Section<IdleAccrual>(), IdleIncomeTerms.Of(call));
        (accrual.adClaims, accrual.adDay) = (AdClaimsToday(call) + 1, Math.Max(accrual.adDay, call.Today));
        return Pay(call, terms, terms.AdRewardSeconds);
    });

    /// <summary>Pays once for an operation id, and answers with that payout and the present state.</summary>
    private static JsonObject Claim(Call call, Func<string, Payout> pay)
    {
        string operationId = call.Args.Id("rc_operationId");
        var payout = call.Once(operationId, () => pay(operationId), accepted: outcome => outcome.error == "");

        var reply = Snapshot(call);
        reply["operationId"] = operationId;
        reply["ok"] = payout.error == "";
        reply["claimNotCommitted"] = payout.error != "";
        reply["error"] = payout.error;
        // The server day of the payout, which a resend answered after midnight gives as the first send took it; 0 from a
        // receipt kept before it was named.
        reply["claimDay"] = payout.day;
        reply["autoItems"] = Json.ToTree(new[]
        {
            new { item = ItemIds.Gold, count = payout.gold },
            new { item = ItemIds.Hammer, count = payout.hammers },
        });
        return reply;
    }

    private static Payout Pay(Call call, IdleIncomeTerms terms, int seconds)
    {
        var payout = new Payout
        {
            gold = IdleIncome.Gold(terms.GoldPerSecond, seconds),
            hammers = IdleIncome.Hammers(terms.HammerPerMinute, seconds),
        };
        call.Account.Items.Add(ItemIds.Gold, payout.gold);
        call.Account.Items.Add(ItemIds.Hammer, payout.hammers);
        payout.day = call.Today;
        return payout;
    }

    private static int DueSeconds(Call call, IdleIncomeTerms terms) =>
        (int)Math.Clamp(call.NowSeconds - call.Section<IdleAccrual>().since, 0, terms.CapSeconds);

    /// <summary>A day before the last video's is that day still: a clock set back a day and forward again gives no more views.</summary>
    private static int AdClaimsToday(Call call) =>
        call.Section<IdleAccrual>() is var accrual && call.Today <= accrual.adDay ? accrual.adClaims : 0;

    /// <summary>The server's own setting decides the edition, whatever "rc_adGame" says.</summary>
    private static int AdClaimsLeft(Call call) => call.Server.Options.RewardedAds
        ? Math.Max(0, IdleIncome.AdDailyLimit(call.Server.Options.AdPaidEdition) - AdClaimsToday(call))
        : 0;

    private sealed class Payout
    {
        public string error = "";
        public int gold, hammers, day;
    }
}
