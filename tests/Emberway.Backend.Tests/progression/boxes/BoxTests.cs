namespace Emberway.Backend.Tests.Progression.Boxes;

using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;

public sealed class BoxTests : ProgressionTest
{
    private const int GoldChest = 30;

    [Fact]
    public void AllBoxesOfAnItemOpenAtOnceAndAnythingElseAnswersZero()
    {
        SetBalance(GoldChest, 3);
        int gold = Balance(ItemIds.Gold);

        var contents = Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}" });

        var paid = contents.Items().ToDictionary(entry => entry.Get("item").ToInt(), entry => entry.Get("count").ToInt());
        Assert.Equal(0, Balance(GoldChest));
        Assert.InRange(paid[ItemIds.Gold], 6000, 15000);
        Assert.Equal(gold + paid[ItemIds.Gold], Balance(ItemIds.Gold));
        Assert.Equal(("0", "0", "0"), (Invoke("OpenBox", new { rc_boxLine = $"{GoldChest}" }).Text(),
            Invoke("OpenBox", new { rc_boxLine = "1" }).Text(), Invoke("OpenBox", new { rc_boxLine = "x" }).Text()));
    }
}
