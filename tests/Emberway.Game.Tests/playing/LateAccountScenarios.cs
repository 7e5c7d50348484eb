using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Forge;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.Camp;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Backend.Store;
using Emberway.Backend.Progression.Mail;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Tests.Presentation.Language;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;
using Emberway.Rules.Progression.LevelUp;
using Emberway.Testing.Scenario;

/// <summary>
/// Every page and popup of an account far past its first hours: each balance at the largest that the server holds, every
/// level at its cap, every skill and pet owned and a full mailbox; and each list of the game both empty and at its
/// longest. Played in English, whose texts run longest, in the smallest window and a tall one; its pages in the other
/// languages too, whose captions beside the largest figures are their own.
/// </summary>
public sealed partial class LateAccountScenarios : SpareCurrencyScenario
{
    private static readonly (int Width, int Height)[] Windows = [(360, 640), (720, 1400)];

    /// <summary>The currencies and tickets that the top bar, the store and the features' buttons show.</summary>
    private static readonly int[] Currencies = [ItemIds.Gold, ItemIds.Hammer, ItemIds.GreenDiamond, ItemIds.Diamond, ItemIds.ArenaTicket,
        36, 50, 82, 83, 84];

    /// <summary>
    /// The largest balance that the server keeps, shortened as the counters shorten it: a player who holds it reads
    /// "2.1B" in the top bar, whatever its box.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryPageFitsTheLargestFiguresOfALateAccount(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        EveryScreenScenarios.ArrangeEverythingToSpend(Game);
        ArrangeLateAccount(Game, mails: Mailbox.Kept);
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        var faults = new List<string>();
        string gold = Game.TextOf("GoldExp/gold/Amount");
        if (gold != "2.1B") faults.Add($"the top bar's gold reads \"{gold}\" for {int.MaxValue}");
        string folder = Path.Combine("late", Regex.Replace(language, @"\W", ""));
        Look(folder, "lobby", faults, language);
        foreach (var (name, taps) in EveryScreenScenarios.Screens)
        {
            try
            {
                Follow(taps);
                // A forged item's popup waits for the forge's animation.
                if (name == "forged") Game.WaitUntil(() => Game.Shows("MP_EquipedComparison"), seconds: 10);
                Look(folder, name, faults, language);
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{name}: could not be opened: {failure.Message.Split('\n')[0]}");
            }
            Leave();
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// Gifts taken on balances that already stand at the server's bound: each stays at the bound on both sides, and the top
    /// bar still reads it, neither wrapping round to a negative count nor refusing the claim.
    /// </summary>
    [Fact]
    public void GiftsTakenOnFullBalancesLeaveThemAtTheBound()
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = "en-US" } };
        ArrangeLateAccount(Game, mails: 1);
        StartAt(5, 11);
        Game.Tap("btn_out_mail");
        Game.Tap("mail_0");
        Game.Tap("btn_take");
        Game.WaitUntil(() => Game.Link.IsQuiet && Game.Shows("MP_ItemShow/buttonOK"));
        Game.Photograph("late/mail_taken_on_full");
        foreach (int item in (int[])[ItemIds.Gold, ItemIds.Diamond, ItemIds.Hammer])
        {
            Assert.Equal(int.MaxValue, Game.OnServer(call => call.Account.Items.Count(item)));
            Assert.Equal(int.MaxValue, SaveManager.me!.GetLocalItemCount(item));
        }
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(3);
        Assert.Equal("2.1B", Game.TextOf("GoldExp/gold/Amount"));
    }

    /// <summary>
    /// Each feature used once by its buttons while every currency and ticket stands at the server's bound: a claim, an
    /// upgrade, a summons, a catch, a research and a purchase each leave the game and the server reading the same balances,
    /// the game's own sums at the bound stopping where the server's do.
    /// </summary>
    [Fact]
    public void EveryFeatureUsedOnFullBalancesLeavesGameAndServerAgreeing()
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = "en-US" } };
        EveryScreenScenarios.ArrangeEverythingToSpend(Game);
        Game.Arrange(call => { foreach (int item in Currencies) call.Account.Items.Set(item, int.MaxValue); });
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        (string Name, string[] Taps)[] uses =
        [
            ("task", ["btn_out_task", "btn_complet"]), ("idle", ["btn_out_autoIncome", "btn_collect"]),
            ("online", ["btn_out_onlineRewards", "Reward_1/btn_claim"]), ("daylevel", ["btn_out_dayLevelReward", "reward_01/btn_Claimed"]),
            ("signin", ["btn_out_7day", "day_01"]), ("pass", ["btn_out_passReward", "btn_claimAll"]),
            ("supply", ["btn_out_supply", "stage_01/btn_claim"]), ("camp", ["btn_out_camp", "room_operations", "btn_upgrade"]),
            ("boost", ["Btn_DiaAttUp", "btn_claim"]), ("hero", ["btn_out_hero", "btn_upgrade_damage"]),
            ("forge_upgrade", ["M_ForgePanel/Progress", "StartUpgrade"]), ("skill_summon", ["btn_out_skills", "btn_summonOne"]),
            ("pet_catch", ["btn_out_skills", "tab_pets", "btn_draw1"]),
            ("research", ["btn_out_skills", "tab_tech", "Layer_0/Node0", "MP_CollectionDetail/btn_complete"]),
            ("store_box", ["btn_out_mall", ">box_gold/btn_buy"]),
        ];
        var faults = new List<string>();
        foreach (var (name, taps) in uses)
        {
            try
            {
                Follow(taps);
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{name}: could not be used: {failure.Message.Split('\n')[0]}");
                Game.Photograph($"late/full_{name}_stuck");
            }
            CloseEverything();
            Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 30);
            Game.Run(3);
            foreach (int item in Currencies)
            {
                int shown = SaveManager.me!.GetLocalItemCount(item), held = Game.OnServer(call => call.Account.Items.Count(item));
                if (shown != held) faults.Add($"{name}: item {item} is {shown} in the game and {held} on the server");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// An account that has played for months: every currency at the server's bound, the hero's levels, the attributes and
    /// the gear at their caps, every skill at its top level, a pet of every kind at the top level, and so many mails.
    /// </summary>
    internal static void ArrangeLateAccount(Scenario game, int mails) => game.Arrange(call =>
    {
        foreach (int item in Currencies) call.Account.Items.Set(item, int.MaxValue);
        // The hero's level is the sum of her three, which stops at its highest.
        var hero = call.Section<HeroLevels>();
        for (int attribute = 0; attribute < MainRoleLevelRules.Attributes; attribute++)
            hero.levels[attribute] = (MainRoleLevelRules.HighestLevel + attribute) / MainRoleLevelRules.Attributes;

        var forge = new Smithy(call);
        int age = Enumerable.Range(1, 30).Last(age => forge.Tables.TryGetEquipment(age * 10000 + (int)EquipmentSlot.Weapon * 100, out _));
        foreach (var slot in Enum.GetValues<EquipmentSlot>())
        {
            forge.Tables.TryGetEquipment(age * 10000 + (int)slot * 100, out var row);
            forge.State.equipped.Add(forge.Service.CreateTableEquipment(forge.NextId(), 0, ForgeService.DefaultEquipmentLevelCap, row, default));
        }

        (forge.State.forgeIndex, forge.State.totalForgeCount, forge.State.newPlayerForgeScriptActive) = (forge.Tables.MaximumForgeIndex, 999_999, false);
        forge.ConfirmUpgrade("late", 0, 0);

        // The camp's rooms at their tops, and a piggy bank of a season's victories, long full.
        var camp = call.Section<CampRecord>();
        foreach (var room in call.Tables.Find<CampRoomDataClassObject>(TableNames.CampRoom)?.Table.Rows ?? [])
            camp.levels[room.roomId] = room.maxLevel;
        camp.totalUpgrades = camp.levels.Values.Sum();
        call.Section<PiggyBankState>().victories = 99_999;

        var rules = new DiaAttUpRules(call.Tables.Get<DiaAttUpDataClassObject>(TableNames.DiaAttUp));
        foreach (int attribute in rules.AttributeIDs)
            call.Section<AttributeLevels>().levels[attribute] = rules.SharedLevelCap(new MainlineNode(5, 10));

        var skills = call.Section<SkillAccount>().state ??= new SkillCollectionState();
        foreach (var skill in SkillKeeper.CatalogOf(call).Skills)
            skills.skills[skill.skillID] = new SkillRecord { level = Math.Max(skill.maximumLevel, 1), shards = 99_999 };

        var pets = call.Section<PetAccount>().state ??= new PetCollectionState();
        int index = 0;
        foreach (var pet in PetKeeper.CatalogOf(call).Pets)
            pets.pets[PetRules.PetInstanceID($"late{index++}", 0)] = new PetRecord { petID = pet.petID, level = PetCatalog.MaxPetLevel };
        pets.captureLevel = PetCatalog.MaxCaptureLevel;

        SendMail(call, mails);
    });

    private void Look(string folder, string name, List<string> faults, string language)
    {
        foreach (var (width, height) in Windows)
        {
            Display.Resize(width, height);
            Game.Run(1);
            faults.AddRange(ScreenLanguage.Faults(language).Select(fault => $"{name} {width}x{height}: {fault}"));
            Game.Photograph(Path.Combine(folder, $"{name}_{width}x{height}"));
        }
        Display.Resize(720, 1280);
        Game.Run(0.5);
    }

    /// <summary>Closes whatever is open by its close buttons, front first, and goes back to the lobby's battle.</summary>
    private void Leave()
    {
        foreach (string ok in (string[])["MP_ItemShow/buttonOK", "MP_PopCom/buttonOK"])
            if (Widgets.Named(ok).Any(Widgets.IsReachable)) Game.Tap(ok);
        for (int tries = 0; tries < 4 && EveryScreenScenarios.CloseButton() is { } close; tries++)
        {
            Game.Tap(close);
            Game.Run(0.6);
        }
        if (Widgets.Named("btn_out_mainBattle").Any(Widgets.IsReachable)) Game.Tap("btn_out_mainBattle");
        Game.Run(0.6);
    }
}
