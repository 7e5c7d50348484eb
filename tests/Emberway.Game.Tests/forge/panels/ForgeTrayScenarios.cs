namespace Emberway.Game.Tests.Forge.Panels;

using Emberway.Backend.Forge;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;
using Emberway.Rules.Forge;
using static Emberway.Rules.Forge.EquipmentSlot;

public sealed class ForgeTrayScenarios : ForgePanelScenario
{
    [Fact]
    public void ANewPlayerForgesFiveItemsWearsThemAndSellsTheFirstWeapon()
    {
        Start(hammers: 40);
        Game.FrameTime = 0.02;
        Assert.Equal(54000, Forge.GetPlayerCombatStats().CombatPower);

        Game.Tap(Chest);
        Game.Tap(Chest);
        Assert.Equal("39", Game.TextOf("Hammers"));
        Assert.Equal(1.7, SecondsUntil(() => Game.Shows(Results)), 0.08);
        Assert.Equal("Lv.3", Game.TextOf($"{Results}/tx_count"));
        Assert.Equal(0.5, SecondsUntil(() => Game.Shows(Comparison)), 0.05);
        Assert.False(Game.Shows("oldCard") || Game.Shows("newCard/up"));
        Assert.Equal(1.5, SecondsUntil(() => Game.Shows("obj_firstTip")), 0.05);
        AssertThePriceButtonReads("btn_sell");

        Game.FrameTime = 0.1;
        foreach (var (slot, level) in new[] { ("Weapon", 3), ("Coat", 2), ("Helmet", 5), ("Necklace", 1) })
        {
            Game.Tap("btn_equip");
            Assert.Equal($"Lv. {level}", Game.TextOf($"Slot_{slot}/Value"));
            Assert.False(Game.Shows(Comparison));
            // With no popup up, the power banner plays in its place on the lobby, clear of the stage's number.
            Assert.True(Game.Shows("tf_combatPowerUpEf"));
            var inLobby = Canvases.ScreenBox(Game.Find("tf_combatPowerUpEf"));
            Assert.False(inLobby.Overlaps(Canvases.ScreenBox(Game.Find("Box_NowLevel"))),
                "the power banner covers the stage's number");
            ForgeUntilComparison();
        }
        Assert.True(Game.Shows("obj_newMark") && Game.Shows("newCard/up") && Game.Shows("im_upMark"));

        // The gear popup stays up with the replaced weapon: the banner reads in front of it, above its top edge.
        Game.Tap("btn_equip");
        Game.WaitUntil(() => Game.Shows("tf_combatPowerUpEf"), 1);
        Game.Run(0.3);
        var banner = Canvases.ScreenBox(Game.Find("tf_combatPowerUpEf/plate"));
        Assert.False(banner.Grown(-1).Overlaps(Canvases.ScreenBox(Game.Find(Comparison + "/window"))),
            "the power banner covers the gear popup");
        Assert.Equal(("Lv.3", "Lv.7"), (Game.TextOf("newCard/tx_count"), Game.TextOf("oldCard/tx_count")));
        Assert.Equal("+20", Game.TextOf("btn_sell/Price"));
        Assert.True(!Game.Shows("obj_newMark") && Game.Shows("newCard/down") && Game.Shows("im_downMark"));
        Assert.Equal("Lv.3", Assert.Single(ResultIcons).FindBelow("tx_count")!.Require<Label>().Text);

        int gold = Forge.CurrentGold;
        Game.Tap("btn_sell");
        Assert.Equal(gold + 20, Forge.CurrentGold);
        Assert.True(Game.ShowsText("Sold for 20 gold") && Game.ShowsText("+3"));
        var coins = Game.Find("saleCoins").Children.Where(coin => coin.Active).ToList();
        Assert.Equal(6, coins.Count);
        Game.WaitUntil(() => Game.Shows(Chest), 1.5);
        Assert.All(coins, coin => Assert.Equal(0, Vector3.Distance(coin.Position, Game.Find("gold/Icon").Position), 1.0));
        Assert.Equal("Lv. 7", Game.TextOf("Slot_Weapon/Value"));
        AssertServerAgrees();
    }

    /// <summary>The popup is made ahead, parked, while the lobby settles; the first forged item opens it in its place.</summary>
    [Fact]
    public void TheComparisonIsMadeAheadAndTheFirstForgedItemOpensItWhereItBelongs()
    {
        Start(hammers: 5);
        Game.Run(1.5);
        var popup = Game.Find(Comparison);
        Assert.True(UIManager.uiManager!.IsParked(popup));

        ForgeUntilComparison();
        Assert.Same(popup, Game.Find(Comparison));
        Assert.True(popup.IsWithin(LobbyManager.me!.point_equipedComparisonPoint!));
        Assert.True(Game.Shows("btn_sell") && Game.Shows("btn_equip"));
    }

