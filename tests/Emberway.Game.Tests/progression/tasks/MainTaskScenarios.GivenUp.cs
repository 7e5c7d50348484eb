namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Backend.Forge;
using Emberway.Backend.Progression;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session;
using Emberway.Game.Session.Login;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

// An auto forge batch that the game gives up, its tickets coming back for the next lobby: what it forged and sold counts
// once, as the server counts it.
public sealed partial class MainTaskScenarios
{
    /// <summary>
    /// A batch waits on an item after one sale of the player's and, the second time, one of its own; then the lobby loads
    /// again, the player signs out and back in, the language's relogin comes, or the game closes or crashes. The next lobby
    /// forges the batch again from its tickets, and the player finishes it. Each sale, its gold and each forge count once:
    /// the game's progress is the server's, and both are what the server saw done; the analytics count each forge once too.
    /// </summary>
    [Theory]
    [InlineData("reload", MainLoopTaskType.SellEquipment)]
    [InlineData("relogin", MainLoopTaskType.SellEquipment)]
    [InlineData("signout", MainLoopTaskType.SellEquipment)]
    [InlineData("quit", MainLoopTaskType.SellEquipment)]
    [InlineData("crash", MainLoopTaskType.SellEquipment)]
    [InlineData("reload", MainLoopTaskType.EarnGold)]
    [InlineData("signout", MainLoopTaskType.EarnGold)]
    [InlineData("reload", MainLoopTaskType.ForgeEquipment)]
    [InlineData("quit", MainLoopTaskType.ForgeEquipment)]
    public void ABatchThatIsGivenUpCountsWhatItSoldAndForgedOnce(string path, MainLoopTaskType type)
    {
        long seenBefore = ArrangeTheLongestTaskOf(type);
        EnterQuietLobby();
        int boxesBefore = Boxes;

        var ages = WaitOnABatchOfTwoAgesAfterASale();
        GiveUp(path);
        if (path == "quit")
        {
            // The close kept the sale and the item that waited; the batch of the next tickets is the one given up next.
            ForgeLoopController.me!.RequestSellPending(confirmHighRarity: true);
            ages = WaitOnABatchOfTwoAgesAfterASale();
            GiveUp("reload");
        }

        // The batch comes back from the same tickets; this time it sells its first item itself and waits on a later one.
        StartAutoForge([.. Enumerable.Range(1, ForgeSaveData.AgeCount).Where(age => age != ages[0])]);
        GiveUp(path);

        var forge = ForgeLoopController.me!;
        if (forge.PendingEquipment is not null) forge.RequestSellPending(confirmHighRarity: true);
        StartAutoForge([]);
        Game.WaitUntil(() => !forge.IsAutoForgeBatchPresenting, seconds: 30);
        AssertCountedAsTheServerSaw(type, seenBefore);
        Assert.Equal(Game.OnServer(call => new Smithy(call).State.totalForgeCount) - Veterans, Boxes - boxesBefore);
    }

