/*
 * Drives the pets page in a running game and checks what the player reads, sees and pays. Apart
 * from the wording check, a scenario sets up an account, enters the lobby, acts by taps or by
 * calls into PetCollectionProgress, lets game time run, and then compares texts, colours, red
 * points and counts. State lives on two sides: PetCollectionProgress holds what this device
 * believes, while ServerPets and Game.ServerCount read what the server holds, so purchases are
 * checked on both. Account state that the first load must see is arranged before Enter, and link
 * rules or a stopped server come before the action they are to disturb. Many steps lean on the
 * ones before them, so their order within a scenario matters.
 */
namespace Emberway.Game.Tests.Collections;

using System.Globalization;
using System.Text.RegularExpressions;
using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Lobby;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Skeletons;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>The pets page: its entry, nests, slots, feeding, red points, odds and words.</summary>
public sealed class PetPageScenarios : PetScenario
{
    /// <summary>
    /// One continuous walk: catch, nest, skip, open, wear, feed, fly, odds and research. Each stage
    /// uses what the last one left behind, such as the opened egg's pet being worn and then fed one
    /// of the remaining eggs, so a step cannot be moved or dropped without checking those after it.
    /// </summary>
    [Fact]
    public void TheLobbysEntryOpensThePageOnWhichEggsAreCaughtNestedAndOpened()
    {
        // The 500 nets are exactly the price of the five-egg catch, and the diamonds have to cover
        // the hatch skip that is tapped later.
        Enter(captureItems: 500, diamonds: 20);
        Game.Tap("btn_out_skills");
        Game.Tap("tab_pets");
        Game.WaitUntil(() => Game.Shows("PetsTab/CaptureBar"));
        Game.Tap("btn_draw5");
        Game.WaitUntil(() => PetCollectionProgress.OwnedCans.Count == 5);

        // The catch shows one cell an egg, in its quality's picture, and the grid waits behind it.
        Game.Run(1.5);
        var cells = Game.Find("destroysGrid").Children;
        Assert.Equal(5, cells.Count);
        Assert.All(cells, cell => Assert.StartsWith("pet_egg_", cell.Find("im_icon")!.Require<Image>().Sprite!.Name));
        Assert.True(Game.ShowsText("Eggs received: 5"));
        // The header counts pets, not eggs: the catch leaves it at none.
        Assert.Equal("0", Game.TextOf("PetsTab/obj_owned/tx_titleCount"));
        Game.Photograph("pets_caught");
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(1);
        // An egg's card nests it and closes, so that a second tap spends nothing on the skip; tapped in its nest, the card
        // tells the time left and the price of the skip.
        string egg = PetCollectionProgress.OwnedCans.Keys.First();
        Game.Tap(egg);
        Game.WaitUntil(() => Game.Shows("MP_PetEggDetail/btn_action"));
        Assert.Equal("Nest it", Game.TextOf("MP_PetEggDetail/btn_action/Label"));
        int diamondsBefore = PetCollectionProgress.GetItemCount(PetCollectionProgress.GetDiamondItemID());
        // The point is measured once, before the first tap, because that tap makes the card close.
        // The second tap then lands on the same spot of the screen whether or not the button is
        // still there, as a hasty finger's would.
        var button = Canvases.ScreenCenter(Game.Find("MP_PetEggDetail/btn_action"));
        Game.TapAt(button);
        Game.TapAt(button);
        Assert.Equal(egg, PetCollectionProgress.HatchSlotCanInstanceIDs[0]);
        Game.Run(0.5);
        Assert.False(Game.Shows("MP_PetEggDetail"));
        Assert.Equal(PetCanStatus.Hatching, PetCollectionProgress.GetCanStatus(PetCollectionProgress.OwnedCans[egg]));
        Assert.Equal(diamondsBefore, PetCollectionProgress.GetItemCount(PetCollectionProgress.GetDiamondItemID()));
        Game.Run(1.2);
        // This node belongs to the nest and not to the egg, so it is kept and asked again after
        // the opening, when it has to stand still and upright.
        var nested = Game.Find("HatchSlots/Hatch0/im_egg");
        Assert.True(nested.Require<TweenPlayer>().IsPlaying && nested.LocalAngles.Z != 0);
        Assert.Equal("The egg is warming in its nest", Game.TextOf("PetsTab/tx_status"));
        Game.Photograph("pets_page");
        // The skip's price stands above the rocking egg, clear of it, in a narrow, a tall and a wide window.
        foreach (var (width, height) in ((int, int)[])[(540, 960), (720, 1400), (1280, 900)])
        {
            Display.Resize(width, height);
            Game.Run(0.5);
            // The badge, the egg and the nest are all measured in the nest's own space, so their
            // boxes can be compared directly at any window size.
            var (badge, slot) = (Canvases.BoxIn(Game.Find("Hatch0/obj_skip"), Game.Find("Hatch0")), Game.Find("Hatch0").Rect.Box);
            var rocking = Canvases.BoxIn(nested, Game.Find("Hatch0"));
            // An intersection equal to the badge itself means that the badge lies wholly inside
            // the nest; a badge sticking out on any side would give a smaller box.
            Assert.True(!badge.Overlaps(rocking) && slot.Intersect(badge) == badge, $"{width}x{height}: the skip {badge}, the egg {rocking}, its nest {slot}");
            // The nest's time stands on the card's face, above its rim: the face ends 15 units into the 36-unit border.
            var (time, card) = (Canvases.BoxIn(Game.Find("Hatch0/tx_state"), Game.Find("Hatch0")), Game.Find("Hatch0").Require<Image>());
            // The rim scales with the card's border. A 36-unit border drawn at scale 1 gives a rim
            // of 36 * 15 / 36 = 15 units, and at scale 0.5 one of 7.5.
            float rim = card.Sprite!.Border.Bottom * card.BorderScale * 15 / 36;
            // The smaller of the gaps at the two ends is taken, so the time has to clear the rim
            // at the bottom and at the top alike.
            Assert.True(MathF.Min(time.Y - slot.Y, slot.Max.Y - time.Max.Y) >= rim, $"{width}x{height}: the time {time} on the rim of {slot}");
            // The owned count sits between the title and the team's stats, clear of both.
            var header = new[] { "tx_equipTitle", "obj_owned", "tx_totalStats" }
                .Select(name => Canvases.BoxIn(Game.Find("PetsTab/" + name), Game.Find("PetsTab"))).ToArray();
            // Zipping the three boxes with themselves shifted by one gives two pairs, title with
            // count and count with stats. Only neighbours are compared, so the order of the names
            // above matters, and index 1 below is the owned count.
            Assert.All(header.Zip(header.Skip(1)), pair => Assert.False(pair.First.Overlaps(pair.Second), $"{width}x{height}: {pair.First} {pair.Second}"));
            var ownedIcon = Canvases.BoxIn(Game.Find("PetsTab/obj_owned/icon"), Game.Find("PetsTab"));
            Assert.True(header[1].Intersect(ownedIcon) == ownedIcon, $"{width}x{height}: the owned count's icon {ownedIcon} leaves its box {header[1]}");
            AssertShownTextsFit<UI_PetPage>();
            Game.Photograph($"pets_page_{width}x{height}");
        }
        // The loop leaves the window at 1280x900; the rest of the walk and its photographs run at
        // 720x1280.
        Display.Resize(720, 1280);

        Game.Tap("HatchSlots/Hatch0");
        // The same card served to nest the egg a moment ago. Waiting for its cost, not merely for
        // the card, makes sure that the next tap on the button means the skip.
        Game.WaitUntil(() => Game.Shows("MP_PetEggDetail/btn_action/Cost"));
        Assert.EndsWith(" left", Game.TextOf("MP_PetEggDetail/tx_state"));
        Assert.Equal(PetCollectionDisplayUtility.TimerColor, Game.Find("MP_PetEggDetail/tx_state").Require<Label>().Color);
        Assert.Equal($"{PetCollectionProgress.GetSkipDiamondCost(egg)}", Game.TextOf("MP_PetEggDetail/btn_action/Cost/Price"));
        Game.Photograph("pets_egg");
        Game.Tap("MP_PetEggDetail/btn_action");
        Assert.Equal("Open", Game.TextOf("MP_PetEggDetail/btn_action/Label"));
        // Ready is good news, in green; the time left was in red.
        var state = Game.Find("MP_PetEggDetail/tx_state").Require<Label>();
        Assert.Equal(("Ready to open", PetCollectionDisplayUtility.ReadyColor), (state.Text, state.Color));
        Game.Photograph("pets_egg_ready");
        // A tap the moment after the skip is the same finger's second: it opens nothing, and the next moment's tap opens it.
        Game.Tap("MP_PetEggDetail/btn_action");
        Assert.Empty(PetCollectionProgress.OwnedPets);
        // Waiting for the card's own constant keeps this step right if the guard against second
        // taps is made longer or shorter.
        Game.Run(UI_PetEggDetail.SecondTapSeconds);
        Game.Tap("MP_PetEggDetail/btn_action");
        Assert.Single(PetCollectionProgress.OwnedPets);
        // Four of the five caught eggs are still owned here, so a count of 1 can only be the pet.
        Assert.Equal("1", Game.TextOf("PetsTab/obj_owned/tx_titleCount"));
        Assert.False(Game.Shows("MP_PetEggDetail"));
        Assert.False(nested.Require<TweenPlayer>().IsPlaying);
        Assert.Equal(0, nested.LocalAngles.Z);
        Game.Tap(PetCollectionProgress.OwnedPets.Keys.Single());
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/btn_equip"));
        // Dark pets stand on a light disc in their cards; an empty slot shows only its plus.
        Assert.True(Game.Shows("MP_CollectionDetail/obj_iconLight"));
        Assert.False(Game.Shows("PetsTab/EquipSlots/Slot0/backing"));
        Game.Tap("MP_CollectionDetail/btn_equip");
        Assert.NotEqual("", PetCollectionProgress.EquippedPetInstanceIDs[0]);
        Assert.True(Game.Shows("PetsTab/EquipSlots/Slot0/backing"));
        Game.Tap("PetsTab/EquipSlots/Slot0");
        Game.Run(0.5);
        Assert.Equal(UI_CollectionDetail.FormatButtonText(LG.St("L_loc_unequip")), Game.TextOf("MP_CollectionDetail/btn_equip/Label"));
        Game.Photograph("pets_detail");

        // Fed an egg, the pet previews its gain; the worn pet itself is not offered as food.
        string pet = PetCollectionProgress.EquippedPetInstanceIDs[0];
        // A negative hatchSlotIndex marks an egg that lies in no nest, and only such an egg is
        // offered as food.
        string food = PetCollectionProgress.OwnedCans.First(pair => pair.Value.hatchSlotIndex < 0).Key;
        Game.Tap("MP_CollectionDetail/btn_upgrade");
        Game.WaitUntil(() => Game.Shows("MP_PetUpgrade/btn_upgrade"));
        Assert.False(Game.Shows("MP_CollectionDetail"));
        Assert.False(Game.Shows("MP_PetUpgrade/" + pet));
        Game.Tap("MP_PetUpgrade/" + food);
        Game.Run(0.5);
        // A newly opened pet has no experience, so its bar starts with "0/". Any other beginning
        // shows that the chosen egg is already counted in the preview, before anything is spent.
        Assert.False(Game.TextOf("MP_PetUpgrade/slider_experience/Label").StartsWith("0/", StringComparison.Ordinal));
        Game.Photograph("pets_feeding");
        Game.Tap("MP_PetUpgrade/btn_upgrade");
        Assert.False(PetCollectionProgress.TryGetCan(food, out _));
        // Either sign of growth is enough: the food may be worth a whole level, and a pet that has
        // just risen can have little or no experience left over.
        Assert.True(PetCollectionProgress.OwnedPets[pet].experience > 0 || PetCollectionProgress.OwnedPets[pet].level > 1);
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/btn_upgrade"));
        Game.Tap("MP_CollectionDetail/btn_close");
        Game.Run(0.5);
        Game.Tap("M_Skill/btn_close");
        Game.Run(2);
        // The kind is looked up from the pet that was opened instead of being fixed here, since
        // its template names both the flying node, "pet_" plus the template, and the motion it
        // plays, "fly_" plus the template.
        string template = PetCollectionCatalog.Current.Pets.First(kind => kind.petID == PetCollectionProgress.OwnedPets.Values.Single().petID)
            .templateName;
        var flight = Game.Find("pet_" + template).Require<SkeletonVisual>().Skeleton!.Current(0)!;
        Assert.True(flight.Loops);
        Assert.Equal("fly_" + template, flight.Motion.Name);
        Game.Photograph("pets_flying");
        Game.Tap("btn_out_skills");
        Game.Tap("tab_pets");

        Game.Tap("btn_odds");
        Game.Run(1);
        // These figures follow from the capture table's weights at the level this account has by
        // now, so a change to those weights changes them too. The odds scenario further down works
        // its expected values out from the table instead.
        Assert.True(Game.ShowsText("70.3518%") && Game.ShowsText("4.5226%") && Game.ShowsText("Mythic"));
        Game.Photograph("pets_odds");
        Game.Tap("MP_PopLong/btn_close");

        Game.Tap("tab_tech");
        Game.WaitUntil(() => Game.Shows("TechTab/Research"));
        Game.Run(1);
        // Read before the research starts, so that the fall in potions afterwards proves that it
        // was paid for.
        int potions = TechTreeProgress.GetPotionCount();
        Game.Tap("Layer_0/Node0");
        string description = Game.TextOf("MP_CollectionDetail/tx_description");
        Assert.True(description.Contains(": +0%", StringComparison.Ordinal) && description.Contains("(+", StringComparison.Ordinal), description);
        Assert.Contains(" potions · ", Game.TextOf("MP_CollectionDetail/slider_progress/Label"));
        Game.Photograph("tech_detail");
        Game.Tap("MP_CollectionDetail/btn_complete");
        Game.Run(1.5);
        Assert.True(TechTreeProgress.HasActiveResearch && TechTreeProgress.GetPotionCount() < potions);
        Assert.NotEqual("", Game.TextOf("tab_tech/tx_timer"));
        Game.Photograph("tech_page");
    }