    /// <summary>"NEW!" marks the forged item; after a restart, the worn item that a swap left waiting is still not it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterARestartTheWaitingItemIsMarkedNewOnlyIfItIsTheForgedOne(bool putOn)
    {
        Start();
        for (int i = 0; i < 5; i++)
        {
            ForgeUntilComparison();
            if (i < 4 || putOn) Game.Tap("btn_equip");
        }
        Assert.Equal(!putOn, Game.Shows("obj_newMark"));
        string waiting = Forge.PendingEquipment!.instanceId;

        Game.Crash();
        Enter();
        Game.WaitUntil(() => Forge.PendingEquipment?.instanceId == waiting && Game.Shows(Results));
        if (!Game.Shows(Comparison)) Game.Tap(Results);
        Game.WaitUntil(() => Game.Shows(Comparison));
        Assert.Equal(!putOn, Game.Shows("obj_newMark"));
        Assert.Equal(putOn ? "Lv.3" : "Lv.7", Game.TextOf("newCard/tx_count"));
    }

    [Fact]
    public void AComparisonThatWasPutAsideComesBackWithTheItemThatWaits()
    {
        Start();
        for (int i = 0; i < 5; i++)
        {
            ForgeUntilComparison();
            Game.Tap("btn_equip");
        }
        Game.Run(0.5);
        Game.TapAt(Display.Size * new Vector2(0.5f, 0.1f));
        Assert.False(Game.Shows(Comparison));
        Game.Tap(Results);
        Assert.Equal("Lv.3", Game.TextOf("newCard/tx_count"));

        // The card of a worn item takes the popup over, and a sync refreshes the tray meanwhile.
        Game.Run(0.5);
        Game.TapAt(Display.Size * new Vector2(0.5f, 0.1f));
        Game.Tap("Slot_Ring");
        Assert.False(Game.Shows(Comparison));
        Game.Tap("Slot_Helmet");
        Assert.Equal("Lv.5", Game.TextOf("newCard/tx_count"));
        Assert.False(Game.Shows("btn_sell") || Game.Shows("powerChange"));
        Game.Tap("btn_closeInLobby");
        Game.Tap(Results);
        Game.Run(15);

        Assert.Single(ResultIcons);
        Game.Tap("btn_sell");
        Game.WaitUntil(() => Game.Shows(Chest), 1.5);
        Assert.Equal(7, Forge.State.GetEquipped(Weapon)!.level);
    }

    /// <summary>
    /// A double tap on equip wears the new item once: the second tap, on the button that now offers the displaced item,
    /// is refused, and a tap a moment later wears that item back. A sale of the displaced item is not held back.
    /// </summary>
    [Fact]
    public void ADoubleTapOnEquipWearsTheNewItemAndDoesNotPutTheOldOneBack()
    {
        Start();
        ForgeUntilComparison();
        Game.Tap("btn_equip");
        while (true)
        {
            ForgeUntilComparison();
            if (Forge.State.GetEquipped(Forge.PendingEquipment!.slot) is not null) break;
            Game.Tap("btn_equip");
        }
        var (forged, worn) = (Forge.PendingEquipment!, Forge.State.GetEquipped(Forge.PendingEquipment!.slot)!);

        Game.Tap("btn_equip");
        Game.Tap("btn_equip");
        Assert.Equal(forged.instanceId, Forge.State.GetEquipped(forged.slot)?.instanceId);
        Assert.Equal(worn.instanceId, Forge.PendingEquipment?.instanceId);
        AssertToast(LG.St("L_loc_equipment_busy"));

        Game.Tap("btn_equip");
        Assert.Equal(worn.instanceId, Forge.State.GetEquipped(forged.slot)?.instanceId);
        Game.Run(0.5);
        Game.Tap("btn_equip");
        Game.Tap("btn_sell");
        Game.WaitUntil(() => Game.Shows(Chest), 1.5);
        Assert.Equal(forged.instanceId, Forge.State.GetEquipped(forged.slot)?.instanceId);
        AssertServerAgrees();
    }

