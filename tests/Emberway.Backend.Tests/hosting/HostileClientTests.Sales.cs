using System.Globalization;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Forge;
using Emberway.Core.Json;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;

// The research share that a forge sale states it was priced with: no share that the account's research could not have given
// raises what a sale pays, what is no whole number is refused, and a sale once booked is not booked again with another.
public sealed partial class HostileClientTests
{
    private enum Priced
    {
        /// <summary>By the research that the server holds.</summary>
        Held,

        /// <summary>By the share that the sale states, as the game's own replay prices it.</summary>
        Stated,

        /// <summary>Not at all: the sync is refused by name.</summary>
        Refused,
    }

    /// <summary>
    /// The account holds the sale price's research one level short of its highest, and that level's research runs. Each sale
    /// states a share, or none as a journal stored before sales did: it is priced by the research held unless the research
    /// could have given that share, and then as the game priced it.
    /// </summary>
    [Fact]
    public void ASalesStatedResearchShareRaisesNoPriceBeyondTheResearch()
    {
        var node = Content.Derived(tables => new TechCatalog(TechTableSet.From(tables))).GetNodesOfType(ForgeTech.SellPriceNodeType)[0];
        Assert.True(node.maximumLevel >= 3, "the sale price's research has too few levels to stand behind and ahead");
        int held = node.maximumLevel - 1;
        string Share(int level) => host!.Server.WithAccount(Player.PlayFabId, call =>
            new TechModifiers(TechResearch.CatalogOf(call), new Dictionary<string, int> { [node.uniqueKey] = level })
                .GetSellBonusPoints()).ToString(CultureInfo.InvariantCulture);
        Assert.NotEqual(Share(held), Share(held + 1));

        (string What, string? Share, bool TimeIsUp, Priced Priced)[] cases =
        [
            ("left out, as a journal stored before sales stated it", null, false, Priced.Held),
            ("none", "-1", false, Priced.Held),
            ("the lowest number", "-2147483648", false, Priced.Held),
            ("the highest number", "2147483647", false, Priced.Held),
            ("the highest share of any research", "2500", false, Priced.Held),
            ("the next level's, whose research runs on (or whose skip is on its way)", Share(held + 1), false, Priced.Held),
            ("two levels less than held", Share(held - 2), false, Priced.Held),
            ("as held", Share(held), false, Priced.Stated),
            ("one level less than held, as sold before that level was collected", Share(held - 1), false, Priced.Stated),
            ("the next level's, whose research's time is up", Share(held + 1), true, Priced.Stated),
            ("a fraction", "1.5", false, Priced.Refused),
            ("beyond a whole number", "9223372036854775807", false, Priced.Refused),
            ("an exponent", "1e20", false, Priced.Refused),
            ("a text that is no number", "\"x\"", false, Priced.Refused),
            ("true", "true", false, Priced.Refused),
            ("an object", "{}", false, Priced.Refused),
        ];
        List<string> faults = [];
        (long Revision, ForgePendingOperation Sale)? first = null;
        foreach (var (what, share, timeIsUp, priced) in cases)
        {
            HoldSalePriceResearch(node, held, timeIsUp);
            string before = Document(Player.PlayFabId);
            long gold = Gold();
            var (reply, price, sent) = SellNextTicket($"sale {what}", share);
            first ??= sent;
            if (priced == Priced.Refused)
            {
                if (!IsRefusal(reply) || Document(Player.PlayFabId) != before)
                    faults.Add($"a share of {what} was not refused cleanly: {Shorten(reply)}");
                continue;
            }
            int points = priced == Priced.Held ? int.Parse(Share(held), CultureInfo.InvariantCulture)
                : int.Parse(share!, CultureInfo.InvariantCulture);
            if (Json.Read<ForgeServerEnvelope>(Json.Parse(reply).Get("FunctionResult")).error != "")
                faults.Add($"a sale stating a share of {what} was refused: {Shorten(reply)}");
            else if (Gold() - gold != price(points))
                faults.Add($"a sale stating a share of {what} paid {Gold() - gold}, not {price(points)}");
        }

        // The first sale sent again with the highest share: under its operation id, and under a new one after the last sale.
        var (revision, booked) = first!.Value;
        long goldBooked = Gold(), sold = Sold();
        string again = SyncSale($"sale {cases[0].What}", revision, booked, "2500");
        if (!IsMismatch(again)) faults.Add($"a booked sale's operation id with another share was not refused: {Shorten(again)}");
        var forge = Json.Read<ForgeServerEnvelope>(Json.Parse(Call("GetForgeData", [])).Get("FunctionResult")).state!;
        SyncSale("sold again", forge.serverRevision, booked, "2500");
        if ((Gold(), Sold()) != (goldBooked, sold)) faults.Add($"a booked sale sent again paid {Gold() - goldBooked}");

        faults.AddRange(seenFaults);
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>The sale price's research at a level, with the next level's research running, its time up or not.</summary>
    private void HoldSalePriceResearch(TechTreeNodeDataClass node, int level, bool timeIsUp) =>
        host!.Server.WithAccount(Player.PlayFabId, call =>
        {
            var catalog = TechResearch.CatalogOf(call);
            var research = call.Section<TechResearch>();
            foreach (int id in catalog.GetPrerequisiteNodeIDs(node))
                research.levels[TechCatalog.NodeKey(node.branchID, id)] = Math.Max(1, node.minimumPrerequisiteLevel);
            research.levels[node.uniqueKey] = level;
            research.research = new TechResearchTask
            {
                branchID = node.branchID, nodeID = node.nodeID, targetLevel = level + 1, durationSeconds = 3600,
                startUnixSeconds = call.NowSeconds - 3600, endUnixSeconds = call.NowSeconds + (timeIsUp ? 0 : 3600),
            };
        });

    /// <summary>Sells the item of the first ticket that the server holds, stating the share as the JSON given.</summary>
    /// <returns>The answer, what the item pays at a share in basis points, and the sale as sent on its revision.</returns>
    private (string Reply, Func<int, long> Price, (long Revision, ForgePendingOperation Sale) Sent) SellNextTicket(
        string operationId, string? share)
    {
        var forge = Json.Read<ForgeServerEnvelope>(Json.Parse(Call("GetForgeData", [])).Get("FunctionResult")).state!;
        var sale = ForgePendingOperation.For(forge.rollTickets[0]);
        (sale.opSeq, sale.action, sale.forgeGroupId) = (forge.ackedOpSeq + 1, ForgeActions.Sell, operationId);
        var (item, blessed) = host!.Server.WithAccount(Player.PlayFabId, call =>
        {
            var smithy = new Smithy(call);
            var replay = new ForgeReplay(smithy.Service, smithy.State.Clone(), 0, int.MaxValue);
            return (replay.TakeTicket(sale) is { } ticket ? replay.Forge(ticket) : null, smithy.State.hasGoldBlessing);
        });
        Assert.NotNull(item);
        string reply = SyncSale(operationId, forge.serverRevision, sale, share);
        return (reply, points => ForgeFormula.CalculateEquipmentSellPriceAt(item.age, item.level, points, blessed),
            (forge.serverRevision, sale));
    }

    /// <summary>A sync of the one sale, whose share is the JSON given, or left out.</summary>
    private string SyncSale(string operationId, long revision, ForgePendingOperation sale, string? share)
    {
        var operations = Json.Parse(Json.Write(new ForgeOperationList { operations = [sale] }))!;
        var written = operations["operations"]![0]!.AsObject();
        written.Remove("sellBonusPoints");
        if (share is not null) written["sellBonusPoints"] = JsonNode.Parse(share);
        return Call("ForgeSync", Fragments(new
        {
            rc_operationId = operationId, rc_revision = $"{revision}", rc_fromOpSeq = $"{sale.opSeq}",
            rc_operations = operations.ToJsonString(), rc_ticketProtocolVersion = "1",
        }));
    }

    private long Gold() => host!.Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Count(ItemIds.Gold));

    private long Sold() => host!.Server.WithAccount(Player.PlayFabId, call => call.Section<ForgeAccount>().soldCount);
}
