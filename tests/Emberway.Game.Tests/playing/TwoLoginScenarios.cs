namespace Emberway.Game.Tests.Playing;

using System.Text;
using System.Text.Json.Nodes;
using Emberway.Backend.Hosting;
using Emberway.Core.Assets;
using Emberway.Backend.Progression;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Data;
using Emberway.Backend.Forge;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store.Pages;
using Emberway.Game.Store.Payment;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Emberway.Testing;
using Emberway.Testing.Scenario;
using Xunit.Abstractions;

/// <summary>
/// One account played on two devices, each with its own folder and its own login: the guest's device, to which an address
/// is linked, and another that signs in by that address and password. Only one game runs in a process, so the devices take
/// turns; what each sent and was accepted is what the server ends with, and each shows the server's state once it has read it.
/// </summary>
public sealed class TwoLoginScenarios(ITestOutputHelper output) : BattleScenario
{
    private const string Email = "two@example.com", Password = "two devices";

    private Host? first, second;

    /// <summary>The guest's device: the account lives at 5-11 with currencies to spare, and has an address linked.</summary>
    private void ArrangeLinkedAccount(int greenDiamonds)
    {
        EveryScreenScenarios.ArrangeEverythingToSpend(Game);
        Arrange(5, 11);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, greenDiamonds));
        var login = new LoginWithCustomIDRequest { CustomId = Game.Host.Machine.DeviceId!, CreateAccount = true };
        string ticket = Json.Read<SessionResult>(Post("LoginWithCustomID", login, "")).SessionTicket;
        Post("AddUsernamePassword", new AddUsernamePasswordRequest { Email = Email, Password = Password, Username = "QPtwodevice1" }, ticket);
        first = Game.Host;
        second = Game.Host with
        {
            Storage = new Storage(Game.Host.Storage.Folder + "-second"),
            Machine = new Machine { DeviceId = $"{0xb:x32}" },
        };
    }

    private string Post(string api, object body, string ticket) => Game.Server.Handle(
        new ServerRequest("POST", Wire.CallPath + api, Encoding.UTF8.GetBytes(Json.Write(body))) { Ticket = ticket }).Text;

    /// <summary>The guest's device, as its last run left it.</summary>
    private void OnTheFirst()
    {
        Game.Host = first!;
        Game.EnterLobby();
    }

    /// <summary>
    /// The other device: signed in by the address the first time; after that its login form comes filled with the remembered
    /// address and waits for the player's tap.
    /// </summary>
    private void OnTheSecond()
    {
        bool fresh = !Directory.Exists(second!.Storage.Folder) || Directory.GetFiles(second.Storage.Folder).Length == 0;
        Game.Host = second;
        if (fresh)
        {
            Game.BootToLoginForm();
            Game.LogIn(Email, Password);
        }
        else
        {
            Game.Boot();
            Game.WaitForLoginPanel();
            Game.Tap("btn_login");
        }
        Game.EnterLobby();
    }

    /// <summary>Taps a boost's upgrade as often as the device lets it, at most <paramref name="most"/> times.</summary>
    private int UpgradeBoosts(int most, int row = 1)
    {
        Game.Tap("Btn_DiaAttUp");
        Game.WaitUntil(() => Game.Shows("btn_claim"), seconds: 20);
        int taps = 0;
        while (taps < most && DiaAttUpProgress.GetSpendableCurrency() is var before && before > 0)
        {
            Game.Tap($"Attribute_{row}/btn_claim");
            Game.Run(0.5);
            if (DiaAttUpProgress.GetSpendableCurrency() == before) break;
            taps++;
        }
        Game.Tap("MP_DiaAttUp/btn_close");
        Game.Run(1);
        return taps;
    }

    /// <summary>What the device said in toasts while it settled.</summary>
    private readonly HashSet<string> said = [];

    private void Settle()
    {
        Game.WaitUntil(() =>
        {
            said.UnionWith(Widgets.ToastTexts());
            return Game.Link.IsQuiet && !DiaAttUpProgress.HasPendingOperations && SaveManager.me!.IsCoinUploadIdle()
                && !Game.Shows("maskCanvas") && !Game.Shows("waitPannle");
        }, seconds: 90);
        for (int frame = 0; frame < 150; frame++)
        {
            Game.Step();
            said.UnionWith(Widgets.ToastTexts());
        }
    }

    private SortedDictionary<int, int> ServerLevels() =>
        Game.OnServer(call => new SortedDictionary<int, int>(call.Section<AttributeLevels>().levels));

    private static string Levels(IEnumerable<KeyValuePair<int, int>> levels) =>
        string.Join(",", levels.Select(level => $"{level.Key}={level.Value}"));

    private string Shown() => Levels(ServerLevels().Keys.Select(id => KeyValuePair.Create(id, DiaAttUpProgress.GetLevel(id))));

    private void AgreesWithTheServer(string device)
    {
        Assert.True(Levels(ServerLevels()) == Shown(), $"{device}: the server holds {Levels(ServerLevels())}, the device shows {Shown()}");
        var held = Game.OnServer(call => new Dictionary<int, int>(call.Account.Items.counts));
        foreach (var (item, count) in held)
            Assert.True(SaveManager.me!.GetLocalItemCount(item) == count,
                $"{device}: item {item} is {SaveManager.me!.GetLocalItemCount(item)} here, {count} on the server");
    }

    /// <summary>
    /// The guest's device buys boosts with the link down and is closed with them on disk; the other device, signed in by the
    /// address, spends the same green diamonds. When the first comes back, the server charges what it can still pay, tells
    /// the player of the rest, and both devices show what the server holds.
    /// </summary>
    [Fact]
    public void BoostsBoughtOfflineOnOneDeviceMeetTheDiamondsThatTheOtherSpent()
    {
        ArrangeLinkedAccount(greenDiamonds: 3_000);
        OnTheFirst();
        string account = PlayFabManager.playfabID;
        Game.Link.Rule = _ => Fault.Unreachable;
        int offline = UpgradeBoosts(most: 4);
        Assert.True(offline > 0 && DiaAttUpProgress.HasPendingOperations, $"{offline} upgrades offline");
        var levelsBefore = ServerLevels();
        Game.Crash();
        Game.Link.Rule = null;

        OnTheSecond();
        Assert.Equal(account, PlayFabManager.playfabID);
        int there = UpgradeBoosts(most: 60, row: 2);
        Settle();
        var levelsThere = ServerLevels();
        int diamondsThere = Game.ServerCount(ItemIds.GreenDiamond);
        output.WriteLine($"offline {offline}, there {there}: {Levels(levelsBefore)} -> {Levels(levelsThere)}, {diamondsThere} left");
        Game.Quit();

        int sent = Game.Link.Sent.Count;
        said.Clear();
        OnTheFirst();
        Settle();
        var calls = Game.Link.Sent.Skip(sent).Where(call => call.Name == "UpgradeDiaAttUpBatch").ToList();
        foreach (var call in calls) output.WriteLine($"sent {Json.Write(call.Parameters)} -> {call.Reply?.Text}");
        output.WriteLine($"after: {Levels(ServerLevels())}, {Game.ServerCount(ItemIds.GreenDiamond)} left; said [{string.Join(" | ", said)}]");
        Game.Photograph("two_logins_boosts_first");
        Assert.True(calls.Count <= 3, $"{calls.Count} batches sent");
        // The other device spent the diamonds on another boost: what this one bought offline is taken back, and it says so.
        Assert.Contains(LG.St("L_loc_attribute_upgrade_undone"), said);
        Assert.False(DiaAttUpProgress.HasPendingOperations);
        Assert.True(Game.ServerCount(ItemIds.GreenDiamond) >= 0);
        AgreesWithTheServer("the first device");
        Game.Quit();

        OnTheSecond();
        Settle();
        AgreesWithTheServer("the second device");
        Game.Quit();
    }

    /// <summary>
    /// The device pays for diamonds on its account, and the delivery does not reach the server before the player signs out
    /// and signs in as another account, nor do the boosts that it bought. Neither is that account's: they are kept, and
    /// signing back in by the first account's address delivers the order there, once, and sends the boosts.
    /// </summary>
    [Fact]
    public void AnOrderPaidBeforeASwitchOfAccountIsDeliveredToItsOwnAccountOnItsReturn()
    {
        string other = Game.RegisterOnServer();
        ArrangeLinkedAccount(greenDiamonds: 3_000);
        Game.EnterLobby();
        Game.WaitUntil(() => UI_Store.me.IsAlive());
        string guest = PlayFabManager.playfabID;
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        Game.Link.Rule = call => call.Name is "DeliverPurchase" or "UpgradeDiaAttUpBatch" ? Fault.LoseRequest : Fault.None;
        StorePaymentResult? paid = null;
        PlayFabManager.me!.Server_BuyMoneyDiamond(0, outcome => paid = outcome);
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Game.Link.CallsTo("DeliverPurchase").Count > 0);
        // The sheet's purchase gives up on the lost delivery, which is kept to be sent again.
        Game.WaitUntil(() => paid is not null, seconds: 60);
        int boosts = UpgradeBoosts(most: 2);
        UIManager.openWait = false;
        Game.SwitchToEmailAccount();
        Assert.Equal(other, PlayFabManager.playfabID);
        Game.Link.Rule = null;
        int otherDiamonds = Game.ServerCount(ItemIds.Diamond);
        Game.Run(30);
        Assert.Equal(otherDiamonds, Game.ServerCount(ItemIds.Diamond));
        Assert.DoesNotContain(Game.Link.CallsTo("DeliverPurchase"), call => call.Result.Get("error").Text() == "order_not_found");
        // Nor are the boosts that the first account bought.
        Settle();
        Assert.Empty(ServerLevels());
        AgreesWithTheServer("the other account");

        Game.Tap("btn_out_setting");
        Game.Tap("btn_signOut");
        Game.WaitForLoginPanel();
        Game.LogIn(Email, Password);
        Game.EnterLobby();
        Assert.Equal(guest, PlayFabManager.playfabID);
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Diamond) == diamonds + 120 && !OrderHeld, seconds: 60);
        Game.Run(5);
        Assert.Equal(diamonds + 120, Game.ServerCount(ItemIds.Diamond));
        Assert.Equal(diamonds + 120, SaveManager.me!.GetLocalItemCount(ItemIds.Diamond));
        Settle();
        Assert.Equal(boosts, ServerLevels().GetValueOrDefault(1));
        AgreesWithTheServer("the first account");
    }

    /// <summary>
    /// As before, but the game is closed while the other account plays, and started again. The plug-in hands the order over
    /// at the start without its account, and the other account, signed in first, is not the one that paid: the order waits
    /// for another, and the first account's return in the same run delivers it, once.
    /// </summary>
    [Fact]
    public void AnOrderHandedOverAtTheStartToAnotherAccountIsDeliveredToItsOwnOnItsReturn()
    {
        Game.RegisterOnServer();
        ArrangeLinkedAccount(greenDiamonds: 0);
        Game.EnterLobby();
        Game.WaitUntil(() => UI_Store.me.IsAlive());
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        Game.Link.Rule = call => call.Name is "DeliverPurchase" ? Fault.LoseRequest : Fault.None;
        StorePaymentResult? paid = null;
        PlayFabManager.me!.Server_BuyMoneyDiamond(0, outcome => paid = outcome);
        Game.PayOnTheSheet();
        Game.WaitUntil(() => paid is not null, seconds: 60);
        UIManager.openWait = false;
        Game.SwitchToEmailAccount();
        Game.Link.Rule = null;
        Game.Quit();

        Game.Boot();
        Game.WaitForLoginPanel();
        Game.Tap("btn_login");
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Link.CallsTo("DeliverPurchase").Any(call => call.Result.Get("error").Text() == "order_not_found"), 60);
        Game.Tap("btn_out_setting");
        Game.Tap("btn_signOut");
        Game.WaitForLoginPanel();
        Game.LogIn(Email, Password);
        Game.EnterLobby();
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Diamond) == diamonds + 120 && !OrderHeld, seconds: 60);
        Game.Run(5);
        Assert.Equal(diamonds + 120, Game.ServerCount(ItemIds.Diamond));
        Assert.Single(Game.Link.CallsTo("DeliverPurchase"), call => call.Result.Get("success").IsTrue());
        Settle();
        AgreesWithTheServer("the first account");
    }

    private static bool OrderHeld => Prefs.GetString(DesktopSdkPlugin.OrdersKey, "") != "";

    /// <summary>
    /// The guest's device plays with the link down, its forge and boosts journaled, when the other device signs in by the
    /// address and buys two of the same boosts. An account with an address may play on several devices at once, so the
    /// first goes on in its session: back on the link it sends all that it journaled, the server charges only the boost
    /// that the other's did not already make, and both read what the server holds.
    /// </summary>
    [Fact]
    public void ADeviceThatPlayedOfflineWhileTheOtherSignedInSendsAllItJournaledOnceBack()
    {
        // A call that gives up on a link that is down says so as an error.
        Game.AllowError("Cannot connect to destination host");
        ArrangeLinkedAccount(greenDiamonds: 3_000);
        OnTheFirst();
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        int forged = Game.OnServer(call => new Smithy(call).State.totalForgeCount);
        Game.Link.Rule = _ => Fault.Unreachable;
        int boosts = UpgradeBoosts(most: 3);
        for (int tap = 0; tap < 8; tap++)
        {
            Game.WaitUntil(() => Game.Shows("btn_Forge"), seconds: 10);
            Game.Tap("btn_Forge");
            Game.WaitUntil(() => Game.Shows("MP_EquipedComparison/btn_sell"), seconds: 10);
            Game.Run(0.5);
            Game.Tap("btn_sell");
            if (UI_PopCom.me!.b_iAmOpen) Game.Tap("MP_PopCom/buttonOK");
            Game.Run(0.5);
        }
        var forge = ForgeLoopController.me!;
        int forgedHere = forge.State.totalForgeCount;
        Assert.True(forgedHere == forged + 8 && boosts == 3 && forge.HasPendingForgeBatchSync, $"{forgedHere - forged} forged, {boosts} boosts");

        string ticket = Json.Read<SessionResult>(Post("LoginWithEmailAddress",
            new LoginWithEmailAddressRequest { Email = Email, Password = Password }, "")).SessionTicket;
        JsonNode? There(string function, Dictionary<string, object?> parameters) => Json.Parse(Post("ExecuteCloudScript",
            new ExecuteCloudScriptRequest { FunctionName = function, FunctionParameter = parameters }, ticket)).Get("FunctionResult");
        int diamonds = Game.ServerCount(ItemIds.GreenDiamond);
        var upgrade = There("UpgradeDiaAttUpBatch", new()
        {
            ["rc_operations"] = "1|0,1|1", ["rc_operationId"] = "there", ["rc_completedChapter"] = 5, ["rc_completedStage"] = 10,
        });
        Assert.Equal(2, upgrade.Get("levels").Get("1").ToInt(fallback: 0));
        int paidThere = diamonds - Game.ServerCount(ItemIds.GreenDiamond);

        Game.Link.Rule = null;
        said.Clear();
        Game.WaitUntil(() => !ForgeLoopController.me!.HasPendingForgeBatchSync, seconds: 90);
        Settle();
        Assert.False(UI_PopCom.me!.b_iAmOpen);
        Assert.Equal(forgedHere, Game.OnServer(call => new Smithy(call).State.totalForgeCount));
        Assert.Equal(forgedHere, ForgeLoopController.me!.State.totalForgeCount);
        Assert.Equal(3, ServerLevels()[1]);
        Assert.DoesNotContain(LG.St("L_loc_attribute_upgrade_undone"), said);
        AgreesWithTheServer("the first device");

        // The other device's session is still its own, and its next read is the server's.
        Assert.Equal(3, There("GetDiaAttUpData", []).Get("levels").Get("1").ToInt(fallback: 0));
        output.WriteLine($"the other device paid {paidThere} for two boosts; {Game.ServerCount(ItemIds.GreenDiamond)} left");
    }

    /// <summary>
    /// The guest's device pays a step of the forge's upgrade with the link down and is closed; the account holds the gold of
    /// one step, which the other device, signed in by the address, pays first. When the first comes back, the step is
    /// charged once, and the first device shows the forge and the gold as the server holds them.
    /// </summary>
    [Fact]
    public void AForgeStepPaidOfflineOnOneDeviceMeetsTheGoldThatTheOtherPaidFirst()
    {
        Game.AllowError("Cannot connect to destination host");
        ArrangeLinkedAccount(greenDiamonds: 0);
        OnTheFirst();
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        string account = PlayFabManager.playfabID;
        var before = Game.OnServer(call => new Smithy(call).State);
        (int index, int tier) = (before.forgeIndex, before.forgeUpgradeTier);
        Game.Link.Rule = _ => Fault.Unreachable;
        int gold = SaveManager.me!.GetLocalItemCount(ItemIds.Gold);
        Game.Tap("M_ForgePanel/Progress");
        Game.Tap("StartUpgrade");
        Game.Run(1);
        int cost = gold - SaveManager.me!.GetLocalItemCount(ItemIds.Gold);
        Game.Tap("MP_ForgeUpgrade/btn_close");
        Game.Run(1);
        Assert.True(cost > 0, $"the step cost {cost}");
        Game.Crash();
        Game.Link.Rule = null;
        Game.Server.WithAccount(account, call => call.Account.Items.Set(ItemIds.Gold, cost));

        OnTheSecond();
        Game.Tap("M_ForgePanel/Progress");
        Game.Tap("StartUpgrade");
        Game.Run(1);
        Game.Tap("MP_ForgeUpgrade/btn_close");
        Game.WaitUntil(() => !ForgeLoopController.me!.HasPendingForgeBatchSync, seconds: 60);
        Settle();
        var there = Game.OnServer(call => new Smithy(call).State);
        output.WriteLine($"forge {index}/{tier} -> {there.forgeIndex}/{there.forgeUpgradeTier} there, {Game.ServerCount(ItemIds.Gold)} gold left");
        Game.Quit();

        said.Clear();
        int sent = Game.Link.Sent.Count;
        OnTheFirst();
        Game.WaitUntil(() => !ForgeLoopController.me!.HasPendingForgeBatchSync, seconds: 60);
        Settle();
        var after = Game.OnServer(call => new Smithy(call).State);
        var shown = ForgeLoopController.me!.State;
        output.WriteLine($"back: server {after.forgeIndex}/{after.forgeUpgradeTier}, shown {shown.forgeIndex}/{shown.forgeUpgradeTier}, "
            + $"{Game.ServerCount(ItemIds.Gold)} gold left; {Game.Link.Sent.Skip(sent).Count(call => call.Name == "ForgeSync")} syncs; "
            + $"said [{string.Join(" | ", said)}]");
        Game.Photograph("two_logins_forge_first");
        // The one step's gold was paid once, by the other device; this one's step was refused, and it said so.
        Assert.Equal(0, Game.ServerCount(ItemIds.Gold));
        Assert.NotEmpty(said);
        Assert.Equal((after.forgeIndex, after.forgeUpgradeTier), (shown.forgeIndex, shown.forgeUpgradeTier));
        AgreesWithTheServer("the first device");
    }

    /// <summary>
    /// The guest's device is killed right after Pay, its order held by the plug-in and not delivered; the other device, signed
    /// in by the address, buys the same pack on its own sheet. When the first comes back, its order is delivered once: the
    /// account has both packs, and each device shows what the server holds.
    /// </summary>
    [Fact]
    public void AnOrderPaidOnADeviceKilledAfterPayIsDeliveredOnceBesideTheOtherDevicesPurchase()
    {
        ArrangeLinkedAccount(greenDiamonds: 0);
        OnTheFirst();
        Game.WaitUntil(() => UI_Store.me.IsAlive());
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        UseMode(NativeSdkMode.CrashAfterPay);
        PlayFabManager.me!.Server_BuyMoneyDiamond(0, _ => { });
        Game.PayOnTheSheet();
        Game.WaitUntil(() => OrderHeld);
        Game.Crash();
        UseMode(NativeSdkMode.Normal);

        OnTheSecond();
        Game.WaitUntil(() => UI_Store.me.IsAlive());
        StorePaymentResult? bought = null;
        PlayFabManager.me!.Server_BuyMoneyDiamond(0, outcome => bought = outcome);
        Game.PayOnTheSheet();
        Game.WaitUntil(() => bought is not null, seconds: 30);
        Assert.True(bought!.IsServerDelivered);
        Assert.Equal(diamonds + 120, Game.ServerCount(ItemIds.Diamond));
        Game.Quit();

        OnTheFirst();
        Game.WaitUntil(() => !OrderHeld && Game.ServerCount(ItemIds.Diamond) == diamonds + 240, seconds: 60);
        Settle();
        AgreesWithTheServer("the first device");
        Game.Quit();
        OnTheSecond();
        Settle();
        Assert.Equal(diamonds + 240, Game.ServerCount(ItemIds.Diamond));
        AgreesWithTheServer("the second device");
    }

    private static void UseMode(NativeSdkMode mode)
    {
        Prefs.SetString(DesktopSdkPlugin.ModeKey, mode.ToString());
        Prefs.Save();
    }
}
