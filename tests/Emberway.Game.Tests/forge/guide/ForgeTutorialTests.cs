namespace Emberway.Game.Tests.Forge.Guide;

using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Data;
using Emberway.Game.Forge.Guide;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Progression.Guides;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby;

public sealed class ForgeTutorialTests : ForgeScenario
{
    /// <summary>The button that the pointer is on.</summary>
    private static Node? Pointed =>
        LobbyGuidePoint.me!.Node.GetBelow<UI_ClickTip>()?.tipsImage is { ActiveInHierarchy: true }
            ? LobbyGuidePoint.me.GuideTarget?.Node
            : null;

    [Fact]
    public void ANewPlayerWhoOnlyFollowsThePointerLearnsForgingUpgradingAndAutoForge()
    {
        Start(gold: 1000, diamonds: 10);
        FollowPointer(until: () => Forge.State is { totalForgeCount: 5, pendingEquipment: null });
        Assert.Equal(
            (4, 7, 1020), (Forge.State.equipped.Count, Forge.State.GetEquipped(EquipmentSlot.Weapon)!.level, Forge.CurrentGold));
        Assert.Equal(Forge.GetPlayerCombatStats().MaxHp, MainRole.me!.maxHp, 1.0);
        AssertNoPointer();

        LobbyIdleBattleController.me!.RecordHighestCompletedNode(1, 5);
        FollowPointer(until: () => Forge.State.totalForgeCount == 6);
        Assert.Equal(1, Forge.DisplayedForgeIndex);
        Forge.RequestSellPending(confirmHighRarity: true);
        AssertNoPointer();

        UnlockAutoForge();
        FollowPointer(until: () => Forge.IsContinuousForgeActive);
        Game.Run(1.5);
        Game.Crash();
        Enter();
        UnlockAutoForge();
        AssertNoPointer();
    }

    /// <summary>
    /// The tutorial keeps no step of its own, so a game closed after any tap that moved the forge on, by its window or by a
    /// crash, points on from there when it is opened again, through the five scripted items and the first upgrade.
    /// </summary>
    [Fact]
    public void AGameClosedAfterEveryStepOfTheTutorialPointsOnFromWhereItWas()
    {
        Start(gold: 1000, diamonds: 10);
        LobbyIdleBattleController.me!.RecordHighestCompletedNode(1, 5);
        int closes = 0;
        string step = Step();
        FollowPointer(until: () => Forge.DisplayedForgeIndex == 1 && !Forge.HasForgeUpgradeCompletionPending, afterTap: () =>
        {
            // A tap that opens a panel would only open it again after each close.
            if (step == (step = Step())) return;
            if (closes++ % 2 == 0) Game.Quit();
            else Game.Crash();
            Enter();
            LobbyIdleBattleController.me!.RecordHighestCompletedNode(1, 5);
        });
        var state = Forge.State;
        Assert.Equal((5, 4, 7), (state.totalForgeCount, state.equipped.Count, state.GetEquipped(EquipmentSlot.Weapon)!.level));
        Assert.InRange(closes, 12, 20);
    }

    /// <summary>
    /// The auto forge step is done once auto forge has been started: a game closed with the settings open points at the
    /// auto forge button again, and one closed just after the start points at nothing more.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGameClosedAtTheAutoForgeStepPointsAtItUntilAutoForgeHasStarted(bool started)
    {
        Start(arrange: forge =>
        {
            Veteran(forge);
            SetLevel(forge, 3);
        });
        ClearStage2To8();
        FollowPointer(until: () => Game.Shows("MP_ForgeAutoSettings"));
        Game.WaitUntil(() => Pointed?.Name == "btn_Start", 1);
        if (started) FollowPointer(until: () => Forge.IsContinuousForgeActive);

        Game.Quit();
        Enter();
        ClearStage2To8();
        if (started) AssertNoPointer();
        else Game.WaitUntil(() => Pointed?.Name == "btn_continuousForge", 5);
    }

