namespace Emberway.Backend.Tests.Progression.Camp;

using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;

public sealed class CampTests : ProgressionTest
{
    private JsonNode? Room(JsonNode? camp, string id) => camp.Get("rooms").Items().First(room => room.Get("id").Text() == id);

    [Fact]
    public void AnUpgradeChargesGoldOnceALevelAndRefusesWhatIsLockedOrUnpaid()
    {
        // The first level costs 100 and the second 200.
        SetBalance(ItemIds.Gold, 250);

        var upgraded = Invoke("UpgradeCampRoom", new { rc_roomId = "operations" });
        var poor = Invoke("UpgradeCampRoom", new { rc_roomId = "operations" });
        var locked = Invoke("UpgradeCampRoom", new { rc_roomId = "laboratory" });

        Assert.Equal((true, 2, 150), (upgraded.Get("success").IsTrue(), Room(upgraded, "operations").Get("level").ToInt(),
            upgraded.Get("gold").ToInt()));
        Assert.Equal(("L_camp_err_gold", false), (poor.Get("error").Text(), poor.Get("success").IsTrue()));
        Assert.Equal("L_camp_err_locked", locked.Get("error").Text());
        Assert.Equal(300, upgraded.Get("totals").Get("attackFlat").ToInt());
        Assert.Equal(2, Room(Invoke("GetCampData", new { rc_get = "all" }), "operations").Get("level").ToInt());
    }

    /// <summary>The link delivers one tap's request twice.</summary>
    [Fact]
    public void AnUpgradeThatComesAgainUnderItsOperationUpgradesOnce()
    {
        SetBalance(ItemIds.Gold, 100_000);
        var request = new { rc_roomId = "operations", rc_operationId = "tap-1" };

        var first = Invoke("UpgradeCampRoom", request);
        Assert.Equal(first.Text(), Invoke("UpgradeCampRoom", request).Text());
        Assert.Equal(2, Room(Invoke("GetCampData", new { rc_get = "all" }), "operations").Get("level").ToInt());
        Assert.Equal(3, Room(Invoke("UpgradeCampRoom", new { rc_roomId = "operations", rc_operationId = "tap-2" }), "operations")
            .Get("level").ToInt());
    }
}