    /// <summary>
    /// The red point on an equip slot needs two things at once: the slot is open and free, and some
    /// pet is not worn. The steps take these apart by checking with no pet, with a pet beside a
    /// locked slot, and with the pet worn.
    /// </summary>
    [Fact]
    public void AFreeEquipSlotShowsARedPointWhileAHatchedPetFliesWithNobody()
    {
        Enter(captureItems: 500, diamonds: 20);
        OpenPetsTab();
        Assert.False(Game.Shows("PetsTab/EquipSlots/Slot0/redPoint"), "no pet yet");

        // The pet is hatched while the page is already open, so the point has to come on by
        // itself, without the tab being entered again.
        string pet = HatchPets(1).Single();
        Game.Run(0.5);
        Assert.True(Game.Shows("PetsTab/EquipSlots/Slot0/redPoint"), "a free slot and a pet to wear");
        Assert.False(Game.Shows("PetsTab/EquipSlots/Slot1/redPoint"), "a locked slot");
        Game.Photograph("pets_free_slot");

        Game.Find("PetsTab").Require<UI_PetPage>().EquipOrUnequipPet(pet);
        Game.Run(0.5);
        Assert.False(Game.Shows("PetsTab/EquipSlots/Slot0/redPoint"), "the pet is worn");
    }