    /// <summary>
    /// A batch that stops on every item: the player equips the first, sells the second, and the third waits as the language's
    /// relogin comes, the lobby loads again, she signs out and back in, or the game closes or crashes. A close keeps what she
    /// decided and shows the third again; every other way gives the batch back whole, the equip and the sale with it, and the
    /// next lobby forges it again from its tickets. Once all has drained the balances, the gear, the forge, the task's
    /// count and the analytics' forges are the server's, and nothing was paid for twice or lost.
    /// </summary>
    [Theory]
    [InlineData("relogin", MainLoopTaskType.ForgeEquipment)]
    [InlineData("relogin", MainLoopTaskType.SellEquipment)]
    [InlineData("reload", MainLoopTaskType.EarnGold)]
    [InlineData("signout", MainLoopTaskType.ForgeEquipment)]
    [InlineData("quit", MainLoopTaskType.SellEquipment)]
    [InlineData("crash", MainLoopTaskType.ForgeEquipment)]
    public void ABatchGivenUpAfterAnEquipAndASaleKeepsOrGivesBackBoth(string path, MainLoopTaskType type)
    {
        long seenBefore = ArrangeTheLongestTaskOf(type);
        EnterQuietLobby();
        int boxesBefore = Boxes;
        var forge = ForgeLoopController.me!;
        var gearBefore = GearOf(forge.State);
        var (goldBefore, hammersBefore) = (forge.CurrentGold, forge.CurrentHammers);

        StartAutoForge([.. Enumerable.Range(1, ForgeSaveData.AgeCount)]);
        string equipped = forge.PendingEquipment!.instanceId;
        forge.RequestEquipPending();
        Game.WaitUntil(() => forge.PendingEquipment is { } second && second.instanceId != equipped, seconds: 30);
        string sold = forge.PendingEquipment!.instanceId;
        forge.RequestSellPending(confirmHighRarity: true);
        Game.WaitUntil(() => forge.PendingEquipment is { } third && third.instanceId != sold, seconds: 30);
        string waiting = forge.PendingEquipment!.instanceId;
        Assert.True(forge.CurrentGold > goldBefore);

        GiveUp(path);
        forge = ForgeLoopController.me!;
        if (path == "quit")
        {
            Game.WaitUntil(() => forge.PendingEquipment is not null, seconds: 30);
            Assert.Equal(waiting, forge.PendingEquipment!.instanceId);
            Assert.Contains(forge.State.equipped, item => item.instanceId == equipped);
            Assert.Equal(hammersBefore - 3, forge.CurrentHammers);
            forge.RequestSellPending(confirmHighRarity: true);
        }
        else
        {
            // The server never heard of the batch: its three hammers, the sale's gold and the old gear are all back.
            Assert.Equal((hammersBefore, goldBefore, null), (forge.CurrentHammers, forge.CurrentGold, forge.PendingEquipment));
            Assert.Equal(gearBefore, GearOf(forge.State));
        }
        // Only a crash cut the batch short; every other way gave it back on purpose.
        Assert.Equal(path == "crash", Game.HasLogged("forge tail was discarded"));

        StartAutoForge([]);
        Game.WaitUntil(() => !forge.IsAutoForgeBatchPresenting, seconds: 30);
        AssertCountedAsTheServerSaw(type, seenBefore);
        Assert.Equal(Game.OnServer(call => new Smithy(call).State.totalForgeCount) - Veterans, Boxes - boxesBefore);
        Game.WaitUntil(() => !forge.HasDeferredSync && Save.IsCoinUploadIdle(), seconds: 60);
        Assert.Equal(
            Game.OnServer(call => (call.Account.Items.Count(ItemIds.Gold), call.Account.Items.Count(ItemIds.Hammer),
                GearOf(new Smithy(call).State), new Smithy(call).State.totalForgeCount)),
            (forge.CurrentGold, forge.CurrentHammers, GearOf(forge.State), forge.State.totalForgeCount));
        Assert.Equal(hammersBefore - (path == "quit" ? 6 : 3), forge.CurrentHammers);
    }

    private static string GearOf(ForgeSaveData state) => Json.Write(state.equipped.OrderBy(item => item.slot).ToList());

    /// <summary>The items that the arranged veteran has forged.</summary>
    private const int Veterans = 5000;

    /// <summary>The forges that the analytics have counted for the account.</summary>
    private static int Boxes => Prefs.GetInt(ZanqorSdkBridge.ProjectAccountPrefKey("ResourceTotal_box"));

    /// <summary>
    /// A single forge's item waits while the game gives it up, and the next lobby forges it again from the journal's note:
    /// the forge counts once, and so does the sale that follows.
    /// </summary>
    [Theory]
    [InlineData("reload", MainLoopTaskType.ForgeEquipment)]
    [InlineData("signout", MainLoopTaskType.ForgeEquipment)]
    [InlineData("quit", MainLoopTaskType.ForgeEquipment)]
    [InlineData("reload", MainLoopTaskType.SellEquipment)]
    [InlineData("relogin", MainLoopTaskType.SellEquipment)]
    public void AnItemThatWaitedWhileTheGameGaveItUpCountsOnce(string path, MainLoopTaskType type)
    {
        long seenBefore = ArrangeTheLongestTaskOf(type);
        EnterQuietLobby();
        ForgeLoopController.me!.RequestForgeOnce();
        string waiting = ForgeLoopController.me.PendingEquipment!.instanceId;
        GiveUp(path);

        Game.WaitUntil(() => ForgeLoopController.me!.PendingEquipment?.instanceId == waiting, seconds: 30);
        ForgeLoopController.me!.RequestSellPending(confirmHighRarity: true, waiting);
        AssertCountedAsTheServerSaw(type, seenBefore);
    }

    /// <summary>
    /// The current task becomes the one of the type with the highest target, counted from what the server has seen so far,
    /// for a veteran whose forge level forges items of two ages, so that a batch can be told to stop on one of them.
    /// </summary>
    /// <returns>What the server has seen so far.</returns>
    private long ArrangeTheLongestTaskOf(MainLoopTaskType type)
    {
        var rows = Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows;
        int largest = rows.Where(row => row.taskType == (int)type).Max(row => row.targetValue);
        ArrangeTask(row => row.taskType == (int)type && row.targetValue == largest);
        long seenBefore = ArrangeVeteran(type);
        Game.Arrange(call => call.Section<MainTaskChain>().countedFrom = seenBefore);
        return seenBefore;
    }

