namespace Emberway.Game.Tests.Battle.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Localization;
using Emberway.Engine.Platform;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Panels;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon.Panels;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Testing;

/// <summary>The battle's own panels, over the chapter's boss fight on the road.</summary>
public sealed class BattlePanelScenarios : BattleScenario
{
    private static SaveManager Save => SaveManager.me!;

    private static UI_MianBattle Hud => UI_MianBattle.Opened!;

    private void OpenHud() => StartBossFight();

    private void WatchAd()
    {
        Game.WaitUntil(() => Game.Shows("btn_finish"));
        Game.Tap("btn_finish");
    }

    /// <summary>The boss fight, at the fast speed that one ad lends it.</summary>
    private void FightFastForAnAd()
    {
        OpenHud();
        Game.Tap("btn_speedX1");
        Game.WaitUntil(() => Game.Shows("MP_2XSpeedTip/btn_Ad"));
        Game.Tap("MP_2XSpeedTip/btn_Ad");
        WatchAd();
        Game.WaitUntil(() => Game.Shows("btn_speedX2") && Clock.Scale == 1.5);
        Assert.True(GameManager.hasSpeedTrialThisSession);
    }

    /// <summary>The fight is held: no blow lands for two seconds. Gives the health that the first enemy keeps.</summary>
    private long AssertTheFightStandsStill(string photograph)
    {
        Assert.True(SaveManager.gamePause);
        long hp = Enemies[0].RemainHp;
        Game.Run(2);
        Assert.Equal(hp, Enemies[0].RemainHp);
        Game.Photograph(photograph);
        return hp;
    }

    /// <summary>The copy of the packed downloads that the mini-game edition's server hands out, deleted with the test.</summary>
    private string? served;

    /// <summary>Plays the mini-game edition, whose server hands out the bundles that it downloads.</summary>
    private void ServeDownloads()
    {
        string folder = served = Directory.CreateTempSubdirectory("emberway-downloads-").FullName;
        foreach (string file in Directory.GetFiles(ContentPaths.Downloads))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        Game.StartServer(options => options.DownloadsFolder = folder);
        Game.Host = Game.Host with { Edition = GameEdition.MiniGameName };
    }

    public override void Dispose()
    {
        base.Dispose();
        if (served is not null) Directory.Delete(served, recursive: true);
    }