    /// <summary>
    /// The auto forge step is remembered on the device, by account. An account that has been started afresh, with nothing
    /// forged yet, is taught it again: the flag that it finds is put back at once.
    /// </summary>
    [Fact]
    public void AnAccountStartedAfreshIsTaughtAutoForgeAgainThoughTheDeviceRemembersTheStep()
    {
        Start();
        string key = "LobbyGuide.AutoForgeCompleted.V1." + PlayFabManager.playfabID;
        Prefs.SetInt(key, 1);
        Game.LoadLobbyAgain(relogin: false);
        Game.Run(0.5);
        Assert.Equal(0, Prefs.GetInt(key, -1));
    }

    /// <summary>As a fight would: the entries that the stage opens are told, and their locks go.</summary>
    private static void ClearStage2To8() =>
        Assert.True(LobbyIdleBattleController.me!.TryRestoreCompletedNode(new MainlineNode(2, 8)));

    /// <summary>Where the forge stands in the tutorial.</summary>
    private static string Step() => $"{Forge.State.totalForgeCount} {Forge.PendingEquipment?.instanceId} "
        + $"{Forge.State.forgeIndex} {Forge.State.forgeUpgradeTier} {Forge.IsForgeUpgradeInProgress} "
        + $"{Forge.HasForgeUpgradeCompletionPending} {Forge.IsContinuousForgeActive}";

    [Fact]
    public void ThePointerWaitsUntilTheChestHasBeenInReachForAMoment()
    {
        Start();
        Game.FrameTime = 0.02;
        Game.WaitUntil(() => Pointed?.Name == "btn_Forge");
        Game.Tap("M_ForgePanel/Progress");
        Game.Run(1);
        Assert.Null(Pointed);

        Game.Tap("MP_ForgeUpgrade/btn_close");
        Game.Run(0.14);
        Assert.Null(Pointed);
        Game.WaitUntil(() => Pointed?.Name == "btn_Forge", 0.3);
    }

    /// <summary>
    /// A player who taps the hand's button the moment the hand shows takes each step of the first upgrade with one tap: the
    /// skip, which takes the place of the payment under the finger, and ignores a tap that comes as soon as a double click's
    /// would, is pointed at only once a tap there skips.
    /// </summary>
    [Fact]
    public void EachTapOnTheHandsButtonTakesOneStepOfTheFirstUpgrade()
    {
        Start(gold: 1000, diamonds: 10, arrange: forge =>
            (forge.State.totalForgeCount, forge.State.newPlayerForgeScriptActive) = (5, false));
        LobbyIdleBattleController.me!.RecordHighestCompletedNode(1, 5);
        Game.FrameTime = 0.02;
        foreach (string button in (string[])["Progress", "StartUpgrade", "btn_DiamondUpgrade", "OverUpgrade", "btn_close"])
        {
            Game.WaitUntil(() => Pointed is not null, 10);
            Assert.Equal(button, Pointed!.Name);
            Game.TapAt(Canvases.ScreenCenter(Pointed));
            Game.WaitUntil(() => Pointed?.Name != button, 2, $"the tap on {button} did nothing");
        }
        Game.WaitUntil(() => Pointed?.Name == "btn_Forge", 10);
        Assert.Equal(1, Forge.DisplayedForgeIndex);
    }

    private void FollowPointer(Func<bool> until, Action? afterTap = null)
    {
        for (int taps = 0; !until(); taps++)
        {
            Assert.InRange(taps, 0, 25);
            Game.WaitUntil(() => Pointed is not null, 10);
            AssertFingerOnTheButtonsFace(Pointed!);
            Game.TapAt(Canvases.ScreenCenter(Pointed!));
            Game.Run(0.3);
            afterTap?.Invoke();
        }
    }

    /// <summary>On the button's box and, for a small round one such as a close button, within its circle.</summary>
    private static void AssertFingerOnTheButtonsFace(Node button)
    {
        var finger = Canvases.ScreenCenter(LobbyGuidePoint.me!.Node.GetBelow<UI_ClickTip>()!.tipsImage!.Find("tap")!);
        var box = Canvases.ScreenBox(button);
        bool round = button.Rect.Width <= 120 && button.Rect.Height <= 120;
        Assert.True(round ? ((finger - box.Center) / (box.Size / 2)).Length() <= 1 : box.Contains(finger),
            $"the finger is off the face of {button.Name}");
    }

    private void AssertNoPointer()
    {
        Game.Run(4);
        Assert.Null(Pointed);
    }
}
