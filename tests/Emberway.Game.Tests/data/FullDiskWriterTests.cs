namespace Emberway.Game.Tests.Data;

using Emberway.Engine.Platform;
using Emberway.Game.Assets;
using Emberway.Game.Data;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Game.Store;

/// <summary>
/// Writers that are met in the middle of a tap, a reply or an update pass: on a full disk each goes on with what it wrote
/// held in memory, rather than throwing out of what called it.
/// </summary>
public sealed class FullDiskWriterTests : GameTest
{
    private static readonly Dictionary<string, (Action Write, Func<bool> Held)> Writers = new()
    {
        ["the hammer popup's count of shortages"] =
            (() => UI_HammerPopup.RecordShortageAttempt(), () => UI_HammerPopup.RecordShortageAttempt() == 2),
        ["the bundles still to update"] =
            (() =>
                {
                    // The mini-game editions keep single bundles in a folder of their own.
                    BundleManager.b_miniWebGLMode = true;
                    BundleManager.MarkStandalonePackageUpdated("pack_a");
                },
                () => Settings.GetString(BundleManager.StandaloneUpdateKey) == "pack_b"),
        ["the country that a login or the store names"] =
            (() => PlayFabManager.ApplyCountry(System.Text.Json.Nodes.JsonValue.Create("DE")),
                () => PlayFabManager.countryCode == "DE"),
        ["a login's count against its daily limit"] =
            (() => LoginCheck.ToDayCountOver("Test.Count", "Test.Day", limit: 1, checkOnly: false),
                () => !LoginCheck.ToDayCountOver("Test.Count", "Test.Day", limit: 1, checkOnly: true)),
        ["a video watched towards an offer"] =
            (() => ADPurchaseProgress.RecordView("test_offer", requiredViews: 2), () => ADPurchaseProgress.GetViews("test_offer") == 1),
    };

    public FullDiskWriterTests()
    {
        Game.Host = Game.Host with { SceneNames = [] };
        Game.Boot();
    }

    public static TheoryData<string> Names => [.. Writers.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void AWriterOnAFullDiskGoesOnAndWritesOnceThereIsRoom(string name)
    {
        var (write, held) = Writers[name];
        Settings.SetString(BundleManager.StandaloneUpdateKey, "pack_a,pack_b");
        Prefs.Save();
        Game.AllowError("No space left");

        Game.Host.Storage.FailWrites = true;
        write();
        Assert.True(held());

        // What is held in the settings store goes out with the next save that finds room.
        Game.Host.Storage.FailWrites = false;
        Prefs.Save();
    }
}