    /// <summary>The boss fight of the battle scene, asked for before the road stands.</summary>
    private void EnterTheBattleScene()
    {
        Arrange(1, 11);
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_bossFight"));
        Game.Tap("btn_out_bossFight");
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.BattleName);
        Game.WaitUntil(() => Enemies.Count == 3 && Enemies.TrueForAll(enemy => enemy.IsCombatEnabled));
    }

    /// <summary>
    /// The loading screen cannot be fetched, its file gone and the server away, on the way to the battle scene or back: the
    /// scene comes without it, not a black screen that nothing lifts.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSceneComesWithoutALoadingScreenThatCannotBeFetched(bool backToTheLobby)
    {
        const string Loading = "/downloads/pack_mp_loading";
        ServeDownloads();
        if (backToTheLobby) EnterTheBattleScene();
        else
        {
            Arrange(1, 11);
            Game.EnterLobby();
            Game.WaitUntil(() => Game.Shows("btn_out_bossFight"));
        }
        Game.AllowError("[DownloadStandaloneAssetBundle] 下载失败");
        Game.AllowError("pack_mp_loading");
        PersistentFS.DeleteFile(PersistentFS.Combine(BundleManager.GetMiniGameDownloadPath(), "pack_mp_loading"));
        Game.Link.Rule = call => call.Request.Path == Loading ? Fault.Unreachable : Fault.None;

        if (backToTheLobby)
        {
            Game.Tap("UI_MianBattle/btn_pause");
            Game.WaitUntil(() => Game.Shows("MP_Pause/btn_lobby"));
            Game.Tap("MP_Pause/btn_lobby");
            Game.WaitUntil(() => Scenes.Active.Name == SceneIds.LobbyName && Game.Shows("btn_out_bossFight"), seconds: 60);
        }
        else
        {
            Game.Tap("btn_out_bossFight");
            Game.WaitUntil(() => Scenes.Active.Name == SceneIds.BattleName, seconds: 60);
            Game.WaitUntil(() => Enemies.Count == 3 && Enemies.TrueForAll(enemy => enemy.IsCombatEnabled));
        }
        Assert.True(Game.Link.Sent.Any(call => call.Request.Path == Loading), "the loading screen was not asked for");
    }

    private int ShownGold => int.Parse(Game.TextOf("tx_haveItemGold/Amount"), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void TheGoldCounterShowsAtOnceThenCountsAfterASecondAndTheNextChangeStartsWhereTheLastAimed()
    {
        OpenHud();
        int gold = Save.GetLocalItemCount(ItemIds.Gold);
        Assert.Equal(gold, ShownGold);
        Assert.Equal(CombatStatDisplayUtility(Hero.hp) + "/" + CombatStatDisplayUtility(Hero.maxHp),
            Game.TextOf("UI_MianBattle/tx_heroHp"));

        Save.SetItemToLocal(ItemIds.Gold, 150, add: true);
        Game.Run(0.9);
        Assert.Equal(gold, ShownGold);
        Game.Run(0.7);
        Assert.InRange(ShownGold, gold + 1, gold + 149);
        Save.SetItemToLocal(ItemIds.Gold, 100, add: false);
        int stopped = ShownGold;
        Game.Run(0.9);
        Assert.Equal(stopped, ShownGold);
        Game.Run(1.4);
        Assert.Equal(gold + 50, ShownGold);

        // The same amount told again while a count runs shows that amount, and the count stops there.
        Save.SetItemToLocal(ItemIds.Gold, 100, add: true);
        Game.Run(1.5);
        Assert.InRange(ShownGold, gold + 51, gold + 149);
        Save.SetItemToLocal(ItemIds.Gold, 0, add: true);
        Assert.Equal(gold + 150, ShownGold);
        Game.Run(0.3);
        Assert.Equal(gold + 150, ShownGold);
        Game.Photograph("battle_hud");
    }

    /// <summary>A late hero's attack and health read as large as a fresh one's, in the panel over the road.</summary>
    [Fact]
    public void ALateHerosNumbersReadAtTheirFullSize()
    {
        OpenHud();
        Hero.ApplyCombatStats(new ForgePlayerCombatStats(237.8e6, 783.1e6, []), preserveHealthRatio: false);
        Hud.UpdateAttShow();
        foreach (string path in (string[])["UI_MianBattle/damage/value", "UI_MianBattle/tx_heroHp"])
        {
            var label = Game.Find(path).Require<Label>();
            Assert.True(label.FittedFontSize == label.FontSize, $"{label.Text} at {label.FittedFontSize} of {label.FontSize}");
        }
        Assert.Equal("237.8M", Game.TextOf("UI_MianBattle/damage/value"));
    }

    /// <summary>
    /// The boss's bar costs a held fight nothing: frame after frame its health stands, and the game allocates no more with
    /// the bar up than with it down.
    /// </summary>
    [Fact]
    public void TheBossBarOfAHeldFightAllocatesNothingWhileTheHealthStands()
    {
        OpenHud();
        Game.Tap("btn_pause");
        Game.WaitUntil(() => Game.Shows("MP_Pause/btn_resume"));
        Game.Run(3);
        long shown = LeastAllocatedOverAHundredFrames();
        var label = Game.Find("hpSlider_Boss/tx_hp").Require<Label>();
        string text = label.Text;
        Hud.HideBossHpBar();
        long hidden = LeastAllocatedOverAHundredFrames();
        Assert.True(shown - hidden < 2000, $"{shown} bytes with the bar, {hidden} without");

        // Shown again, over whatever its label was left saying, it writes the health at once.
        label.Text = "";
        Hud.ShowBossHpBar(Enemies[0]);
        Game.Step();
        Assert.Equal(text, label.Text);

        long LeastAllocatedOverAHundredFrames()
        {
            long least = long.MaxValue;
            for (int round = 0; round < 5; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int frame = 0; frame < 100; frame++) Game.Step();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }
    }

    [Fact]
    public void TheSpeedButtonOffersAdsAndTheFourthUnlocksTheFastSpeedForGood()
    {
        OpenHud();
        Game.Tap("btn_speedX1");
        Game.WaitUntil(() => Game.Shows("MP_2XSpeedTip/tx_progress"));
        Assert.Equal(("0/4", false, true), (Game.TextOf("MP_2XSpeedTip/tx_progress"), GameManager.isBattleSpeedX2,
            SaveManager.gamePause));
        Game.Photograph("battle_speed_offer");

        for (int ad = 1; ad <= 4; ad++)
        {
            if (ad > 1)
            {
                // The trial of the session lets the button switch; off again, it offers the next ad.
                Game.Tap("btn_speedX2");
                Game.WaitUntil(() => Game.Shows("btn_speedX1"));
                GameManager.ResetSessionSpeed();
                Hud.RefreshSpeedButtons();
                Game.Tap("btn_speedX1");
            }
            Game.WaitUntil(() => Game.Shows("MP_2XSpeedTip/btn_Ad"));
            // The bar fills with the count of the ads watched.
            Assert.Equal((ad - 1) / 4f, Game.Find("MP_2XSpeedTip/bar").Get<Slider>()!.Value);
            Game.Tap("MP_2XSpeedTip/btn_Ad");
            WatchAd();
            Game.WaitUntil(() => !Game.Shows("MP_2XSpeedTip/btn_Ad"));
            Assert.True(GameManager.isBattleSpeedX2);
            Assert.True(Game.Shows("btn_speedX2"));
        }

        Assert.True(GameManager.isBattleSpeedUnlocked);
        Assert.False(SaveManager.gamePause);
        GameManager.ResetSessionSpeed();
        GameManager.LoadBattleSpeedData();
        Assert.True(GameManager.isBattleSpeedX2);
    }

    /// <summary>
    /// The fourth ad, watched on a full disk, still unlocks the fast speed, and its button still switches: what could not
    /// be written holds until the game closes.
    /// </summary>
    [Fact]
    public void OnAFullDiskTheLastAdStillUnlocksTheFastSpeedAndItsButtonStillSwitches()
    {
        OpenHud();
        for (int ad = 1; ad < GameManager.SpeedUnlockADTotal; ad++) GameManager.OnSpeedADWatched();
        GameManager.ResetSessionSpeed();
        Hud.RefreshSpeedButtons();

        Game.Host.Storage.FailWrites = true;
        Game.Tap("btn_speedX1");
        Game.WaitUntil(() => Game.Shows("MP_2XSpeedTip/btn_Ad"));
        Game.Tap("MP_2XSpeedTip/btn_Ad");
        WatchAd();
        Game.WaitUntil(() => !Game.Shows("MP_2XSpeedTip/tx_progress"));
        Assert.Equal((true, true, 4, 1.5f), (GameManager.isBattleSpeedX2, GameManager.isBattleSpeedUnlocked,
            GameManager.battleSpeedADCount, (float)Clock.Scale));
        Assert.True(Game.HasLogged("could not be saved"));

        Game.Tap("btn_speedX2");
        Game.WaitUntil(() => Game.Shows("btn_speedX1"));
        Assert.Equal((false, 1f), (GameManager.isBattleSpeedX2, (float)Clock.Scale));
        Game.Tap("btn_speedX1");
        Game.WaitUntil(() => Game.Shows("btn_speedX2"));

        // The next fight reads what this one could not write.
        GameManager.ResetSessionSpeed();
        GameManager.LoadBattleSpeedData();
        Assert.Equal((true, true, 4), (GameManager.isBattleSpeedUnlocked, GameManager.isBattleSpeedX2,
            GameManager.battleSpeedADCount));
        Game.Host.Storage.FailWrites = false;
    }

    /// <summary>
    /// What the disk holds of the ads: the count of the fourth without its unlock (the game closed between the two writes)
    /// unlocks, and a damaged count is held to its bounds, so the offer never asks for a fifth ad or shows "-3/4".
    /// </summary>
    [Fact]
    public void TheFourthAdsCountWithoutItsUnlockStillUnlocksAndADamagedCountKeepsToItsBounds()
    {
        OpenHud();
        foreach (var (stored, count, unlocked) in (ReadOnlySpan<(int, int, bool)>)[(4, 4, true), (99, 4, true), (-3, 0, false),
            (2, 2, false)])
        {
            SaveFile.Save("BattleSpeedX2_ADCount", stored);
            GameManager.LoadBattleSpeedData();
            Assert.Equal((count, unlocked, false), (GameManager.battleSpeedADCount, GameManager.isBattleSpeedUnlocked,
                GameManager.isBattleSpeedX2));
            Hud.RefreshSpeedButtons();
            Game.Tap("btn_speedX1");
            if (unlocked)
            {
                Game.WaitUntil(() => Game.Shows("btn_speedX2"));
                Assert.False(Game.Shows("MP_2XSpeedTip/btn_Ad"));
                Game.Tap("btn_speedX2");
                Game.WaitUntil(() => Game.Shows("btn_speedX1"));
                continue;
            }
            Game.WaitUntil(() => Game.Shows("MP_2XSpeedTip/tx_progress"));
            Assert.Equal($"{count}/4", Game.TextOf("MP_2XSpeedTip/tx_progress"));
            Game.Tap("MP_2XSpeedTip/btn_close");
            Game.WaitUntil(() => !Game.Shows("MP_2XSpeedTip/tx_progress"));
        }
    }

    /// <summary>Leaving through the pause gives the fight up: an ad's fast speed was for that fight, and goes with it.</summary>
    [Fact]
    public void LeavingThroughThePauseEndsTheFightsTrialOfTheFastSpeed()
    {
        FightFastForAnAd();

        Game.Tap("btn_pause");
        Game.WaitUntil(() => Game.Shows("MP_Pause/btn_lobby"));
        Game.Tap("MP_Pause/btn_lobby");
        Game.WaitUntil(() => Game.Shows("btn_out_bossFight") && UI_MianBattle.Opened is null, seconds: 20);
        // The road is no stage: it fights at the normal speed.
        WaitForWave();
        Assert.Equal((false, false, 1f, 1f), (GameManager.isBattleSpeedX2, GameManager.hasSpeedTrialThisSession,
            GameManager.normalTimeScale, (float)Clock.Scale));

        // The next fight offers the ads again.
        EnterBossFight();
        Game.Tap("btn_speedX1");
        Game.WaitUntil(() => Game.Shows("MP_2XSpeedTip/btn_Ad"));
        Assert.False(GameManager.isBattleSpeedX2);
    }

    /// <summary>A fight's speed ends with its scene, however the scene is left: here, back to the login and in again.</summary>
    [Fact]
    public void TheRoadOfTheNextLobbyFightsAtTheNormalSpeedAfterAFastFightWasLeftForTheLogin()
    {
        FightFastForAnAd();

        var before = Battle;
        PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);
        Game.WaitUntil(() => LobbyIdleBattleController.me is { IsRunning: true } road && road != before, seconds: 60);
        WaitForWave();
        Assert.Equal((false, 1f, 1f), (GameManager.hasSpeedTrialThisSession, GameManager.normalTimeScale, (float)Clock.Scale));
    }

    [Fact]
    public void PauseFreezesTheFightAndItsCloseButtonOrDestructionLetsItGo()
    {
        OpenHud();
        Game.Tap("btn_pause");
        Game.WaitUntil(() => Game.Shows("MP_Pause/btn_resume"));
        AssertTheFightStandsStill("battle_pause");

        Game.Tap("MP_Pause/btn_resume");
        Game.WaitUntil(() => !Game.Shows("MP_Pause/btn_resume"));
        Assert.False(SaveManager.gamePause);

        UIManager.uiManager!.CallMP_Pause();
        Assert.True(SaveManager.gamePause);
        UIManager.uiManager.ClearOneBattleUI(UI_Pause.PanelName);
        Game.Step(2);
        Assert.False(SaveManager.IsUIPauseOpen || SaveManager.gamePause);
    }

    /// <summary>
    /// The boss fight of the battle scene, asked for before the road stands: minimised, it comes back to its settings, whose
    /// pause holds the fight until it is lifted. The edition that downloads its bundles fetches theirs for the scene.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBattleScenesSettingsOpenAfterTheBackgroundAndTheirPauseHoldsTheFight(bool downloadsBundles)
    {
        if (downloadsBundles) ServeDownloads();
        EnterTheBattleScene();
        bool SettingsClosed() => UIManager.IsClosed(Game.Find("BattleSettings"));
        Assert.True(SettingsClosed());

        Game.MinimiseFor(TimeSpan.FromSeconds(2));
        Game.WaitUntil(() => !SettingsClosed(), seconds: 3);
        Game.Run(0.5);
        Game.Photograph(downloadsBundles ? "battle_scene_settings_downloaded" : "battle_scene_settings");
        Game.Tap("BattleSettings/btn_pause");
        Game.WaitUntil(() => Game.Shows("pausePannle/btn_resume"));
        long hp = AssertTheFightStandsStill($"battle_scene_settings_paused{(downloadsBundles ? "_downloaded" : "")}");

        Game.Tap("pausePannle/btn_resume");
        Game.Tap("BattleSettings/btn_close");
        Assert.Equal((true, false), (SettingsClosed(), SaveManager.gamePause));
        Game.WaitUntil(() => Enemies[0].RemainHp < hp, seconds: 10);
    }

    [Fact]
    public void TheOpeningLevelRevivesFreeOnceThenThreeAdsAndTheButtonGreys()
    {
        OpenHud();
        Save.level_nowLevelID = UI_Relive.FirstGuideLevelID;
        EnemysManager._reliveCount = 0;
        Relive().CallMe();
        Assert.Equal((true, false, false), (Game.Shows("btn_freeRelive"), Game.Shows("MP_Relive/btn_relive"),
            Game.Shows("btn_callVictoryPannel")));
        Game.Tap("btn_freeRelive");
        Assert.Equal((1, false, Hero.maxHp), (EnemysManager._reliveCount, SaveManager.gamePause, Hero.hp));
        Game.WaitUntil(() => !Game.Shows("btn_freeRelive"), seconds: 3);

        for (int left = 2; left > 0; left--)
        {
            Relive().CallMe();
            Assert.Equal($"Revives left: {left}", Game.TextOf("MP_Relive/tx_reliveCount"));
            Game.Tap("MP_Relive/btn_relive");
            WatchAd();
            Game.WaitUntil(() => !Game.Shows("MP_Relive/btn_relive"), seconds: 3);
        }
        Relive().CallMe();
        Assert.Equal("Revives left: 0", Game.TextOf("MP_Relive/tx_reliveCount"));
        Assert.Equal(Effect.Grey, Game.Find("MP_Relive/btn_relive").Get<Image>()!.Effect);
        Game.Photograph("battle_relive_spent");
        Game.Tap("MP_Relive/btn_relive");
        Game.Run(1);
        Assert.False(Game.Shows("btn_finish"));

        Game.Tap("btn_callVictoryPannel");
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/obj_lose"));
        Assert.True(SaveManager.gamePause);
        Assert.False(Game.Shows("MP_Relive/btn_relive"));
    }

    /// <summary>A video left before its end pays nothing: both offers stay up as they were, and the fight stays held.</summary>
    [Fact]
    public void AVideoLeftBeforeItsEndLeavesTheSpeedOfferAndTheReviveAsTheyWere()
    {
        OpenHud();
        Game.Tap("btn_speedX1");
        Game.Tap("MP_2XSpeedTip/btn_Ad");
        Game.WaitUntil(() => Game.Shows("btn_cancel"));
        Game.Tap("btn_cancel");
        Game.Run(2);
        Assert.Equal((true, "0/4", false, true), (Game.Shows("MP_2XSpeedTip/btn_Ad"), Game.TextOf("MP_2XSpeedTip/tx_progress"),
            GameManager.isBattleSpeedX2, SaveManager.gamePause));
        Game.Tap("MP_2XSpeedTip/btn_close");
        Assert.False(SaveManager.gamePause);

        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_relive"));
        Game.Tap("MP_Relive/btn_relive");
        Game.WaitUntil(() => Game.Shows("btn_cancel"));
        Game.Tap("btn_cancel");
        Game.Run(2);
        Assert.Equal((true, 0, 0L, true), (Game.Shows("MP_Relive/btn_relive"), EnemysManager._reliveCount, Hero.hp,
            SaveManager.gamePause));
        Assert.Equal("Revives left: 3", Game.TextOf("MP_Relive/tx_reliveCount"));
    }

    /// <summary>
    /// A revive's video that ends only after its fight was left (the session sent the player away while it played) revives
    /// nobody: the hero of the lobby is neither healed, nor strengthened, nor sped up by it.
    /// </summary>
    [Fact]
    public void ARevivesVideoThatEndsAfterItsFightWasLeftRevivesNobody()
    {
        EnterTheBattleScene();
        for (int ad = 0; ad < GameManager.SpeedUnlockADTotal; ad++) GameManager.OnSpeedADWatched();
        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_relive"));
        Game.Tap("MP_Relive/btn_relive");
        Game.WaitUntil(() => Game.Shows("btn_finish"));

        GameManager.gameManager!.ClearAndLoadToLobby();
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.LobbyName);
        WaitForWave();
        Hero.TakeDamage(Hero.maxHp / 2, 0);
        long hp = Hero.hp;
        float damageUp = GlobalBattleBuffs.DamageUpPer;
        Game.Tap("btn_finish");
        Game.Run(2);
        Assert.Equal((0, damageUp, 1f), (EnemysManager._reliveCount, GlobalBattleBuffs.DamageUpPer, Clock.Scale));
        Assert.True(Hero.hp <= hp);
    }

    [Fact]
    public void TheResultShowsTheKnownRewardsOfAWinInAsManyCellsAsTheyNeedAndADefeatShowsNone()
    {
        OpenHud();
        var result = UIManager.uiManager!.CallBattleUI(UI_VictoryReal.PanelName, UIManager.LastSibling)!.Get<UI_VictoryReal>()!;
        int unknown = Save.dataItemM!.Count;
        result.ShowResult(true, [new(ItemIds.Hammer, 50), new(0, 10), new(ItemIds.Gold, 0), new(unknown, 5), new(-1, 3),
            new(ItemIds.Gold, 20), new(ItemIds.Diamond, 7)]);
        Game.Step();
        Assert.Equal(["x50", "x20", "x7"], ShownRewardCounts());
        Assert.Equal("", Game.TextOf("MP_VictoryReal/tx_hint"));
        Game.Photograph("battle_result_three_rewards");

        // Opened again with fewer, it hides the cells that it does not need.
        result.ShowResult(true, [new(ItemIds.Gold, 5)]);
        Game.Step();
        Assert.Equal(["x5"], ShownRewardCounts());

        result.ShowResult(false, [new(ItemIds.Gold, 5)]);
        Game.Step();
        Assert.Empty(ShownRewardCounts());
        Assert.Equal(LG.St("L_loc_dungeon_no_reward"), Game.TextOf("MP_VictoryReal/tx_hint"));

        string[] ShownRewardCounts() => [.. Game.Find("MP_VictoryReal/cells").Children
            .Where(cell => cell.ActiveInHierarchy).Select(cell => Game.TextOf($"MP_VictoryReal/{cell.Name}/tx_count"))];
    }

    private static UI_Relive Relive() =>
        UIManager.uiManager!.CallBattleUI(UI_Relive.PanelName, UIManager.LastSibling)!.Get<UI_Relive>()!;

    private static string CombatStatDisplayUtility(long value) =>
        Emberway.Game.Presentation.CombatStatDisplayUtility.Format(value);

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheHudAndItsPanelsSpeakEachLanguageAndFit(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        OpenHud();
        Assert.Equal(language, Localization.Language);
        AssertLabelsFit("hud");

        Game.Tap("btn_pause");
        Game.WaitUntil(() => Game.Shows("MP_Pause/btn_lobby"));
        AssertLabelsFit("pause");
        Game.Tap("MP_Pause/btn_resume");
        Game.WaitUntil(() => !Game.Shows("MP_Pause/btn_lobby"));

        Game.Tap("btn_speedX1");
        Game.WaitUntil(() => Game.Shows("MP_2XSpeedTip/tx_progress"));
        AssertLabelsFit("speed_offer");
        Game.Tap("MP_2XSpeedTip/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_2XSpeedTip/tx_progress"));

        // A fall, and giving up: the boss's own words on the defeat.
        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_relive"));
        AssertLabelsFit("relive");
        Game.Tap("MP_Relive/btn_callVictoryPannel");
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/obj_lose"));
        AssertLabelsFit("defeat");

        void AssertLabelsFit(string panel)
        {
            Game.Run(1);
            AssertShownTextsFit(_ => true);
            Game.Photograph($"battle_{panel}_{language}");
        }
    }
}
