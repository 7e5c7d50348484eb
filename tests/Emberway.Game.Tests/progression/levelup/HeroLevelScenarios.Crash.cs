namespace Emberway.Game.Tests.Progression.LevelUp;

using Emberway.Backend.Progression.LevelUp;
using Emberway.Game.Battle;
using Emberway.Game.Data;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.LevelUp;
using Emberway.Testing;

/// <summary>Levels bought before a crash, and levels on disk that no purchase made.</summary>
public sealed partial class HeroLevelScenarios
{
    /// <summary>
    /// A game that ends on the open page keeps the levels that it bought: before their save went up, also with gold that
    /// had yet to reach the server, or after the save reached it and lost its answer, which also leaves the tenth level's
    /// reward to claim.
    /// </summary>
    [Theory]
    [InlineData(3, false, false)]
    [InlineData(3, false, true)]
    [InlineData(10, true, false)]
    public void LevelsBoughtJustBeforeACrashSurviveIt(int damageLevels, bool saveAnswerLost, bool goldOnItsWay)
    {
        Open(gold: goldOnItsWay ? 0 : 1_000_000);
        if (goldOnItsWay)
        {
            Game.Link.Rule = call => call.Name == "UpLoadCoins" ? Fault.LoseRequest : Fault.None;
            Save.SetItemToLocal(ItemIds.Gold, 5_000, add: true);
            Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 5_000);
            Assert.True(Save.SaveCoinJournal());
        }
        if (saveAnswerLost) Game.Link.FailNext("ChangeMainRoleLevels", Fault.LoseReply);
        for (int i = 0; i < damageLevels; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.Tap(Crit.TrimEnd('/'));
        if (saveAnswerLost) Game.WaitUntil(() => Game.OnServer(call => call.Section<HeroLevels>().levels[0]) == damageLevels);
        long gold = Owned(ItemIds.Gold);

        Game.Crash();
        Game.Link.Rule = null;
        EnterQuietLobby();
        if (saveAnswerLost) CloseRewards();

        Game.WaitUntil(() => !PlayFabManager.me!.b_mainRole_LevelIsEditChge && !UIManager.openWait, seconds: 60);
        WaitUntilSettled();
        int[] expected = [damageLevels, 1, 0];
        int[] shown = [.. Enumerable.Range(0, 3).Select(type => Save.dic_MainRoleType_Level.GetValueOrDefault(type))];
        Assert.Equal(expected, shown);
        Assert.Equal(expected, Game.OnServer(call => call.Section<HeroLevels>().levels));
        Assert.Equal(damageLevels + 1, Save._mainRoleLevel);
        AssertBalance(ItemIds.Gold, (int)gold + (saveAnswerLost ? 1000 : 0));
    }

    /// <summary>
    /// Levels bought before a crash are taken up once the gold that paid for them is back, which may come after the page
    /// was opened: the open page shows them then, as does one opened again.
    /// </summary>
    [Fact]
    public void LevelsTakenUpAfterThePageOpenedShowOnIt()
    {
        Open(gold: 1_000_000);
        for (int i = 0; i < 3; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.Crash();
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 0));
        EnterQuietLobby();
        Game.Tap("btn_out_hero");
        Game.WaitFor<UI_MainRoleEdit>();
        Assert.Equal(("0", "0/10"), (Game.TextOf("MP_MainRoleEdit/tx_nowLevel"), Game.TextOf(Damage + "tx_level")));

        // The gold comes back, as a sale's would, and the stored levels follow it.
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Account.Items.Set(ItemIds.Gold, 1000));
        Save.SetItemToLocal(ItemIds.Gold, 1000, add: true);
        Game.WaitUntil(() => Save._mainRoleLevel == 3, seconds: 30);
        Game.Run(0.5);
        Assert.Equal(("3", "3/10"), (Game.TextOf("MP_MainRoleEdit/tx_nowLevel"), Game.TextOf(Damage + "tx_level")));
        // The lobby's power follows them too, not only the page's.
        Assert.Equal(CombatStatDisplayUtility.Format(CombatPowerManager.me!.GetCombatPower()), Game.TextOf("text_combat"));
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => !PlayFabManager.me!.b_mainRole_LevelIsEditChge);
        Assert.Equal([3, 0, 0], Game.OnServer(call => call.Section<HeroLevels>().levels));
    }

    /// <summary>
    /// Levels on disk that no purchase can have made, as a damaged file holds them, are dropped at the next login, and
    /// those beside them that gold pays are taken up: the journal is gone once the save is answered.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, 0)]
    [InlineData(MainRoleLevelRules.HighestLevel + 1, 0, 0)]
    [InlineData(-5, 3, 3)]
    public void AJournalOfLevelsNoPurchaseMadeIsDropped(int damage, int health, int healthTaken)
    {
        Open(gold: 1_000_000);
        Game.Crash();
        var store = new JournalStore<PlayFabManager.MainRoleLevelJournal>("MainRole.PendingLevels.", PlayFabManager.playfabID);
        store.Write(new PlayFabManager.MainRoleLevelJournal
        {
            playerID = PlayFabManager.playfabID,
            list_levels = [new() { type = 0, level = damage }, new() { type = 1, level = health }],
        });
        EnterQuietLobby();
        WaitUntilSettled();

        Game.WaitUntil(() => store.Read("") is null, seconds: 30);
        int[] expected = [0, healthTaken, 0];
        Assert.Equal(expected, Game.OnServer(call => call.Section<HeroLevels>().levels));
        int[] shown = [.. Enumerable.Range(0, 3).Select(type => Save.dic_MainRoleType_Level.GetValueOrDefault(type))];
        Assert.Equal(expected, shown);
    }
}
