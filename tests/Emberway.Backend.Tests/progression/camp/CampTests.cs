/*
 * Checks camp room upgrades by invoking the server's functions: what an upgrade charges, when it
 * is refused and how a repeated request is answered. Each test sets the gold, and completed stages
 * where they matter, before it invokes UpgradeCampRoom, then reads the outcome from the reply or
 * from a fresh GetCampData. Both replies carry a rooms list, so Room can search either.
 */
namespace Emberway.Backend.Tests.Progression.Camp;

using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;

public sealed class CampTests : ProgressionTest
{
    /// <summary>
    /// First throws when no room has the id, so a missing room fails here and not as a null further
    /// on.
    /// </summary>
    private JsonNode? Room(JsonNode? camp, string id) => camp.Get("rooms").Items().First(room => room.Get("id").Text() == id);

    [Fact]
    public void AnUpgradeChargesGoldOnceALevelAndRefusesWhatIsLockedOrUnpaid()
    {
        // The first level costs 100 and the second 200.
        SetBalance(ItemIds.Gold, 250);

        var upgraded = Invoke("UpgradeCampRoom", new { rc_roomId = "operations" });
        // 250 - 100 leaves 150, which is short of the 200 for the next level.
        var poor = Invoke("UpgradeCampRoom", new { rc_roomId = "operations" });
        var locked = Invoke("UpgradeCampRoom", new { rc_roomId = "laboratory" });

        Assert.Equal((true, 2, 150), (upgraded.Get("success").IsTrue(), Room(upgraded, "operations").Get("level").ToInt(),
            upgraded.Get("gold").ToInt()));
        Assert.Equal(("L_camp_err_gold", false), (poor.Get("error").Text(), poor.Get("success").IsTrue()));
        Assert.Equal("L_camp_err_locked", locked.Get("error").Text());
        Assert.Equal(300, upgraded.Get("totals").Get("attackFlat").ToInt());
        // Read afresh after the two refusals, so a refused upgrade that still raised the level
        // would show.
        Assert.Equal(2, Room(Invoke("GetCampData", new { rc_get = "all" }), "operations").Get("level").ToInt());
    }

    /// <summary>A room's lock reads "Clear chapter N": it opens with the chapter's last stage, not with the next one's first.</summary>
    [Theory]
    [InlineData(0, 0, "defense", true)]
    [InlineData(1, 19, "warehouse", false)]
    [InlineData(1, 20, "warehouse", true)]
    [InlineData(3, 1, "laboratory", false)]
    [InlineData(3, 20, "laboratory", true)]
    [InlineData(4, 1, "laboratory", true)]
    public void ARoomOpensOnceTheChapterThatItsLockNamesIsCleared(int chapter, int stage, string id, bool unlocked)
    {
        // Chapter 0 stands for an account that has completed no stage.
        if (chapter > 0) Complete(chapter, stage);
        // Ample gold leaves the lock as the cause of a refusal.
        SetBalance(ItemIds.Gold, 100_000);
        var room = Room(Invoke("GetCampData", new { rc_get = "all" }), id);
        var upgrade = Invoke("UpgradeCampRoom", new { rc_roomId = id });

        Assert.Equal(unlocked, room.Get("unlocked").IsTrue());
        Assert.Equal(unlocked, upgrade.Get("success").IsTrue());
        Assert.Equal(unlocked ? "" : "L_camp_err_locked", upgrade.Get("error").Text());
    }

    /// <summary>The link delivers one tap's request twice.</summary>
    [Fact]
    public void AnUpgradeThatComesAgainUnderItsOperationUpgradesOnce()
    {
        SetBalance(ItemIds.Gold, 100_000);
        var request = new { rc_roomId = "operations", rc_operationId = "tap-1" };

        var first = Invoke("UpgradeCampRoom", request);
        // The whole reply must match, and the level read next is 2 and not 3. A new operation id
        // then upgrades again.
        Assert.Equal(first.Text(), Invoke("UpgradeCampRoom", request).Text());
        Assert.Equal(2, Room(Invoke("GetCampData", new { rc_get = "all" }), "operations").Get("level").ToInt());
        Assert.Equal(3, Room(Invoke("UpgradeCampRoom", new { rc_roomId = "operations", rc_operationId = "tap-2" }), "operations")
            .Get("level").ToInt());
    }
}