    /// <summary>
    /// A full set of slots turns the next request to wear a pet into a pending swap. Until a slot
    /// is tapped the page refuses other actions and says why; the tap puts the waiting pet in and
    /// ends the waiting state.
    /// </summary>
    [Fact]
    public void WithEverySlotWornAPetWaitsForTheSlotItReplacesAndNothingElseIsTakenMeanwhile()
    {
        Enter(captureItems: 500, diamonds: 100);
        string[] pets = HatchPets(2);
        OpenPetsTab();
        var page = Game.Find("PetsTab").Require<UI_PetPage>();
        // This account has a single open slot, so one worn pet already makes the team full.
        page.EquipOrUnequipPet(pets[0]);
        var slot = Game.Find("EquipSlots/Slot0").Require<UI_SummonEquipSlot>();
        Assert.False(page.IsReplacing || slot.IsWiggling);

        // One open slot, and it is worn: the second pet waits, the slot wiggles, and a catch is refused.
        page.EquipOrUnequipPet(pets[1]);
        Assert.True(page.IsReplacing && slot.IsWiggling);
        Assert.Equal("All places are taken: tap a pet to swap", page.StatusText);
        int eggs = PetCollectionProgress.OwnedCans.Count;
        Game.Tap("btn_draw1");
        // The count and the words are compared together: nets are not the reason for the refusal,
        // because the status line asks for the swap to be finished first.
        Assert.Equal((eggs, "First tap the pet to send home"), (PetCollectionProgress.OwnedCans.Count, page.StatusText));
        Game.Photograph("pets_replacing");

        Game.Tap("EquipSlots/Slot0");
        Assert.Equal(pets[1], PetCollectionProgress.EquippedPetInstanceIDs[0]);
        Assert.False(page.IsReplacing || slot.IsWiggling);
        Assert.Equal("Pets swapped", page.StatusText);
    }

    /// <summary>
    /// Nets can change without the pets' own change notice. The page catches up in two ways, by a
    /// refresh about once a second and by a refresh when a catch is refused, and both are covered
    /// here with silent changes to the local count.
    /// </summary>
    [Fact]
    public void NetsThatMoveElsewhereReachTheCatchPricesWithinASecondOrAtARefusedCatch()
    {
        Enter(captureItems: 100);
        OpenPetsTab();
        var five = Game.Find("PetsTab/btn_draw5/tx_cost").Require<Label>();
        // One catch costs 100 nets and five cost 500, so with 100 in hand the price of five is red
        // although a single catch is affordable.
        Assert.Equal(("100", UIManager.color_red), (Game.TextOf("PetsTab/CaptureBar/tx_captureCount"), five.Color));

        // A grant that the pets' own change does not announce.
        SaveManager.me!.SetItemToLocalNoTip(Capture, 400, add: true);
        // A little over a second passes, enough for the page's periodic refresh to fall inside it.
        Game.Run(1.2);
        Assert.Equal(("500", UIManager.color_white), (Game.TextOf("PetsTab/CaptureBar/tx_captureCount"), five.Color));

        // Spent elsewhere just as unannounced: the refused catch turns its price red at once, not at the next second.
        SaveManager.me!.SetItemToLocalNoTip(Capture, -400, add: true);
        Game.Tap("btn_draw5");
        // Only one frame is run after the refused tap. A longer wait would let the periodic
        // refresh hide a price that the refusal itself did not update.
        Game.Step();
        Assert.Empty(PetCollectionProgress.OwnedCans);
        Assert.Equal(("100", UIManager.color_red), (Game.TextOf("PetsTab/CaptureBar/tx_captureCount"), five.Color));
    }

