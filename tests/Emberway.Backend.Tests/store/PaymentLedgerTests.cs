/*
 * Books and delivers payment orders against a server that keeps its state in an SQLite file, and
 * checks by order ids and the diamond balance that a paid order pays once. Two tests reopen the
 * server, change the files in its data folder and let the next call meet what they left there. The
 * others use a running server, through the account's ledger or the booking and delivery functions.
 */
using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Tests.Store;

using Emberway.Backend.Store;
using Emberway.Core.Json;
using Emberway.Rules.Data;

/// <summary>
/// The orders are kept one row each: a crash in a delivery's write pays once, and the old whole section still opens.
/// </summary>
public sealed class PaymentLedgerTests : StoreTest
{
    /// <summary>
    /// Torn counts from zero: the third of the four deliveries is cut, so two lie wholly before it
    /// and one after. Diamonds is what one delivery of product 18 pays.
    /// </summary>
    private const int Orders = 4, Torn = 2, Diamonds = 120;

    private string DataFile(string name) => Path.Combine(Options.DataFolder, name);

    private string Order() => Invoke("CreatePaymentOrder", new { rc_productID = "18" })!["token"].Text();

    private JsonNode Deliver(string token) =>
        Invoke("DeliverPurchase", new { rc_productID = "18", rc_token = token, rc_orderID = "" })!;

    /// <summary>
    /// What a crash leaves of the log while a delivery is written, cut at a byte of that delivery's frames: the deliveries
    /// answered before are all there, the torn one wholly or not at all, and every order then pays exactly once.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.5, false)]
    [InlineData(1.0, true)]
    public void ADeliveryTornByACrashIsKeptWholeOrNotAtAllAndEveryOrderPaysOnce(double cutWithin, bool tornIsKept)
    {
        Options.Durable = true;
        string[] tokens = [.. Enumerable.Range(0, Orders).Select(_ => Order())];
        int start = Balance(ItemIds.Diamond);
        // Entry i is the log's length after i deliveries, so delivery i lies between entries i and
        // i + 1. Entry 0 is read after the bookings, which keeps them ahead of the cut.
        long[] logAfter = new long[Orders + 1];
        logAfter[0] = new FileInfo(DataFile("backend.db-wal")).Length;
        List<string> receipts = [];
        for (int i = 0; i < Orders; i++)
        {
            receipts.Add(Deliver(tokens[i])["orderID"].Text());
            logAfter[i + 1] = new FileInfo(DataFile("backend.db-wal")).Length;
        }
        // The cut relies on this: if the log were checkpointed and written again from its start,
        // its length would not mark where a delivery begins.
        Assert.True(logAfter.Zip(logAfter.Skip(1)).All(pair => pair.First < pair.Second), "each delivery is a commit appended");

        // The files as a crash leaves them: copied while the server still holds them, the log cut within the torn delivery.
        byte[] database = File.ReadAllBytes(DataFile("backend.db"));
        // Read before Reopen, since SQLite folds the log into the database and removes it when the
        // last connection closes.
        byte[] log = File.ReadAllBytes(DataFile("backend.db-wal"));
        Reopen();
        long frames = logAfter[Torn + 1] - logAfter[Torn];
        // Below 1, at least one byte of the torn delivery stays and at least one is lost: of 1000
        // bytes, 0.0 keeps 1 and 0.5 keeps 1 + 499 = 500. At 1 only the later delivery is lost.
        long cut = cutWithin >= 1 ? logAfter[Torn + 1] : logAfter[Torn] + 1 + (long)((frames - 2) * cutWithin);
        File.WriteAllBytes(DataFile("backend.db"), database);
        File.WriteAllBytes(DataFile("backend.db-wal"), log[..(int)cut]);
        // This file indexes the log at its full length; without it SQLite builds the index anew
        // from the shortened log.
        File.Delete(DataFile("backend.db-shm"));

        int kept = Torn + (tornIsKept ? 1 : 0);
        Assert.Equal(start + kept * Diamonds, Balance(ItemIds.Diamond));
        // The kept deliveries answer with their receipts and the rest pay now: with two kept, the
        // balance goes from start + 240 to start + 480.
        for (int i = 0; i < Orders; i++)
            Assert.Equal(receipts[i], Deliver(tokens[i])["orderID"].Text());
        Assert.Equal(start + Orders * Diamonds, Balance(ItemIds.Diamond));
    }

