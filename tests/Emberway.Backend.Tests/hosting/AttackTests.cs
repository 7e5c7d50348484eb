/*
 * Runs a server process on a temporary folder and plays one cheating account against it over HTTP.
 * The tricks follow one another on the same account, each checked from the server's replies, and
 * balances are compared with those read at the start. The flood of calls has to come last, since
 * the limit it provokes would also refuse the calls that the other checks depend on.
 */
namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Json;
using Emberway.Rules.Data;
using Xunit.Abstractions;

/// <summary>A hostile client that speaks the protocol over HTTP: each of its tricks is refused or held to what play allows.</summary>
public sealed class AttackTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("emberway-attack-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task NoTrickMintsMoreThanPlayWould()
    {
        using var server = new ServerProcess(folder);
        string ticket = (await server.Post("LoginWithCustomID", new { CustomId = "cheater", CreateAccount = true }))
            .Get("SessionTicket").Text();
        Task<JsonNode?> Call(string function, object parameters) =>
            server.Post("ExecuteCloudScript", new { FunctionName = function, FunctionParameter = parameters }, ticket);
        // Balances are looked up in the element at index 7 of the GetUserItems reply, so they are
        // what the server tells a client, not what its storage holds.
        async Task<int> Balance(int item) => (await Call("GetUserItems", new { itemType = "all" })).Get("FunctionResult").At(7)
            .ToArrayNode().Items().FirstOrDefault(held => held.Get("item").ToInt() == item).Get("count").ToInt();
        var start = (Gold: await Balance(ItemIds.Gold), Hammers: await Balance(ItemIds.Hammer),
            Diamonds: await Balance(ItemIds.Diamond), Green: await Balance(ItemIds.GreenDiamond));

        // Minting: a fresh id, and a fresh stream, for every batch.
        for (int batch = 0; batch < 215; batch++)
        {
            // Both forms of id are new in each round, so no receipt can stop a batch as a repeat
            // and only a limit on the gain itself can.
            string id = batch % 2 == 0 ? Guid.NewGuid().ToString("N") : $"cu_{Guid.NewGuid():N}_1";
            await Call("UpLoadCoins", new { rc_coinArr = "['4|10000000']", rc_operationId = id });
        }
        int minted = await Balance(ItemIds.GreenDiamond) - start.Green;
        // The batches ask for 215 × 10,000,000 = 2,150,000,000, just over the int maximum of
        // 2,147,483,647. The lower bound therefore matters too: a sum that wrapped round would
        // come out negative.
        Assert.InRange(minted, 0, 1000);

        // The last stage, on a new account: the save succeeds, but the server holds it where a bare hero could be.
        var save = await Call("SaveLobbyMainlineProgress", new
        {
            rc_chapter = 10, rc_stage = 20, rc_subStage = 1, rc_currentLevelID = 199, rc_highestCompletedChapter = 10,
            rc_highestCompletedStage = 20, rc_highestCompletedLevelID = 199, rc_revision = 1, rc_operationId = "save",
        });
        var held = save.Get("FunctionResult").Get("progress");
        Assert.True(save.Get("FunctionResult").Get("success").IsTrue());
        // The save claimed chapter 10, so success alone proves nothing; the progress sent back
        // shows what the server kept.
        Assert.Equal(1, held.Get("highestCompletedChapter").ToInt());
        var frozen = await Call("SaveLobbyMainlineProgress", new
        {
            rc_chapter = 1, rc_stage = 1, rc_subStage = 1, rc_currentLevelID = 0, rc_highestCompletedChapter = 0,
            rc_highestCompletedStage = 0, rc_highestCompletedLevelID = -1, rc_revision = (1L << 62) - 1, rc_operationId = "frozen",
        });
        // The revision sent is 2^62 - 1, or 4,611,686,018,427,387,903. The number itself must be
        // refused, as the progress beside it claims nothing.
        Assert.Equal("invalid_revision", frozen.Get("FunctionResult").Get("error").Text());

        // Every main task, claimed with the progress that it asks for.
        int claimed = 0;
        for (; claimed < 748; claimed++)
        {
            // The chain is read anew each round, because the batch must carry the current sequence
            // number, serial, type and target.
            var chain = (await Call("GetMainLoopTaskData", new { rc_get = "all", rc_readOnly = 1 })).Get("FunctionResult");
            long acked = chain.Get("ackedOpSeq").ToLong(), serial = chain.Get("taskSerial").ToLong();
            // Two operations in sequence: p reports the full target and c claims. With 4
            // acknowledged, serial 3, type 2 and target 10, the batch reads
            // "5|3|2|p|10,6|3|2|c|0".
            string batch = $"{acked + 1}|{serial}|{chain.Get("taskType").ToInt()}|p|{chain.Get("targetProgress").ToInt()},"
                + $"{acked + 2}|{serial}|{chain.Get("taskType").ToInt()}|c|0";
            var reply = (await Call("SyncMainLoopTaskBatch", new
            {
                rc_operations = batch, rc_operationId = Guid.NewGuid().ToString("N"), rc_configVersion = 2,
                rc_epoch = chain.Get("epoch").Text(), rc_configHash = chain.Get("configHash").Text(),
            })).Get("FunctionResult");
            // The first batch that is not committed ends the loop before the increment, so claimed
            // counts only the rounds that went through.
            if (reply.Get("mutationNotCommitted").IsTrue()) break;
        }
        Assert.InRange(claimed, 0, 12);

        // A video that no game of this server can show, and an id used again for another batch.
        var ad = await Call("GetAutoItemAD", new { rc_getAllItem = "get", rc_adCompleted = "1", rc_adGame = "1", rc_operationId = "ad" });
        Assert.False(ad.Get("FunctionResult").Get("ok").IsTrue());
        var reused = await Call("UpLoadCoins", new { rc_coinArr = "['4|1']", rc_operationId = "reused" });
        // The second call differs from the first only in its amount, 9 for 1, and must be refused
        // rather than answered as a repeat. The type is qualified because the local function Call
        // hides its name.
        Assert.Equal(Backend.Frame.Call.PayloadMismatch,
            (await Call("UpLoadCoins", new { rc_coinArr = "['4|9']", rc_operationId = "reused" })).Get("Error").Get("Error").Text());
        // The first use must have succeeded, or the mismatch would not show that an id is bound to
        // what it was first used for.
        Assert.Null(reused.Get("Error"));

        var gained = (Gold: await Balance(ItemIds.Gold) - start.Gold, Hammers: await Balance(ItemIds.Hammer) - start.Hammers,
            Diamonds: await Balance(ItemIds.Diamond) - start.Diamonds, Green: await Balance(ItemIds.GreenDiamond) - start.Green);
        output.WriteLine($"minted {minted} green diamonds in 215 batches; mainline held at "
            + $"{held.Get("highestCompletedChapter").ToInt()}-{held.Get("highestCompletedStage").ToInt()}; {claimed} of 748 tasks claimed");
        output.WriteLine($"the whole attack gained {gained}");

        // And calling as fast as it can only earns a wait.
        var flood = await Task.WhenAll(Enumerable.Range(0, 700).Select(_ => Call("GetDiaAttUpData", new { })));
        // One refusal is enough: how many of the 700 simultaneous calls get through first is not
        // fixed.
        Assert.Contains(flood, reply => reply.Get("HttpCode").ToInt() == 429);
        // The process is ended before Dispose deletes the folder it works in.
        await server.Kill();
    }
}