    /// <summary>
    /// The same tap on the same empty nest gives two different hints, depending on whether an egg
    /// is waiting outside the nests at that moment.
    /// </summary>
    [Fact]
    public void AnEmptyNestSaysWhereEggsComeFromUntilAnEggWaitsBelowAndThenAsksForIt()
    {
        Enter(captureItems: 100);
        OpenPetsTab();
        var page = Game.Find("PetsTab").Require<UI_PetPage>();
        // The empty collection shows its picture and hint inside its well, under the capture buttons.
        var (well, hint) = (Canvases.ScreenBox(Game.Find("PetsTab/Collection")), Canvases.ScreenBox(Game.Find("PetsTab/obj_empty/tx_hint")));
        // The hint's centre and its far corner must both lie in the well. The corner is drawn in
        // by one unit, so that a hint ending exactly on the well's edge still counts as inside.
        Assert.True(Game.Shows("PetsTab/obj_empty/art/egg") && well.Contains(hint.Center) && well.Contains(hint.Max - new Vector2(1)));
        Assert.Equal("Catch an egg with pet tickets; it hatches in a nest", Game.TextOf("PetsTab/obj_empty/tx_hint"));
        // An empty nest is no alarm: its word is not in the red that counts a hatch down.
        var empty = Game.Find("HatchSlots/Hatch0/tx_state").Require<Label>();
        Assert.Equal(("Empty", UI_PetHatchSlot.EmptyNestColor), (empty.Text, empty.Color));
        Game.Tap("HatchSlots/Hatch0");
        Assert.Equal("Catch an egg with pet tickets; it hatches in a nest", page.StatusText);
        // The egg is caught behind the page and not by its button, so the next tap on the nest has
        // to look at the eggs owned now instead of at what the page showed when it opened.
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out string error), error);
        Game.Tap("HatchSlots/Hatch0");
        Assert.Equal("Tap an egg below to nest it", page.StatusText);
        Assert.False(Game.Shows("PetsTab/obj_empty"));
    }

    /// <summary>
    /// Buying a nest needs the server's word. Two nests are open at first, Hatch0 and Hatch1, so
    /// Hatch2 is the next for sale and Hatch3 is refused at once without making the page busy.
    /// </summary>
    [Fact]
    public void WhileANestIsBoughtThePageIsBusyUntilTheServerAnswersAndThenTheNestIsOpen()
    {
        Enter(captureItems: 500, diamonds: 300);
        OpenPetsTab();
        var page = Game.Find("PetsTab").Require<UI_PetPage>();
        Game.AllowError("Cannot connect");
        // The server goes away before the purchase is tapped, so the busy state lasts as long as
        // the scenario needs instead of ending with a quick answer.
        Game.StopServer();
        Game.Tap("HatchSlots/Hatch3");
        Assert.Equal("Open the nest before this one first", page.StatusText);
        Game.Tap("HatchSlots/Hatch2");
        Assert.True(page.IsBusy);
        Game.Run(4);

        // Busy, the page takes nothing else: not a catch, not an egg, not another nest.
        Game.Tap("btn_draw1");
        Assert.Equal((0, "Pets are busy; wait a moment"), (PetCollectionProgress.OwnedCans.Count, page.StatusText));
        Game.Photograph("pets_busy");
        Game.StartServer();
        Game.WaitUntil(() => !page.IsBusy, 60);
        Assert.Equal((3, "A new nest is open"), (PetCollectionProgress.OpenHatchSlotCount, page.StatusText));
        // The nest cost 200 of the 300 diamonds, taken once even though the purchase had to wait
        // for the server to return.
        Assert.Equal(100, Game.ServerCount(ItemIds.Diamond));
    }

    /// <summary>A nest bought meanwhile elsewhere: the server refuses and sends its nests; the page says so in words.</summary>
    [Fact]
    public void ANestBoughtElsewhereMeanwhileIsRefusedInWordsAndThePageTakesTheServersNests()
    {
        Enter(captureItems: 500, diamonds: 600);
        OpenPetsTab();
        var page = Game.Find("PetsTab").Require<UI_PetPage>();
        // The nest is opened on the server only, after this device has loaded its pets. The device
        // still counts two nests and asks for index 2, which the server already has open.
        Game.Arrange(call => call.Section<PetAccount>().state!.openHatchSlotCount = 3);
        Game.Tap("HatchSlots/Hatch2");
        Game.WaitUntil(() => !page.IsBusy, 20);
        Assert.Equal((3, LG.St("L_loc_pet_slot_changed")), (PetCollectionProgress.OpenHatchSlotCount, page.StatusText));
        // All 600 diamonds remain, so taking over the server's nests after a refusal costs
        // nothing.
        Assert.Equal(600, Game.ServerCount(ItemIds.Diamond));
    }

    [Fact]
    public void WithoutTheCaptureTableANestIsNotBoughtAtAPriceThatIsOnlyADefault()
    {
        Enter(captureItems: 500, diamonds: 300);
        OpenPetsTab();
        var page = Game.Find("PetsTab").Require<UI_PetPage>();
        // The table is taken away after the page has opened, so the missing price has to be
        // noticed at the tap and not while the page loads.
        SaveManager.me!.dataPetCapture = null;
        Game.Tap("HatchSlots/Hatch2");
        Game.Run(2);
        Assert.Equal((false, LG.St("L_loc_pet_config_missing")), (page.IsBusy, page.StatusText));
        // Two nests and 300 diamonds are the starting values: nothing was opened and nothing was
        // charged.
        Assert.Equal((2, 300), (PetCollectionProgress.OpenHatchSlotCount, Game.ServerCount(ItemIds.Diamond)));
    }

    /// <summary>
    /// A nest's purchase must reach the server after every action already in the journal. While it
    /// waits for that, new pet actions are refused, since they would otherwise slip in behind the
    /// point that the purchase is waiting for.
    /// </summary>
    [Fact]
    public void WhileANestWaitsForTheJournalToReachTheServerNoPetActionIsTaken()
    {
        Enter(captureItems: 500, diamonds: 300);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out _));
        // Losing the sync requests keeps the catch above in the journal, which holds the purchase
        // back for as long as this rule stands.
        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.LoseRequest : Fault.None;
        // Null means that no answer has come yet, which keeps an unanswered purchase apart from
        // one that was refused.
        bool? bought = null;
        PlayFabManager.me!.Server_UnlockPetHatchSlot(2, (ok, _) => bought = ok);
        Game.Run(3);

        Assert.True(PlayFabManager.me.IsPetBarrierInFlight);
        Assert.False(PetCollectionProgress.TryCraftLocal(1, out _, out string refusal));
        Assert.Equal(LG.St("L_loc_pet_busy"), refusal);
        Game.Link.Rule = null;
        Game.WaitUntil(() => bought is not null, 60);
        // The single egg on the server is the catch made before the purchase; the one refused
        // during the wait left no trace in the journal.
        Assert.Equal((true, 3, 1), (bought, PetCollectionProgress.OpenHatchSlotCount, ServerPets.cans.Count));
    }

    /// <summary>
    /// An opening asked for slightly too early is held back on the device until the egg is due,
    /// instead of being sent, refused and sent again.
    /// </summary>
    [Fact]
    public void AnEggThatTheServerOpensAndThatHatchesInTwoSecondsIsAskedForOnceAfterThree()
    {
        const string egg = "egg_of_an_older_kind";
        // Of the 62 seconds left, 60 are passed once the lobby is up, which leaves about two when
        // the opening is asked for.
        ArrangeNestedEgg(egg, secondsLeft: 62);
        Enter();
        Game.PassTime(TimeSpan.FromSeconds(60));
        // This makes sure that the egg goes the server's way; an egg that could be opened locally
        // would never make the call that is timed below.
        Assert.False(PetCollectionProgress.CanRevealImmediately(egg));
        double asked = Clock.RealTime;
        bool? opened = null;
        PlayFabManager.me!.Server_RevealPet(egg, (ok, _, _) => opened = ok);
        Game.WaitUntil(() => opened is not null, 30);

        var calls = Game.Link.CallsTo("RevealPet");
        Assert.True(opened);
        Assert.Single(calls);
        // The lower bound rules out a request sent at once, before the egg is due, and the upper
        // bound rules out a needlessly long delay.
        Assert.InRange(calls[0].Time - asked, 2.5, 4.5);
    }

    [Fact]
    public void BelowTheStageThatOpensThePetsATapOnTheLockedPageSaysWhatOpensThem()
    {
        Game.Arrange(call =>
        {
            // With 1-7 as the highest cleared stage the account is short of 3-1, the stage that
            // the toast names.
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.chapter, mainline.stage) = (1, 7, 1, 8);
            // Enough nets for five eggs, so the locked page is the only thing that can stop the
            // catch.
            call.Account.Items.Set(Capture, 500);
        }).EnterLobby();
        OpenPetsTab();
        Assert.True(Game.Shows("PetsTab/Locked"));

        // The mask lies over the catch buttons too: the tap that meant to catch is told why nothing was caught.
        Game.TapAt(Canvases.ScreenCenter(Game.Find("btn_draw1")));
        Game.WaitUntil(() => Widgets.Named("Prompt").Where(Widgets.IsShown)
            .Any(toast => toast.GetBelow<Label>()?.Text == "Clear 3-1 to open pets"));
        Assert.Empty(PetCollectionProgress.OwnedCans);
    }

    /// <summary>
    /// The three cases stand on either side of the single price: 500 nets pay for both catches, 100
    /// exactly for one, and 99 for neither.
    /// </summary>
    [Theory]
    [InlineData(500, true, true)]
    [InlineData(100, true, false)]
    [InlineData(99, false, false)]
    public void TheCatchButtonsAndThePetTabShowARedPointWhenTheNetsPayForTheCatch(int nets, bool one, bool five)
    {
        Enter(captureItems: nets);
        OpenPetsTab();
        Game.Run(1.5);
        // The tab's point follows the cheaper catch: it is lit as soon as one egg can be paid for,
        // even when five cannot.
        Assert.Equal((one, five, one), (Game.Shows("btn_draw1/redPoint"), Game.Shows("btn_draw5/redPoint"), Game.Shows("tab_pets/redPoint")));
        // The nets held are red, as the single catch's price is, while they pay for no catch; the five's price on its own.
        var colours = new[] { "CaptureBar/tx_captureCount", "btn_draw1/tx_cost", "btn_draw5/tx_cost" }
            .Select(name => Game.Find("PetsTab/" + name).Require<Label>().Color);
        Assert.Equal([Ink(one), Ink(one), Ink(five)], colours);
        // With 99 nets only the pets' own point has to be out. Another page may still light the
        // general one without failing this check.
        Assert.Equal(one, UI_Skill.HasAnyRedPoint() && UI_Skill.HasPetPageRedPoint());
        if (!one) return;

        // A catch moves them at once, not at the page's next second.
        int cost = PetCollectionProgress.GetCraftCost(1);
        Game.Tap("btn_draw1");
        Game.Step();
        // With 500 nets a single catch leaves 400, which lights the single button but no longer
        // the five; with 100 it leaves none and both go dark.
        Assert.Equal((nets - cost >= cost, nets - cost >= PetCollectionProgress.GetCraftCost(5)),
            (Game.Shows("btn_draw1/redPoint"), Game.Shows("btn_draw5/redPoint")));
    }

    private static Color Ink(bool affordable) => affordable ? UIManager.color_white : UIManager.color_red;

    /// <summary>
    /// A tap on a locked slot names the stage that opens it, read from the settings so that a
    /// rebalanced table does not break the check. A slot that is open but empty answers with
    /// different words.
    /// </summary>
    [Fact]
    public void AClosedEquipSlotSaysWhichStageOpensIt()
    {
        Enter(captureItems: 500);
        OpenPetsTab();
        var page = Game.Find("PetsTab").Require<UI_PetPage>();
        var settings = PetCollectionCatalog.Current.Settings;
        Assert.Equal(1, PetCollectionCatalog.GetOpenEquipSlotCount());

        Game.Tap("EquipSlots/Slot1");
        Assert.Equal($"Clear {settings.secondEquipSlotUnlockChapter}-{settings.secondEquipSlotUnlockStage} to unlock", page.StatusText);
        Game.Tap("EquipSlots/Slot2");
        Assert.Equal($"Clear {settings.thirdEquipSlotUnlockChapter}-{settings.thirdEquipSlotUnlockStage} to unlock", page.StatusText);
        Game.Tap("EquipSlots/Slot0");
        Assert.Equal(LG.St("L_loc_pet_slot_empty"), page.StatusText);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(0, false)]
    public void WhenPetsOpenTheNetsOfANewAccountLightTheCollectionsEntryBeforeAnyVisit(int nets, bool lit)
    {
        // No skill tickets and no potions, so that only the pets can light it.
        Game.Arrange(call =>
        {
            foreach (int item in new[] { 83, 84 }) call.Account.Items.Set(item, 0);
        });
        Enter(captureItems: nets);
        Game.Run(1.5);
        // The collections page was never opened, so the lobby's point has to be worked out from
        // the account alone, not left behind by a page that was shown.
        Assert.Equal(lit, Game.Shows("btn_out_skills/redPoint"));
    }

    /// <summary>
    /// The food list has a fixed order: spare pets first, then eggs by rising quality, so that the
    /// cheapest food comes to hand first. The pet being fed and the egg in its nest are left out.
    /// </summary>
    [Fact]
    public void FeedingOffersTheOtherPetsThenTheEggsOutsideTheNestsTheHumblestFirst()
    {
        Enter(captureItems: 500, diamonds: 20);
        string[] pets = HatchPets(2);
        Assert.True(PetCollectionProgress.TryStartHatch(PetCollectionProgress.OwnedCans.Keys.First(), 0, out string error), error);
        OpenPetsTab();
        OpenFeeding(pets[0]);

        // The key breaks ties between eggs of equal quality, compared ordinally, so the expected
        // order is the same under any culture.
        string[] eggs = [.. PetCollectionProgress.OwnedCans.Where(pair => pair.Value.hatchSlotIndex < 0)
            .OrderBy(pair => pair.Value.quality).ThenBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => pair.Key)];
        // Five eggs were caught, two were opened and one is in a nest, which leaves two.
        Assert.Equal(2, eggs.Length);
        // Inactive cells are skipped, because the template cell stays among the children without
        // being shown.
        var shown = Game.Find("MP_PetUpgrade/Materials/Viewport/Content").Children.Where(cell => cell.Active).Select(cell => cell.Name);
        Assert.Equal([pets[1], .. eggs], shown);
    }

    [Fact]
    public void FeedingWithNothingToFeedShowsNoCellAndSaysSo()
    {
        Enter(captureItems: 100, diamonds: 20);
        // A hundred nets buy exactly one egg, and opening it leaves a lone pet with no other pet
        // and no egg to feed it. The egg has to be nested before its skip, and the skip has to
        // come before the opening.
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out string error), error);
        string egg = eggs.Single().CanInstanceID;
        Assert.True(PetCollectionProgress.TryStartHatch(egg, 0, out error), error);
        Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out error), error);
        Assert.True(PetCollectionProgress.TryRevealLocal(egg, out _, out error), error);
        OpenPetsTab();
        OpenFeeding(PetCollectionProgress.OwnedPets.Keys.Single());

        // The panel's template cell is no pet and no egg: it must not stand there as one that nothing answers.
        Assert.DoesNotContain(Game.Find("MP_PetUpgrade/Materials/Viewport/Content").Children, cell => cell.Active);
        Assert.Equal(LG.St("L_loc_pet_no_material"), Game.TextOf("MP_PetUpgrade/tx_hint"));

        // Fed with nothing, the toast says so where it can be read: neither on the window nor under the currency bar,
        // which is drawn in front of the popups.
        Game.Run(1);
        Game.Tap("MP_PetUpgrade/btn_upgrade");
        Game.Step();
        Game.Photograph("pets_feeding_empty");
        var (toast, window, bar) = (Canvases.ScreenBox(Game.Find("toast")), Canvases.ScreenBox(Game.Find("MP_PetUpgrade/window")),
            Canvases.ScreenBox(Game.Find("GoldExp")));
        Assert.False(toast.Overlaps(window), $"toast {toast} on window {window}");
        Assert.False(toast.Overlaps(bar), $"toast {toast} under the currency bar {bar}");
    }

    /// <summary>
    /// The bar is an animation of a preview: choosing or putting back food moves its target, and
    /// the bar travels there level by level. The pet itself is not changed until the feeding is
    /// confirmed, which never happens here.
    /// </summary>
    [Fact]
    public void TheFeedingBarRunsALevelInAFifthOfASecondToWhatIsChosenAndBackWhenItIsPutBack()
    {
        Enter(captureItems: 500, diamonds: 300);
        string pet = HatchPets(1)[0];
        OpenPetsTab();
        OpenFeeding(pet);
        Game.Run(0.5);
        string[] eggs = [.. PetCollectionProgress.OwnedCans.Where(pair => pair.Value.hatchSlotIndex < 0).Select(pair => pair.Key)];
        Assert.True(PetCollectionProgress.TryPreviewUpgrade(pet, [], eggs, out var preview, out string error), error);
        // The eggs must be worth at least one level, or the bar would have no level to climb and
        // the checks below would prove nothing.
        Assert.True(preview.ResultLevel > 1);
        var panel = Game.WaitFor<UI_PetUpgrade>();
        string Level() => Game.TextOf("MP_PetUpgrade/tx_levelPreview");
        string Experience() => Game.TextOf("MP_PetUpgrade/slider_experience/Label");
        // Each frame's level as the bar shows it, until the bar has stood still for a while.
        List<int> Run(int from)
        {
            // The starting level is put in by hand, so it has to be the level that the bar shows
            // before it moves. From there only changes are noted: a climb to level 3 gives 1, 2,
            // 3, and a skipped level would show as a gap.
            var seen = new List<int> { from };
            for (int frame = 0; frame < 60; frame++, Game.Step())
                if (seen[^1] != panel.DisplayedPreview.Level) seen.Add(panel.DisplayedPreview.Level);
            return seen;
        }

        // Forward the bar climbs one level at a time, a full bar in 0.18 s, to the level and experience of the preview.
        foreach (string egg in eggs) Game.Tap("MP_PetUpgrade/" + egg);
        // Read straight after the taps, while the bar is still on its way, which shows that it
        // does not jump to the result.
        Assert.NotEqual(preview.ResultLevel, panel.DisplayedPreview.Level);
        var climbed = Run(1);
        Assert.Equal(Enumerable.Range(1, preview.ResultLevel), climbed);
        // The label keeps the pet's own level and adds the gain beside it, so a result of level 3
        // reads as level 1 with +2.
        Assert.Equal($"Lv.1<color=#77D976> +{preview.ResultLevel - 1}</color>", Level());
        Assert.StartsWith($"{preview.ResultExperience}/", Experience(), StringComparison.Ordinal);
        Assert.Equal((preview.ResultLevel, preview.ResultExperience), panel.DisplayedPreview);

        // Put back, it drains level after level down to the pet's own.
        foreach (string egg in eggs) Game.Tap("MP_PetUpgrade/" + egg);
        Assert.Equal(Enumerable.Range(1, preview.ResultLevel).Reverse(), Run(preview.ResultLevel));
        Assert.Equal(("Lv.1", (1, 0)), (Level(), panel.DisplayedPreview));
        Assert.StartsWith("0/", Experience(), StringComparison.Ordinal);
        Assert.Equal(1, PetCollectionProgress.OwnedPets[pet].level);
    }

    /// <summary>
    /// A card opened before the page became busy must obey the busy state too. The same card and
    /// button are used before and after the server's answer, so the refusal cannot be the card's
    /// lasting state.
    /// </summary>
    [Fact]
    public void APetsCardOpenWhileThePageBecomesBusyFeedsNothingUntilTheServerAnswers()
    {
        Enter(captureItems: 500, diamonds: 300);
        string pet = HatchPets(1)[0];
        OpenPetsTab();
        Game.Tap(pet);
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/btn_upgrade"));
        Game.AllowError("Cannot connect");
        Game.StopServer();
        // The nest's purchase waits for the server, behind the card.
        Game.Find("HatchSlots/Hatch2").Require<Button>().Clicked.Invoke();
        Assert.True(Game.Find("PetsTab").Require<UI_PetPage>().IsBusy);

        Game.Tap("MP_CollectionDetail/btn_upgrade");
        Assert.Equal("Pets are busy; wait a moment", Game.TextOf("MP_CollectionDetail/tx_status"));
        Assert.False(Game.Shows("MP_PetUpgrade"));

        Game.StartServer();
        Game.WaitUntil(() => !Game.Find("PetsTab").Require<UI_PetPage>().IsBusy, 60);
        Game.Tap("MP_CollectionDetail/btn_upgrade");
        Game.WaitUntil(() => Game.Shows("MP_PetUpgrade"));
    }

    /// <summary>
    /// An egg whose hatch the server never confirmed cannot be opened on this device's clock alone.
    /// The scenario follows such an opening through the spinner, the wait without a spinner, the
    /// server's refusal and, after a second hatch time, the success.
    /// </summary>
    [Fact]
    public void AnOpeningThatTheServerMustDecideHoldsTheSpinnerThreeSecondsAndThePageUntilItsAnswer()
    {
        Enter(captureItems: 500);
        OpenPetsTab();
        var page = Game.Find("PetsTab").Require<UI_PetPage>();
        Game.AllowError("Cannot connect");
        Game.StopServer();
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out _));
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out string error), error);
        // An hour makes the egg look hatched on this device, while CanRevealImmediately still says
        // no because the server has not heard of the nest.
        Game.PassTime(TimeSpan.FromHours(1));
        Game.Run(1.5);
        Assert.False(PetCollectionProgress.CanRevealImmediately(eggs[0].CanInstanceID));

        // The server never confirmed the hatch, so it must open the egg: the spinner holds a while, then gives way.
        Game.Tap("HatchSlots/Hatch0");
        Assert.True(page.IsBusy && UIManager.openWait);
        Game.Run(3.5);
        Assert.False(UIManager.openWait);
        // The two signs part here: the spinner is gone so that the player can look around, but the
        // page stays busy because the opening is still undecided.
        Assert.Equal((true, "Saved; the server will confirm it soon"), (page.IsBusy, page.StatusText));
        Game.Tap("btn_draw1");
        Assert.Equal("Pets are busy; wait a moment", page.StatusText);

        // The server counts that hatch from when it heard of it, so the egg opens only once the hatching has run again. The
        // opening ends meanwhile: the nest counts down, and the page takes the pets' actions again.
        Game.StartServer();
        Game.WaitUntil(() => !page.IsBusy, 30);
        Assert.Equal(LG.St("L_loc_pet_not_hatched"), page.StatusText);
        Assert.Equal(PetCanStatus.Hatching, PetCollectionProgress.GetCanStatus(PetCollectionProgress.OwnedCans[eggs[0].CanInstanceID]));
        // A catch accepted at this point shows that the refused opening left no lock behind on the
        // pets' actions.
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out error), error);
        // The whole hatch time for this egg's quality is passed again, since the server's count
        // began only when the connection came back.
        Game.PassTime(TimeSpan.FromSeconds(PetCollectionProgress.GetHatchDurationSeconds(eggs[0].Quality)));
        Game.Run(1.5);
        Game.Tap("HatchSlots/Hatch0");
        Game.WaitUntil(() => PetCollectionProgress.OwnedPets.Count == 1, 30);
        Assert.Equal("A new pet joined you", page.StatusText);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void ThePetPagesSpeakEachLanguageAndFitEachWindow(string locale, string language)
    {
        // The locale is set before Enter starts the game, so the language is picked at the start
        // as on a real machine. The settings are copied with one value changed; the others stay as
        // they were.
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Enter(captureItems: 500, diamonds: 100);
        string pet = HatchPets(1)[0];
        string nested = PetCollectionProgress.OwnedCans.Keys.First();
        Assert.True(PetCollectionProgress.TryStartHatch(nested, 0, out string error), error);
        Assert.True(PetCollectionProgress.TryEquipToFirstEmpty(pet));
        OpenPetsTab();
        Game.Run(4);
        Assert.Equal(language, Localization.Language);
        foreach (var (width, height) in ((int, int)[])[(540, 960), (720, 1400), (900, 960), (360, 640)])
        {
            Display.Resize(width, height);
            Game.Run(1);
            AssertShownTextsFit<UI_PetPage>();
            Game.Photograph($"pets_tab_{language}_{width}x{height}");

            Game.Tap("HatchSlots/Hatch0");
            Game.WaitUntil(() => Game.Shows("MP_PetEggDetail/btn_action"));
            Game.Run(1);
            AssertShownTextsFit<UI_PetEggDetail>();
            Game.Photograph($"pets_egg_{language}_{width}x{height}");
            Game.Tap("MP_PetEggDetail/btn_close");
            Game.Run(0.5);

            // This call toggles: the pet is worn at first, so the passes leave it off, on, off and
            // on again. The page is therefore measured both with the slot filled and with it
            // empty.
            Game.Find("PetsTab").Require<UI_PetPage>().EquipOrUnequipPet(pet);
            OpenFeeding(pet);
            // An egg is chosen so that the preview's longer texts are on screen when they are
            // measured. The panel is closed without feeding, so each window size finds the same
            // pet and eggs.
            Game.Tap("MP_PetUpgrade/" + PetCollectionProgress.OwnedCans.First(pair => pair.Value.hatchSlotIndex < 0).Key);
            Game.Run(1);
            AssertShownTextsFit<UI_PetUpgrade>();
            Game.Photograph($"pets_feeding_{language}_{width}x{height}");
            Game.Tap("MP_PetUpgrade/btn_close");
            Game.Run(0.5);
        }
    }

    /// <summary>
    /// The cases cover the ways a reason is put into words: no reason gives the caller's general
    /// sentence, a known code gives its own, a code with a detail after a colon is read by the part
    /// before it, and text that is no known code is shown unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "That did not work; try again")]
    [InlineData("insufficient_diamonds", "Not enough diamonds")]
    [InlineData("invalid_hatch_slot", "The nests changed meanwhile; look again")]
    [InlineData("pet_config_unavailable:quality", "Pet data is unavailable")]
    [InlineData("mainline_save_pending", "Pets are busy; wait a moment")]
    [InlineData("Something else", "Something else")]
    public void AFailureIsToldInThePlayersWords(string? error, string expected)
    {
        // Only the game's words are needed for this, so no lobby is entered.
        Game.BootEmpty();
        Assert.Equal(expected, UI_PetPage.DescribeFailure(error, "L_loc_pet_action_failed"));
    }

    /// <summary>
    /// Two shapes of the bar: partway through a level it shows the draws made out of those needed,
    /// and at the top level, where no draws are left to make, it reads MAX and is full.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(PetCatalog.MaxCaptureLevel, 0)]
    public void TheCaptureBarShowsTheLevelAndTheWayToTheNextOrMaxOnAFullBar(int level, int progress)
    {
        Game.Arrange(call => call.Section<PetAccount>().state = new PetCollectionState { captureLevel = level, captureProgress = progress });
        Enter();
        OpenPetsTab();

        Assert.True(PetCollectionCatalog.Current.TryGetCaptureLevel(level, out var row));
        // A row that asks for zero or fewer draws counts as having no next level.
        int need = Math.Max(0, row.drawsToNext);
        var bar = Game.Find("PetsTab/CaptureBar/slider_captureProgress").Require<Slider>();
        Assert.Equal(($"Lv.{level}", need == 0 ? "MAX" : $"{progress}/{need}"),
            (Game.TextOf("PetsTab/CaptureBar/tx_captureLevel"), Game.TextOf("PetsTab/CaptureBar/slider_captureProgress/Label")));
        // With nothing needed the bar is set to 1 of 1, because a maximum of 0 could not be drawn
        // as full. At level 5 it runs to the draws needed and stands at 3.
        Assert.Equal(need == 0 ? (1f, 1f) : (need, progress), (bar.Max, bar.Value));
        // This ties the table to the constant: the highest level is the one with no draws left,
        // and the other level tested still has some.
        Assert.Equal(level == PetCatalog.MaxCaptureLevel, need == 0);
        Game.Photograph($"pets_capture_bar_{level}");
    }

    [Fact]
    public void TheCaptureOddsShowSixQualitiesAtThePlayersOwnLevelToFourDecimals()
    {
        // Level 5 is set on the account before it loads, so odds shown for a fixed first level
        // would be caught by the comparison.
        Game.Arrange(call => call.Section<PetAccount>().state = new PetCollectionState { captureLevel = 5, captureProgress = 3 });
        Enter();
        OpenPetsTab();
        Game.Tap("PetsTab/btn_odds");
        Game.WaitUntil(() => Game.Shows("MP_PopLong/tx_probabilityLevel"));
        Game.Run(0.5);

        Assert.True(PetCollectionCatalog.Current.TryGetCaptureLevel(5, out var row));
        // The percentages are shares of the sum of all six weights, so the weights in the table
        // need not add up to a round number.
        long total = Enumerable.Range(0, 6).Sum(quality => (long)PetCatalog.GetQualityWeight(row, quality));
        Assert.Equal(("Lv.5", $"3/{row.drawsToNext}"), (Game.TextOf("MP_PopLong/tx_probabilityLevel"),
            Game.TextOf("MP_PopLong/slider_probabilityProgress/Label")));
        var rows = Game.Find("MP_PopLong").Require<UI_PopLong>().probabilityRows;
        Assert.Equal(6, rows.Length);
        foreach (var (quality, shown) in rows.Index())
        {
            int weight = PetCatalog.GetQualityWeight(row, quality);
            // The format drops trailing zeros: one part in four reads 25%, one in three 33.3333%.
            // The invariant culture keeps the point as the decimal sign in any locale.
            string expected = weight == 0 ? "0%" : (weight * 100.0 / total).ToString("0.####", CultureInfo.InvariantCulture) + "%";
            Assert.Equal((PetCollectionDisplayUtility.GetQualityName(quality), expected), (shown.tx_quality.Text, shown.tx_probability.Text));
            Assert.Matches(@"^(0|\d+(\.\d{1,4})?)%$", shown.tx_probability.Text);
        }
        // At least one share must need all four decimals; otherwise a display cut to fewer digits
        // could pass the checks above unnoticed.
        Assert.Contains(rows, shown => Regex.IsMatch(shown.tx_probability.Text, @"^\d+\.\d{4}%$"));
        Game.Photograph("pet_odds");
    }

    [Fact]
    public void APetAtTheHighestLevelShowsAFullBarAndItsCardRefusesToFeedIt()
    {
        Game.Arrange(call =>
        {
            var pets = call.Section<PetAccount>();
            // An account without pets yet gets a fresh state with the usual two nests; an existing
            // one is kept and only gains the pet.
            pets.state ??= new PetCollectionState { openHatchSlotCount = 2 };
            pets.state.pets["pet_top"] = new PetRecord { petID = 1, level = PetCatalog.MaxPetLevel };
        });
        Enter();
        OpenPetsTab();
        Game.Tap("pet_top");
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/btn_upgrade"));
        var bar = Game.Find("MP_CollectionDetail/slider_progress").Require<Slider>();
        // At the top level there is no next level to measure against, so the bar stands at its
        // full value of 1 beside the word MAX instead of at an empty count.
        Assert.Equal(("MAX", 1f), (Game.TextOf("MP_CollectionDetail/slider_progress/Label"), bar.Value));
        Assert.Equal(UI_CollectionDetail.FormatButtonText(LG.St("L_yimanji")), Game.TextOf("MP_CollectionDetail/btn_upgrade/Label"));

        // The button can still be tapped at the highest level; the answer comes as words on the
        // card, and the feeding panel stays closed.
        Game.Tap("MP_CollectionDetail/btn_upgrade");
        Assert.Equal(LG.St("L_loc_pet_max"), Game.TextOf("MP_CollectionDetail/tx_status"));
        Assert.False(Game.Shows("MP_PetUpgrade"));
    }
}
