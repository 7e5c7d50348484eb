namespace Emberway.Game.Tests.Progression.Attributes;

using Emberway.Backend.Progression;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;

// Upgrades more than one batch can carry, and a batch that the backend carries out only in part.
public sealed partial class AttributeScenarios
{
    /// <summary>A batch carries a hundred upgrades at most: the rest follow at once, under an operation of their own.</summary>
    [Fact]
    public void UpgradesPastAHundredGoUpInASecondBatchOnceTheFirstIsAnswered()
    {
        ArrangeCleared(5, 20);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, 50_000_000));
        EnterQuietLobby();
        Game.Tap("Btn_DiaAttUp");
        Game.WaitFor<UI_DiaAttUp>();
        Game.WaitUntil(() => DiaAttUpProgress.HasServerData);

        int made = 0;
        foreach (int attributeID in DiaAttUpCatalog.GetAttributeIDs())
            while (made < 150 && DiaAttUpProgress.TryUpgradeLocally(attributeID, out _)) made++;
        Assert.Equal(150, made);
        Close();
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations, 60);

        var batches = Game.Link.CallsTo(Batch);
        Assert.Equal([100, 50], batches.Select(call => call.Parameters.Get("rc_operations").Text().Split(',').Length));
        Assert.NotEqual(batches[0].Parameters.Get("rc_operationId").Text(), batches[1].Parameters.Get("rc_operationId").Text());
        Assert.Equal(150, Game.OnServer(call => call.Section<AttributeLevels>().levels.Values.Sum()));
        AssertBalance(ItemIds.GreenDiamond, Owned(ItemIds.GreenDiamond));
    }

    /// <summary>
    /// A disk that stays full for minutes holds the batch back, as the note that it went out cannot be stored; once there is
    /// room, the batch goes at the next of its tries, not never.
    /// </summary>
    [Fact]
    public void ABatchThatAFullDiskHeldBackGoesSoonOnceThereIsRoom()
    {
        OpenWith(greenDiamonds: 1000);
        Game.AllowError("");
        Game.Host.Storage.FailWrites = true;
        Game.Tap(Attack + "btn_claim");
        Close();
        Game.Run(180);
        Assert.Equal((0, 0), (Game.Link.CallsTo(Batch).Count, ServerLevel));
        Assert.True(DiaAttUpProgress.HasPendingOperations);

        Game.Host.Storage.FailWrites = false;
        double roomAt = Clock.RealTime;
        Game.WaitUntil(() => ServerLevel == 1 && !DiaAttUpProgress.HasPendingOperations, 60);
        Assert.InRange(Clock.RealTime - roomAt, 0, 35);
        Assert.Equal(1, DiaAttUpProgress.GetLevel(1));
    }

    /// <summary>
    /// Another device spent the green diamonds that the second of two upgrades was to take, and a kill's drop sets off up
    /// while their batch is out, so that its answer's balance cannot be taken: the backend skips that upgrade at no cost,
    /// and the balance shown gives back the price that its tap took.
    /// </summary>
    [Fact]
    public void AnUpgradeSkippedWhileADropIsOnItsWayUpGivesItsPriceBack()
    {
        OpenWith(greenDiamonds: 1000);
        Game.Tap(Attack + "btn_claim");
        int first = 1000 - Owned(ItemIds.GreenDiamond);
        Game.Tap(Attack + "btn_claim");
        Assert.Equal(2, DiaAttUpProgress.GetLevel(1));
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Account.Items.Set(ItemIds.GreenDiamond, first));
        var dropped = DropAsTheBatchGoes(4);
        Close();
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations, 60);
        Save.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => !Save.HasPendingItemUpload(ItemIds.GreenDiamond) && !SaveManager.b_upCoinDoing, 60);

        Assert.True(dropped());
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
        Assert.Equal(4, Game.ServerCount(ItemIds.GreenDiamond));
        // What the other device spent, the game hears of at the next balance that it can take.
        Assert.Equal(1000 - first + 4, Owned(ItemIds.GreenDiamond));
    }

    /// <summary>
    /// The game crashes with an upgrade in its journal that has not gone out, and another device raises the same attribute
    /// meanwhile with its own green diamonds. The login pays the upgrade from a balance that holds that device's spend, and
    /// the levels load or fail to; a kill's drop is on its way while the batch goes, so that its answer's balance cannot be
    /// taken. The backend skips the upgrade, whose level it has passed, at no charge: the balance shown holds its price, though
    /// the level stands above the one that it expected.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUpgradeThatAnotherDevicePassedWhileTheGameWasClosedCostsNothing(bool levelsLoad)
    {
        OpenWith(greenDiamonds: 1000);
        Game.Tap(Attack + "btn_claim");
        int cost = 1000 - Owned(ItemIds.GreenDiamond);
        string player = PlayFabManager.playfabID;
        Game.Crash();
        Game.Server.WithAccount(player, call =>
        {
            call.Section<AttributeLevels>().levels[1] = 1;
            call.Account.Items.Set(ItemIds.GreenDiamond, 1000 - cost);
        });

        Game.AllowError("GetDiaAttUpData failed");
        if (!levelsLoad) Game.Link.FailNext("GetDiaAttUpData", Fault.Unavailable, times: 3);
        bool dropped = false;
        void Drop(SentCall call)
        {
            if (call.Name != Batch || dropped) return;
            dropped = true;
            Save.SetItemToLocal(ItemIds.GreenDiamond, 19, add: true);
            Save.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 19);
        }
        Game.Link.Delivering += Drop;
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Link.CallsTo(Batch).Exists(call => call.Reply is not null), seconds: 90);
        Game.Link.Delivering -= Drop;
        Save.ClearAndUpload_ReadyToServerCoins();

        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, seconds: 60);
        Assert.True(dropped);
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
        AssertBalance(ItemIds.GreenDiamond, 1000 - cost + 19);
    }

    /// <summary>
    /// A batch is charged and its answer lost; a levels read then lays the backend's balance, which holds the charge, and the
    /// upgrade no longer fits it. The batch goes again under its operation, and a kill's drop on its way leaves its answer's
    /// balance untaken: the repeat names the upgrade carried out, which the balance laid has paid already, not once more.
    /// </summary>
    [Fact]
    public void AResendCarriedOutBeforeALevelsReadIsNotPaidAgain()
    {
        OpenWith(greenDiamonds: 1000);
        Game.AllowError("");
        Game.Tap(Attack + "btn_claim");
        Clock.Scale = 0;
        FailTheBatchOnceItsAnswerIsLost();
        Close();

        bool? read = null;
        PlayFabManager.me!.Server_GetDiaAttUpData((success, _) => read = success);
        Game.WaitUntil(() => read is not null);
        Assert.True(read);
        int laid = Owned(ItemIds.GreenDiamond);
        Assert.Equal(Game.ServerCount(ItemIds.GreenDiamond), laid);

        var dropped = DropAsTheBatchGoes(19);
        PlayFabManager.me!.Server_FlushDiaAttUpgrades();
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations, 60);
        Save.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => !Save.HasPendingItemUpload(ItemIds.GreenDiamond) && !SaveManager.b_upCoinDoing, 60);

        Assert.True(dropped());
        Assert.Single(Game.Link.CallsTo(Batch).Select(call => call.Parameters.Get("rc_operationId").Text()).Distinct());
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
        AssertBalance(ItemIds.GreenDiamond, laid + 19);
    }

    /// <summary>The backend carries out the batch and its answer is lost; its resends find the server gone.</summary>
    private void FailTheBatchOnceItsAnswerIsLost()
    {
        Game.Link.FailNext(Batch, Fault.LoseReply);
        Game.Link.Rule = call => call.Name == Batch ? Fault.Unavailable : Fault.None;
        bool? sent = null;
        PlayFabManager.me!.Server_FlushDiaAttUpgrades((success, _) => sent = success);
        Game.WaitUntil(() => sent is not null, 120);
        Assert.Equal((false, 1), (sent, ServerLevel));
    }

    /// <summary>A kill's drop sets off up as the next batch goes, so that the batch's answer cannot state the balance.</summary>
    /// <returns>Whether it has dropped.</returns>
    private Func<bool> DropAsTheBatchGoes(int greenDiamonds)
    {
        bool dropped = false;
        Game.Link.Rule = call =>
        {
            if (call.Name == Batch && !dropped)
            {
                dropped = true;
                Save.SetItemToLocal(ItemIds.GreenDiamond, greenDiamonds, add: true);
                Save.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, greenDiamonds);
            }
            return Fault.None;
        };
        return () => dropped;
    }
}