    /// <summary>A quick second tap on the chest opens the comparison; a third, just after, lands on its backdrop.</summary>
    [Fact]
    public void ATapOnTheChestAsItsComparisonOpensLeavesTheComparisonOpen()
    {
        Start();
        Game.Tap(Chest);
        Game.WaitUntil(() => Game.Shows(Results));
        var chest = Canvases.ScreenCenter(Game.Find(Results));
        Game.TapAt(chest);
        Assert.True(Game.Shows(Comparison));

        foreach (double pause in new[] { 0, 0.2 })
        {
            Game.Run(pause);
            Game.TapAt(chest);
            Assert.True(Game.Shows(Comparison), $"a tap meant for the chest {pause} s later put the comparison aside");
        }

        Game.Run(0.5);
        Game.TapAt(chest);
        Assert.False(Game.Shows(Comparison));
        Game.Tap(Results);
        Game.Tap("btn_equip");
        Assert.Equal("Lv. 3", Game.TextOf("Slot_Weapon/Value"));
    }

    [Fact]
    public void SellingAHigherAgeAsksFirstAndAnEmptyPurseOfHammersIsReported()
    {
        Start(hammers: 1, arrange: WearingTheFirstAge);
        ForgeUntilComparison();
        int gold = Forge.CurrentGold;

        Game.Tap("btn_sell");
        Assert.True(Game.ShowsText("Sell it for 52 gold?"));
        Assert.Equal(gold, Forge.CurrentGold);
        Game.Tap("MP_PopCom/buttonOK");
        Assert.Equal(gold + 52, Forge.CurrentGold);

        Game.Tap(Chest);
        AssertHammersOffered();
        AssertServerAgrees();
    }

    /// <summary>A forge of level 8 over a full set of the first age, so that every forged item is of a higher age.</summary>
    private static void WearingTheFirstAge(Smithy forge)
    {
        AtLevel(8)(forge);
        forge.State.equipped = [.. Enum.GetValues<EquipmentSlot>().Select(slot => new ForgeEquipmentInstance
        {
            instanceId = $"worn{slot}", itemId = 10000 + (int)slot * 100, slot = slot, level = 1, preciseMainStat = 6,
        })];
    }

    /// <summary>
    /// A yes to the sale of a higher age holds for the item that it was asked about: if another has come to wait while the
    /// question was open, as the worn one after a swap, that one is shown and not sold on it.
    /// </summary>
    [Fact]
    public void AConfirmedRareSaleSellsNothingIfAnotherItemHasComeToWaitMeanwhile()
    {
        Start(arrange: WearingTheFirstAge);
        ForgeUntilComparison();
        var forged = Forge.PendingEquipment!;
        Game.Tap("btn_sell");
        Assert.True(UI_PopCom.me!.b_iAmOpen);

        Forge.RequestEquipPending(forged.instanceId);
        var worn = Forge.PendingEquipment!;
        Assert.Equal($"worn{forged.slot}", worn.instanceId);
        int gold = Forge.CurrentGold;
        Game.Tap("MP_PopCom/buttonOK");
        Assert.Equal(gold, Forge.CurrentGold);
        Assert.Equal(worn.instanceId, Forge.PendingEquipment?.instanceId);
        Assert.True(Game.Shows(Comparison) && Game.Shows("btn_sell"));

        Game.Tap("btn_sell");
        Game.WaitUntil(() => Game.Shows(Chest), 1.5);
        Assert.Equal(forged.instanceId, Forge.State.GetEquipped(forged.slot)?.instanceId);
        AssertServerAgrees();
    }

    /// <summary>
    /// The server asks to confirm a sale while a message that must be confirmed holds the popup, as a failed save's retry:
    /// that message keeps its text and its button, and the sale is confirmed by a second tap on sell once it is gone.
    /// </summary>
    [Fact]
    public void ARareSaleAskedWhileAMessageMustBeConfirmedLeavesItInPlace()
    {
        Start(arrange: WearingTheFirstAge);
        ForgeUntilComparison();
        var popup = UI_PopCom.me!;
        int retried = 0;
        popup.CallForcePopCom("Saving failed", "Retry");
        popup.buttonOK.Clicked.Set(() =>
        {
            retried++;
            popup.BtnCloseSet();
        });
        int gold = Forge.CurrentGold;
        Game.Find(Comparison).Require<UI_EquipedComparisonManager>().OnSell();
        Game.Run(0.5);
        Assert.Equal(("Saving failed", "Retry"), (popup.tx_des.Text, Game.TextOf("MP_PopCom/buttonOK")));

        Game.Tap("MP_PopCom/buttonOK");
        Assert.Equal((1, gold), (retried, Forge.CurrentGold));
        string asked = Game.TextOf("btn_sell/Price");
        Game.Tap("btn_sell");
        Game.WaitUntil(() => Game.Shows(Chest), 1.5);
        Assert.Equal(LG.Fill("L_loc_sell_tap_again", Forge.CurrentGold - gold), asked);
        Assert.False(popup.b_iAmOpen);
        AssertServerAgrees();
    }

