using System.Globalization;

namespace Emberway.Game.Tests.Progression.Attributes;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Scenes;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;

// Upgrades that outlive the session that bought them, or the balance that paid for them.
public sealed partial class AttributeScenarios
{
    /// <summary>
    /// Upgrades that a crash or a relogin left unconfirmed keep the currencies busy from the next login on, as they did
    /// before it, also while the levels fail to load: what waits for free currencies waits for them to go up.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UpgradesLeftUnconfirmedKeepTheCurrenciesBusyAfterTheLogin(bool crash)
    {
        OpenWith(greenDiamonds: 1000);
        Game.AllowError("");
        string failing = Batch;
        Game.Link.Rule = call => call.Name == failing ? Fault.Unavailable : Fault.None;
        Game.Tap(Attack + "btn_claim");
        Close();
        Game.Run(2);
        Assert.True(SaveManager.b_upCoinDoing);

        // The levels cannot load: the lobby comes up without them.
        failing = "GetDiaAttUpData";
        ComeBackAfter(crash);
        Game.WaitUntil(() => Game.Link.CallsTo("GetDiaAttUpData").Count(call => call.Reply is null) >= 3, 90);
        Assert.True(DiaAttUpProgress.HasPendingOperations);
        Assert.True(SaveManager.b_upCoinDoing);

        failing = "";
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, 120);
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
    }

    /// <summary>
    /// A read of the levels while an upgrade waits to go up, after another device spent the green diamonds that paid for it:
    /// the upgrade, laid again over the read's balance, costs more than it, and the next gain pays the rest first, as the
    /// server charges it then.
    /// </summary>
    [Fact]
    public void AnUpgradeLaidOverAReadThatNoLongerPaysForItIsOwedByTheNextGain()
    {
        OpenWith(greenDiamonds: 1000);
        int cost = int.Parse(Game.TextOf(Attack + "tx_keyCost"));
        Game.Tap(Attack + "btn_claim");
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Account.Items.Set(ItemIds.GreenDiamond, cost - 5));
        bool? read = null;
        PlayFabManager.me!.Server_GetDiaAttUpData((success, _) => read = success);
        Game.WaitUntil(() => read is not null);
        Assert.Equal((true, 1, 0), (read, DiaAttUpProgress.GetLevel(1), Owned(ItemIds.GreenDiamond)));

        Save.SetItemToLocal(ItemIds.GreenDiamond, 40, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 40);
        Assert.Equal(35, Owned(ItemIds.GreenDiamond));
        Close();
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, 120);
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
        AssertBalance(ItemIds.GreenDiamond, 35);
    }

    /// <summary>
    /// The game crashes with upgrades in the journal: not yet sent, or sent with the answer lost after the backend charged
    /// them. After the restart the levels' read is lost, and the currency bar shows the balance as it stood before the
    /// crash, from its first frame until the upgrades are confirmed: never the backend's count of diamonds already spent.
    /// A disk that fills up before the batch, and so would not take the note that it went out, keeps the batch back: else
    /// the journal would still call the charged upgrades unsent, and the login would pay them again. A journal of an older
    /// game, which lists none as sent, leaves them all to the levels, so that none is paid twice.
    /// </summary>
    [Theory]
    [InlineData(false, Fault.LoseRequest, false, false)]
    [InlineData(false, Fault.LoseReply, false, false)]
    [InlineData(true, Fault.LoseRequest, false, false)]
    [InlineData(true, Fault.LoseRequest, true, false)]
    [InlineData(true, Fault.LoseRequest, false, true)]
    public void TheBalanceShownAfterACrashHoldsTheJournaledUpgrades(bool batchAnswerLost, Fault readFault, bool diskFull, bool olderJournal)
    {
        OpenWith(greenDiamonds: 1000);
        Game.Tap(Attack + "btn_claim");
        Game.Tap(Attack + "btn_claim");
        Game.Tap("Attribute_2/btn_claim");
        string left = UIManager.ToThousand(Owned(ItemIds.GreenDiamond));
        if (batchAnswerLost)
        {
            Game.Link.FailNext(Batch, Fault.LoseReply);
            Game.Host.Storage.FailWrites = diskFull;
            PlayFabManager.me!.Server_FlushDiaAttUpgrades();
            if (diskFull) Game.Run(10);
            else Game.WaitUntil(() => Game.Link.CallsTo(Batch).Count == 1 && ServerLevel == 2);
        }

        Game.Crash();
        Game.Host.Storage.FailWrites = false;
        if (olderJournal)
        {
            // An older game wrote no list of the upgrades sent.
            string key = "DiaAttUp.PendingUpgrades." + PlayFabManager.playfabID;
            var journal = Json.Parse(Prefs.GetString(key)!).ToTable()!;
            Assert.True(journal.Remove("list_sentOperationIDs"));
            Prefs.SetString(key, Json.Write(journal));
            Prefs.Save();
        }
        Game.AllowError("GetDiaAttUpData failed");
        Game.Link.FailNext("GetDiaAttUpData", readFault, times: 3);
        var shown = new HashSet<string>();
        bool Shown(Func<bool> until)
        {
            if (Scenes.FindAll<UI_GoldExpPannel>().Find(bar => bar.tx_yaoji is { } label && Widgets.IsShown(label.Node))
                is { tx_yaoji: { } counter })
                shown.Add(counter.Text);
            return until();
        }
        Game.Boot();
        // The fight stands still once it has begun, as its drops would move the balance.
        Game.WaitUntil(() => Shown(() => Game.IsInLobby && Battle.IsRunning), 60);
        Clock.Scale = 0;
        Game.WaitUntil(() => Shown(() => DiaAttUpProgress.HasServerData && !DiaAttUpProgress.HasPendingOperations
            && !SaveManager.b_upCoinDoing), 240);

        Assert.Equal([left], shown);
        Assert.Equal((2, 1), (DiaAttUpProgress.GetLevel(1), DiaAttUpProgress.GetLevel(2)));
        AssertBalance(ItemIds.GreenDiamond, int.Parse(left, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// An upgrade went up in a batch that the backend charged, whose answer was lost, and the player logs in again. While
    /// the account loads, a flush of the kept upgrade reads the levels, and the read answers first: the balance that the
    /// login then reads holds the charge, and must not pay the upgrade again.
    /// </summary>
    [Fact]
    public void ALevelsReadAnsweredWhileTheLoginLoadsLeavesAChargedUpgradeToTheLevels()
    {
        OpenWith(greenDiamonds: 1000);
        Game.AllowError("");
        Game.Tap(Attack + "btn_claim");
        FailTheBatchOnceItsAnswerIsLost();
        Close();
        Game.Run(2);

        Clock.Scale = 1;
        bool flushed = false;
        (int Shown, int Held)? loggedIn = null;
        Game.Link.AnswerAfter("GetUserItems", 5);
        Game.Link.Sending += call =>
        {
            if (call.Name == "GetUserItems" && !flushed)
            {
                flushed = true;
                PlayFabManager.me!.Server_FlushDiaAttUpgrades();
            }
            else if (call.Name == "GetStoreData" && loggedIn is null)
                loggedIn = (SaveManager.me!.GetLocalItemCount(ItemIds.GreenDiamond), Game.ServerCount(ItemIds.GreenDiamond));
        };
        Game.EndSession(signOut: false);
        EnterQuietLobby();
        Assert.True(flushed);
        Assert.NotNull(loggedIn);
        Assert.Equal(loggedIn.Value.Held, loggedIn.Value.Shown);
    }

    /// <summary>
    /// An upgrade's batch reaches the backend, which charges it, and the player logs in again before its answer comes: the
    /// balance that the login reads holds the charge, and the answer is dropped with the session that sent it. The levels
    /// read that settles the kept upgrade comes while a kill's drop is on its way up, so its balance is not taken, and the
    /// next batch, which the backend skips, must not pay or give back the upgrade once more.
    /// </summary>
    [Fact]
    public void ABatchInFlightOverAReloginIsChargedOnce()
    {
        OpenWith(greenDiamonds: 1000);
        Game.AllowError("");
        Game.Link.AnswerAfter(Batch, 40);
        Game.Tap(Attack + "btn_claim");
        int cost = 1000 - Owned(ItemIds.GreenDiamond);
        Close();
        Clock.Scale = 1;
        Game.WaitUntil(() => ServerLevel == 1, 30);

        // The levels cannot load until the batch's answer would have come.
        bool levelsDown = true;
        Game.Link.Rule = call => call.Name == "GetDiaAttUpData" && levelsDown ? Fault.Unavailable : Fault.None;
        Game.EndSession(signOut: false);
        EnterQuietLobby();
        Assert.True(DiaAttUpProgress.HasPendingOperations);
        Assert.Equal(1000 - cost, Owned(ItemIds.GreenDiamond));
        Save.SetItemToLocal(ItemIds.GreenDiamond, 19, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 19);

        Game.Run(40);
        levelsDown = false;
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations, 120);
        Save.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => !Save.HasPendingItemUpload(ItemIds.GreenDiamond) && !SaveManager.b_upCoinDoing, 60);
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
        AssertBalance(ItemIds.GreenDiamond, 1000 - cost + 19);
    }
}
