using System.Runtime.CompilerServices;

namespace Emberway.Game.Tests.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Audio;
using Emberway.Engine.Scenes;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Session;

/// <summary>What the whole game still holds once it is done with a panel, a land or a session.</summary>
public sealed class UnloadingScenarios : BattleScenario
{
    private const string PackPrefix = "pack_";

    /// <summary>The panels that are opened as the player does, and so are filled with the account's data.</summary>
    private static readonly Dictionary<string, string> Entries = new()
    {
        ["MP_AutoIncome"] = "btn_out_autoIncome",
        ["MP_DiaAttUp"] = "Btn_DiaAttUp",
        ["MP_ForgeUpgrade"] = "M_ForgePanel/Progress",
        ["MP_Setting"] = "btn_out_setting",
    };

    /// <summary>Every texture and sound that came out of a bundle, as "bundle/name", until the collector takes it.</summary>
    private readonly ConditionalWeakTable<Asset, string> seen = [];

    private static string[] OpenBundles => [.. Bundles.Open.Select(bundle => bundle.Name).Order()];

    [Fact]
    public void EveryPanelTakesItsBundlesTexturesAndSoundsWithIt()
    {
        EnterAt(1, 18);
        Watch(seconds: 3);
        SaveManager.gamePause = true;
        Watch(seconds: 90);
        var (bundles, assets) = (OpenBundles, LivingAssets());
        var panels = UIManager.uiManager!;
        HashSet<string> whileOpen = [];

        // Some are part of the lobby's screen, and stay with it.
        foreach (string panel in Panels().Where(panel => panels.GetOnceUI(panel) is null))
        {
            if (Entries.TryGetValue(panel, out string? entry)) Game.Tap(entry);
            else panels.CallOnceUI(panel);
            WatchUntil(() => panels.GetOnceUI(panel) is not null, seconds: 5);
            Watch(seconds: 1);
            Assert.Distinct(LivingAssets());
            whileOpen.UnionWith(LivingAssets());

            if (entry is not null) Game.Tap($"{panel}/btn_close");
            else panels.CloseOnceUI(panel);
            WatchUntil(() => panels.GetOnceUI(panel) is null, seconds: 15);
        }
        Watch(seconds: 1);

        Assert.NotEmpty(whileOpen.Except(assets));
        Assert.Equal(bundles, OpenBundles);
        Assert.Equal(assets.Where(IsNoIconSheet), LivingAssets().Where(IsNoIconSheet));
    }

    [Fact]
    public void ALandAndItsMonstersAreFreedOnceTheRoadHasLeftThem()
    {
        // The first land, and its boss, who appears in neither the third nor the fourth.
        string[] firstLand = ["pack_level_1/", "pack_monster_15/", "pack_audio_treant/"];
        bool IsHeld(string bundle) => LivingAssets().Exists(asset => asset.StartsWith(bundle));

        EnterAt(1, 20);
        FightUntil(() => OpenBundles.Contains("pack_audio_treant"));
        Watch(seconds: 1);
        Assert.All(firstLand, bundle => Assert.True(IsHeld(bundle), bundle));
        FightUntil(() => Battle.CurrentLevelLabel == "4-1");

        Assert.All(firstLand, bundle => Assert.False(IsHeld(bundle), bundle));
        Assert.Distinct(LivingAssets());
    }

    [Fact]
    public void TheEndOfASessionReleasesEveryLeaseAndTheNextKeepsNothingOfIt()
    {
        EnterAt(1, 2);
        Watch(seconds: 10);
        var oldLobby = WatchLobby();
        Game.EndSession(signOut: true);
        Watch(seconds: 20);
        Assert.Equal(["pack_font_cn"], OpenBundles.Where(name => name.StartsWith(PackPrefix)));

        Game.Tap("btn_bigAnonymous");
        WatchUntil(() => Game.IsInLobby);
        Watch(seconds: 10);
        GC.Collect();
        Assert.False(oldLobby.IsAlive);
    }

    /// <summary>
    /// A lobby left for the battle scene or for the login is let go as soon as the next scene stands, not when a lobby comes
    /// again; and the battle pieces that it made leave the cache with it, so the next lobby holds none of them.
    /// </summary>
    [Theory]
    [InlineData(SceneIds.BattleName)]
    [InlineData(SceneIds.LoginName)]
    public void ALobbyLeftIsFreedOnceTheNextSceneStandsAndItsPiecesGoWithIt(string next)
    {
        Arrange(1, 11);
        Game.FrameTime = 0.1;
        Game.EnterLobby();
        WatchUntil(() => Game.Shows("btn_out_bossFight"));
        var oldLobby = WatchLobby();
        // The boss fight is asked for before the road stands, so it takes the battle scene; the login is left to a lobby
        // that has made its first battle piece, the forge's comparison.
        if (next == SceneIds.BattleName) Game.Tap("btn_out_bossFight");
        else
        {
            WatchUntil(() => UIManager.dic_UI_Pannel.Count > 0);
            Game.EndSession(signOut: true);
        }
        WatchUntil(() => Scenes.Active.Name == next);
        Watch(seconds: 3);
        Assert.False(IsHeld(oldLobby), "the left lobby is still held");
        Assert.All(UIManager.dic_UI_Pannel.Values, piece => Assert.Equal(Scenes.Active, piece.Scene));

        if (next == SceneIds.BattleName)
        {
            Game.Tap("UI_MianBattle/btn_pause");
            WatchUntil(() => Game.Shows("MP_Pause/btn_lobby"));
            Game.Tap("MP_Pause/btn_lobby");
        }
        else Game.Tap("btn_bigAnonymous");
        WatchUntil(() => Game.IsInLobby && Game.Shows("btn_out_bossFight"));
        Watch(seconds: 3);
        Assert.All(UIManager.dic_UI_Pannel.Values, piece => Assert.Equal(Scenes.Active, piece.Scene));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WatchLobby() => new(LobbyManager.me);

    private static bool IsHeld(WeakReference reference)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return reference.IsAlive;
    }

    /// <summary>An icon that was asked for by name is remembered for the rest of the run, and its sheet with it.</summary>
    private static bool IsNoIconSheet(string asset) => !asset.StartsWith("pack_mp_forgeequipment/gear_");

    private static IEnumerable<string> Panels() => Presentation.DeadButtonSweep.Panels();

    private void EnterAt(int chapter, int stage)
    {
        Arrange(chapter, stage);
        Game.FrameTime = 0.1;
        Game.Boot();
        WatchUntil(() => Game.IsInLobby);
    }

    private void FightUntil(Func<bool> condition) => WatchUntil(() =>
    {
        StrikeDownOne();
        return condition();
    });

    private void Watch(double seconds)
    {
        double end = Clock.RealTime + seconds;
        WatchUntil(() => Clock.RealTime >= end);
    }

    private void WatchUntil(Func<bool> condition, double seconds = 1000) => Game.WaitUntil(() =>
    {
        // The built-in resources and the common bundles stay on purpose, with all that was ever asked of them.
        foreach (var bundle in Bundles.Open.Where(bundle => bundle != Bundles.Builtin && !bundle.Name.Contains("com")))
        {
            foreach (var asset in bundle.LoadedAssets.Where(asset => asset is Texture or Sound))
                seen.AddOrUpdate(asset, $"{bundle.Name}/{asset.Name}");
        }
        return condition();
    }, seconds);

    private List<string> LivingAssets()
    {
        GC.Collect();
        return [.. seen.Where(entry => entry.Key.IsAlive()).Select(entry => entry.Value).Order()];
    }
}
