namespace Emberway.Game.Tests.Progression.Idle;

using Emberway.Backend.Progression;
using Emberway.Core.Json;
using Emberway.Game.Session.Client;

// Snapshots of the idle income whose answers come after a claim has changed what the server holds.
public sealed partial class IdleIncomeScenarios
{
    /// <summary>
    /// A snapshot is asked for while a watched video's claim waits for the currencies; the server answers it before the claim
    /// reaches it, and the answer comes after the claim's, once the popup has closed. The lobby's snapshot keeps the day's
    /// videos and the income as the claim left them, so that the popup opened again offers no video that the day no longer
    /// pays.
    /// </summary>
    [Fact]
    public void ASnapshotAnsweredBeforeAVideosClaimLeavesTheClaimsCounts()
    {
        var videos = OpenWithVideos();
        Assert.True(Save.TryBeginExternalCurrencySync(out string? token));
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.Run(2);
        Assert.Empty(Game.Link.CallsTo(AdClaim));

        int reads = Game.Link.CallsTo("GetSetTime").Count;
        Game.Link.AnswerAfter("GetSetTime", 8);
        PlayFabManager.me!.Server_GetAutoData(0);
        Assert.Equal(reads + 1, Game.Link.CallsTo("GetSetTime").Count);
        Save.EndExternalCurrencySync(token);
        Game.WaitUntil(() => Game.TextOf("tx_adRemaining") == "(2/3)");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Game.Run(1);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Tap("MP_AutoIncome/btn_close");
        Game.Run(10);
        Assert.Equal(Game.OnServer(call => 3 - call.Section<IdleAccrual>().adClaims), Save.autoIncomeData?["auto_ADRemainCount"].ToInt());
        Open();
        Assert.Equal("(2/3)", Game.TextOf("tx_adRemaining"));
    }
}