    [Fact]
    public void OrdersStoredAsOneWholeSectionOpenAndDeliverOnce()
    {
        string account = Player.PlayFabId;
        int start = Balance(ItemIds.Diamond);
        Reopen();
        // The stored count of 1 cannot match the balance expected at the end, so a count copied
        // from this receipt would fail the test.
        const string Receipt = """
            {"success":true,"productID":"18","orderID":"EW.old2","usdCents":199,"item":["20|120"],"itemBalances":[{"itemID":20,"count":1}]}
            """;
        string section = Json.Write(new
        {
            orders = new Dictionary<string, object>
            {
                ["00aa"] = new { orderID = "EW.old1", productID = "18", storeItemLine = 0, usdCents = 199, createdAt = 1, receipt = "" },
                ["00bb"] = new
                {
                    orderID = "EW.old2", productID = "18", storeItemLine = 0, usdCents = 199, createdAt = 2, receipt = Receipt,
                },
            },
        });
        // Without pooling, disposing the connection closes the file before the server opens it
        // again.
        using (var old = new SqliteConnection($"Data Source={DataFile("backend.db")};Pooling=False"))
        {
            old.Open();
            using var downgrade = new SqliteCommand(
                "DROP TABLE ledgers; DROP TABLE identity_changes; DROP TRIGGER accounts_updated; DROP TRIGGER accounts_deleted; "
                + "DROP TRIGGER sessions_updated; DROP TRIGGER sessions_deleted; DROP TRIGGER accounts_inserted; "
                + "DROP TRIGGER sessions_inserted; DROP INDEX tracking_tokens_by_account; DROP TABLE ended_sessions; "
                + "DROP INDEX tracking_days_by_day; "
                + "PRAGMA user_version = 3; "
                + "INSERT INTO sections VALUES ($account, 'storeOrders', $section)", old);
            downgrade.Parameters.AddWithValue("$account", account);
            downgrade.Parameters.AddWithValue("$section", section);
            downgrade.ExecuteNonQuery();
        }

        Assert.Equal("EW.old1", Deliver("00aa")["orderID"].Text());
        Assert.Equal("EW.old1", Deliver("00aa")["orderID"].Text());
        // This order already has a receipt, so it pays nothing: the 120 diamonds gained are those
        // of 00aa.
        var replayed = Deliver("00bb");
        Assert.Equal(["20|120"], replayed["item"]!.AsArray().Select(item => item.Text()));
        Assert.Equal(start + Diamonds, Balance(ItemIds.Diamond));
        Assert.Equal(start + Diamonds, replayed["itemBalances"]![0]!["count"]!.GetValue<int>());
    }

    /// <summary>
    /// The ledger is filled to five past MostKept, so the five oldest delivered orders, 0001 to
    /// 0005, go. The open one stays, although its createdAt of 0 is the lowest.
    /// </summary>
    [Fact]
    public void TheOldestDeliveredOrdersMakeRoomAndARolledBackOrderLeavesNothing()
    {
        static PaymentOrder Made(long at, bool delivered) =>
            new() { productID = "18", createdAt = at, receipt = delivered ? "{}" : "" };
        const int Over = 5;
        Arrange(call =>
        {
            var ledger = call.Account.Ledger<PaymentOrder>();
            ledger.Add("open", Made(0, delivered: false));
            for (int i = 1; i < PaymentOrder.MostKept + Over; i++) ledger.Add($"{i:D4}", Made(i, delivered: true));
        });
        // Had this add outlived the rollback, "later" would be found, or 0006 pushed out as one
        // order too many.
        Arrange(call =>
        {
            call.Account.Ledger<PaymentOrder>().Add("later", Made(1000, delivered: false));
            call.Rollback();
        });

        string found = Server.WithAccount(Player.PlayFabId, call =>
        {
            var ledger = call.Account.Ledger<PaymentOrder>();
            string[] keys = ["open", "0001", $"{Over:D4}", $"{Over + 1:D4}", "later"];
            return string.Join(' ', keys.Select(key => ledger.Find(key) is null ? "-" : key));
        });
        Assert.Equal($"open - - {Over + 1:D4} -", found);
    }

    /// <summary>
    /// A booking sent again after many newer ones, once its call's receipt has made room for theirs, gets the order that it
    /// booked, not a second one to deliver; before it has been delivered and after.
    /// </summary>
    [Fact]
    public void ABookingSentAgainAfterManyNewerOnesGetsItsFirstOrder()
    {
        JsonNode Book(string operationId) =>
            Invoke("CreatePaymentOrder", new { rc_productID = "18", rc_operationId = operationId })!;
        var first = Book("0123456789abcdef0123456789abcdef");
        // Product 18 has no limit, so each new id books a new order; a first booking no longer
        // recognised would get a different token.
        for (int i = 0; i < 130; i++) Book($"{i:x32}");

        var again = Book("0123456789abcdef0123456789abcdef");
        Assert.Equal((first["token"].Text(), first["orderID"].Text()), (again["token"].Text(), again["orderID"].Text()));
        int start = Balance(ItemIds.Diamond);
        Deliver(first["token"].Text());
        Assert.Equal(first["token"].Text(), Book("0123456789abcdef0123456789abcdef")["token"].Text());
        Assert.Equal(start + Diamonds, Balance(ItemIds.Diamond));
    }
}
