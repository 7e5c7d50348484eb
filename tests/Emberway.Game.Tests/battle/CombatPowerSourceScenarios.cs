namespace Emberway.Game.Tests.Battle;

using Emberway.Engine.App;
using Emberway.Engine.UI;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Camp;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed class CombatPowerSourceScenarios : ProgressionScenario
{
    /// <summary>
    /// A camp upgrade whose answer is lost comes in with the read that follows it: the lobby shows the change of power, and
    /// the hero who fights on the road takes the room's attack then, with no tap of the camp's page to tell them.
    /// </summary>
    [Fact]
    public void ARoomReadBackAfterALostAnswerRaisesThePowerAndTheFight()
    {
        EnterWithTheCampOpen();
        long before = CombatPowerManager.me!.GetCombatPower();
        double attack = MainRole.me!.GetCurrentPhysicalAttack();

        Game.AllowError("UpgradeCampRoom failed");
        Game.Link.FailNext("UpgradeCampRoom", Fault.LoseReply);
        bool? upgraded = null;
        PlayFabManager.me!.Server_UpgradeCampRoom("operations", (success, _) => upgraded = success);
        Game.WaitUntil(() => upgraded is not null, 60);
        Assert.False(upgraded);
        Game.WaitUntil(() => CampProgress.GetRoom("operations")!.Level == 2, 150);

        long power = CombatPowerManager.me.GetCombatPower();
        Assert.True(power > before);
        Assert.Equal(CombatStatDisplayUtility.Format(power), Game.TextOf("text_combat"));
        Assert.True(Game.Shows("tx_combatPowerChange"));
        Assert.Equal("+" + UIManager.ToThousand(power - before), Game.TextOf("tx_combatPowerChange"));
        Assert.True(MainRole.me.GetCurrentPhysicalAttack() > attack);
        Assert.Equal(ForgeLoopController.me!.GetPlayerCombatStats().Attack, MainRole.me.GetCurrentPhysicalAttack());
    }

    /// <summary>
    /// A hero level bought on the hero's page, and a room raised in the camp's room popup, show their change of power in
    /// front of the page and the popup that the player is looking at, with its caption inside its plate, and clear of the
    /// popup's title and, where the balances leave the room, above the popup's top edge: on a tall screen and on the 3:4
    /// stage of a wide window, where the room is least.
    /// </summary>
    [Fact]
    public void AnUpgradeOnAPageShowsItsChangeOfPowerInFrontOfIt()
    {
        EnterWithTheCampOpen();
        var panel = Game.Find("tf_combatPowerUpEf");
        var plate = Game.Find("tf_combatPowerUpEf/plate").Require<Image>();

        foreach (var (width, height) in ((int, int)[])[(1080, 1920), (600, 800)])
        {
            Display.Resize(width, height);
            Game.Tap("btn_out_hero");
            Game.WaitFor<UI_MainRoleEdit>();
            Game.Tap("btn_upgrade_damage");
            AssertInFront($"hero_{width}x{height}");
            Assert.True(Canvases.ScreenBox(plate.Node).Y >= Canvases.ScreenBox(Game.Find("MP_MainRoleEdit/window")).Max.Y - 1,
                $"the change of power sits on the hero's page's top edge at {width}x{height}");
            Game.Tap("MP_MainRoleEdit/btn_close");
            Game.Run(2);
        }
        Display.Resize(1080, 1920);

        Game.Tap("btn_out_camp");
        Game.WaitFor<UI_Camp>();
        Game.Tap("room_operations");
        Game.WaitFor<UI_CampRoomPopup>();
        Game.Tap("btn_upgrade");
        AssertInFront("camp");

        void AssertInFront(string page)
        {
            Game.WaitUntil(() => Game.Shows("tx_combatPowerChange"), seconds: 5);
            Game.Run(0.3);
            Game.Photograph($"power_change_over_{page}");
            // The plate lets taps by; made to take one for a moment, it tells whether anything lies in front of it.
            plate.TakesPointer = true;
            bool reached = Widgets.IsReachable(plate.Node);
            plate.TakesPointer = false;
            Assert.True(reached, $"the change of power plays behind the {page}'s page");
            var (caption, plateBox) = (Canvases.ScreenBox(panel.FindBelow("caption")!), Canvases.ScreenBox(plate.Node));
            Assert.True(plateBox.Grown(1).Contains(caption.Min) && plateBox.Grown(1).Contains(caption.Max),
                $"the caption {caption} leaves its plate {plateBox}");
            var title = Canvases.ScreenBox(Widgets.Named("window/Title").Last(Widgets.IsShown));
            Assert.False(plateBox.Grown(-1).Overlaps(title), $"the change of power {plateBox} sits on the {page}'s title {title}");
            var bar = Canvases.ScreenBox(Game.Find("GoldExp"));
            Assert.False(plateBox.Overlaps(bar), $"the change of power {plateBox} sits on the balances {bar}");
            // Nor under the title, on what the popup shows first: the hero's level and its caption, the room's name.
            Assert.True(plateBox.Y >= title.Max.Y - 1, $"the change of power {plateBox} lies under the {page}'s title {title}");
        }
    }

    /// <summary>
    /// A change of power that a page made plays in front of whatever popup is up, as a read-back of a hero level or a room
    /// after a lost answer may do at any time: over a popup without a title bar (the rewards, whose heading stands out above
    /// a window as tall as three rows of them make it, and an item's description over them) it keeps clear of the popup's
    /// top, on the smallest window, on a wide one and on the 3:4 stage of a large one, and off the balances.
    /// </summary>
    [Fact]
    public void AChangeOfPowerKeepsClearOfTheTopOfAPopupWithoutATitle()
    {
        EnterWithTheCampOpen();
        var plate = Game.Find("tf_combatPowerUpEf/plate").Require<Image>();
        List<string> covered = [];
        foreach (var (width, height) in ((int, int)[])[(360, 640), (1024, 640), (1920, 1080)])
        {
            Display.Resize(width, height);
            foreach (string popup in (string[])["rewards", "rewards_in_three_rows", "description"])
            {
                List<string> rewards = popup == "rewards_in_three_rows" ? [.. Enumerable.Repeat("1|1", 13)] : ["1|100", "2|3"];
                LobbyManager.me!.CallItemShow(rewards, "", LG.St("L_gongxihuode"));
                Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK"));
                Game.Run(rewards.Count * 0.2 + 1);
                string top = "MP_ItemShow/heading";
                if (popup == "description")
                {
                    Game.Tap("destroysGrid/im_quality");
                    Game.WaitUntil(() => Game.Shows("MP_Description/tx_des"));
                    Game.Run(0.5);
                    top = "MP_Description/window";
                }

                Save.dic_MainRoleType_Level[0]++;
                MainRole.me!.RefreshForgeStats();
                CombatPowerManager.TryShowCombatPowerChange();
                Game.WaitUntil(() => Game.Shows("tx_combatPowerChange"), seconds: 5);
                Game.Run(0.3);
                string where = $"{popup}_{width}x{height}";
                Game.Photograph("power_change_over_" + where);
                var box = Canvases.ScreenBox(plate.Node);
                var part = Canvases.ScreenBox(Game.Find(top));
                if (box.Grown(-1).Overlaps(part)) covered.Add($"{where}: {box} on {top} {part}");
                if (box.Overlaps(Canvases.ScreenBox(Game.Find("GoldExp")))) covered.Add($"{where}: {box} on the balances");
                Game.WaitUntil(() => !Game.Shows("tx_combatPowerChange"), seconds: 5);
                if (popup == "description") Game.TapAt(new Vector2(30));
                Game.Run(0.3);
                Game.Tap("MP_ItemShow/buttonOK");
                Game.WaitUntil(() => !Game.Shows("MP_ItemShow"), seconds: 5);
            }
        }
        Assert.True(covered.Count == 0, string.Join("; ", covered));
    }

    /// <summary>Enters the lobby of a player who has opened the camp and has the gold for a few upgrades.</summary>
    private void EnterWithTheCampOpen()
    {
        ArrangeCleared(1, 5);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 10_000));
        EnterQuietLobby();
        Game.WaitUntil(() => CampProgress.HasServerData);
    }
}