    /// <summary>A veteran whose forge level forges items of two ages, with auto forge open to her.</summary>
    /// <returns>What the server has seen so far of what a task of the type counts.</returns>
    private long ArrangeVeteran(MainLoopTaskType type)
    {
        ArrangeCleared(2, 8);
        long seenBefore = 0;
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Hammer, 100);
            call.Account.Items.Set(ItemIds.Gold, 1000);
            var forge = new Smithy(call);
            (forge.State.totalForgeCount, forge.State.newPlayerForgeScriptActive, forge.State.forgeIndex) = (Veterans, false, 6);
            forge.ConfirmUpgrade("arranged", 0, 0);
            seenBefore = Tally.Of(call, type) ?? 0;
        });
        return seenBefore;
    }

    /// <summary>
    /// Once all has drained, the game's progress is the server's, and both are what the server saw done since the task
    /// opened, when it had seen this much.
    /// </summary>
    private void AssertCountedAsTheServerSaw(MainLoopTaskType type, long seenBefore)
    {
        WaitUntilSettled();
        Game.WaitUntil(() => !ForgeLoopController.me!.HasDeferredSync && !MainLoopTaskProgress.HasPendingOperations,
            seconds: 180);
        var (seen, countedFrom, progress) = Game.OnServer(call =>
            (Tally.Of(call, type) ?? 0, call.Section<MainTaskChain>().countedFrom, call.Section<MainTaskChain>().progress));
        Assert.True(seen > seenBefore);
        Assert.Equal((seenBefore, seen - seenBefore, seen - seenBefore),
            (countedFrom, MainLoopTaskProgress.CurrentProgress, progress));
    }

    /// <summary>
    /// Forges batches that stop on every item, the player selling each, until one holds items of two ages; that one waits
    /// on its second item after she sold its first.
    /// </summary>
    /// <returns>The ages of that batch's items, in its order.</returns>
    private List<int> WaitOnABatchOfTwoAgesAfterASale()
    {
        var forge = ForgeLoopController.me!;
        List<int> ages = [];
        forge.ForgeCompleted += outcome => ages.Add(outcome.Equipment!.age);
        for (int batch = 0; batch < 10; batch++)
        {
            ages.Clear();
            StartAutoForge([.. Enumerable.Range(1, ForgeSaveData.AgeCount)]);
            Assert.Equal(3, ages.Count);
            bool mixed = ages.Distinct().Count() > 1;
            for (int item = 0; item < (mixed ? 1 : ages.Count); item++)
            {
                string sold = forge.PendingEquipment!.instanceId;
                forge.RequestSellPending(confirmHighRarity: true);
                Game.WaitUntil(() => item == ages.Count - 1 ? !forge.IsAutoForgeBatchPresenting
                    : forge.PendingEquipment is { } next && next.instanceId != sold, seconds: 30);
            }
            if (mixed) return [.. ages];
        }
        throw new InvalidOperationException("ten batches forged items of one age only");
    }

    /// <summary>Starts a batch of three and waits until it has been shown, and waits on an item if it stops on one.</summary>
    private void StartAutoForge(int[] stopAges)
    {
        var forge = ForgeLoopController.me!;
        forge.RequestStartContinuousForge(stopAges, false, [], 3, (started, refusal) => Assert.True(started, refusal));
        Game.WaitUntil(() => forge.IsAutoForgeBatchPresenting, seconds: 30);
        forge.SetContinuousForge(false);
        if (stopAges.Length > 0) Game.WaitUntil(() => forge.PendingEquipment is not null, seconds: 30);
    }

    private void GiveUp(string path)
    {
        var before = ForgeLoopController.me;
        Clock.Scale = 1;
        switch (path)
        {
            case "reload":
                UIManager.uiManager!.CallOnceUI("MP_Loading", panel => panel!.Require<UI_Loading>().LoadLevel(SceneIds.Lobby, 0));
                break;
            case "relogin":
                LoginCheck.RequestLanguageRelogin();
                Game.EndSession(signOut: false);
                break;
            case "signout":
                Game.EndSession(signOut: true);
                Game.WaitForLoginPanel();
                Game.Tap("btn_bigAnonymous");
                break;
            case "crash":
                // Late enough that the task's journal has been saved since the batch's sale.
                Game.Run(2);
                Game.Crash();
                break;
            default:
                Game.Quit();
                break;
        }
        EnterQuietLobby();
        Game.WaitUntil(() => ForgeLoopController.me is { IsCombatStateReady: true } forge && forge != before, seconds: 60);
    }
}