    [Fact]
    public void WorkDoneWhileTheServerIsDownCountsOnceAndTheWaitForTicketsEnds()
    {
        Start(arrange: Veteran);
        Game.StopServer();
        for (int i = 0; i < 5; i++)
        {
            ForgeUntilComparison();
            if (i == 0) Game.Tap("btn_equip");
            else SellShownItem();
        }
        // The back-off sends the batch again, so each try is a warning of one line; the link's words are the line's before it.
        Assert.Contains(Game.Warnings, line => line.Contains("Batch failed. status=ServerUnavailable, error=network_error"));
        Assert.Contains(Game.Warnings, line => line == "[Forge] ForgeSync got no answer; it is sent again");
        var before = (Forge.CurrentGold, Forge.CurrentHammers, Json.Write(Forge.State.equipped));
        Game.Quit();
        Game.StartServer();
        Enter();
        AssertServerAgrees();
        Assert.Equal(before, (Forge.CurrentGold, Forge.CurrentHammers, Json.Write(Forge.State.equipped)));

        Game.StopServer();
        ForgeAndSell(Forge.State.rollTickets.Count);
        Game.Tap(Chest);
        Assert.Equal(30, SecondsUntil(() => !Game.Shows("mask_loading"), 40), 0.3);
        Assert.Contains(LG.St("L_loc_connection_failed"), Toasts());
        Assert.False(Scenes.Find<ForgeLobbyView>()!.IsGuideBusy);
    }

    [Fact]
    public void ACardLeavesOutWhatIsTooSmallToReadAndComparesWhatIsShown()
    {
        static ForgeEquipmentInstance Ring(double attack, params double[] affixes) => new()
        {
            instanceId = "ring", itemId = 40300, slot = EquipmentSlot.Ring, preciseAttack = attack,
            affixes = [.. affixes.Select((value, i) => new ForgeEquipmentAffix { affixId = i + 1, preciseValue = value })],
        };
        Start();
        ForgeUntilComparison();
        var card = Game.Find("newCard").Require<UI_EquipedComparison>();
        string Read(ForgeEquipmentInstance item, ForgeEquipmentInstance? other)
        {
            card.ShowForge(item, other);
            var words = card.statContainer.GetAllBelow<Graphic>().Where(part => part.Node.Parent != card.statContainer)
                .Select(part => (part as Label)?.Text ?? part.Node.Name);
            return string.Join(' ', words.Append(Game.TextOf("tx_itemCombatPower")));
        }

        Assert.Equal("+12", Read(Ring(0.5, 0.00049), null));
        Assert.Equal("Attack +0.6 +14", Read(Ring(0.6), null));
        Assert.Equal("Attack +1.2K -240", Read(Ring(1210), Ring(1220)));
        Assert.Equal(
            "Attack +9 Critical Chance +5.00% down Critical Damage +12.34% up +0",
            Read(Ring(9, 0.05, 0.1234), Ring(9, 0.06)));

        // The change is the hero's power with the item on against her power with the other: a ring of +50% damage and no
        // attack of its own adds half of her 1K attack's 24K; against a ring of 9 attack, that ring's 9 grow by half too.
        Assert.Equal(1000, Forge.GetPlayerCombatStats().Attack);
        Assert.EndsWith(" +12K", Read(Ring(0, 0, 0, 0, 0, 0, 0, 0.5), null), StringComparison.Ordinal);
        Assert.EndsWith(" -12.1K", Read(Ring(9), Ring(9, 0, 0, 0, 0, 0, 0, 0.5)), StringComparison.Ordinal);

        // A power change reads in the power figure's short form, the same in every language.
        Assert.Equal("Attack +100 down -29.4K", Read(Ring(100), Ring(1324.125)));
        foreach (string language in new[] { Localization.English, Localization.SimplifiedChinese, Localization.TraditionalChinese, Localization.Korean })
        {
            Localization.Language = language;
            Assert.EndsWith(" +29.4K", Read(Ring(1224.125), null), StringComparison.Ordinal);
            Assert.EndsWith(" -29.4K", Read(Ring(100), Ring(1324.125)), StringComparison.Ordinal);
            Assert.EndsWith(" +1B", Read(Ring(41_666_666.7), null), StringComparison.Ordinal);
        }
        Localization.Language = Localization.English;
    }
}
