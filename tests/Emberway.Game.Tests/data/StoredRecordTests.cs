/*
 * Pins the JSON form of the stored records, so that a changed field name, order or default shows
 * up as a failing comparison. The round trip picks a reader and a text by the same key, reads the
 * text and writes it back both as a string and as UTF-8. The other tests cover input that cannot
 * come back unchanged, such as nulls, unknown keys and numbers held as text.
 */
namespace Emberway.Game.Tests.Data;

using Emberway.Backend.Progression;
using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Forge.Journal;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Forge.Wire;

/// <summary>The records whose contracts are compiled ahead read what was stored before, and write it back byte for byte.</summary>
public sealed class StoredRecordTests
{
    /// <summary>
    /// The keys must match those of StoredRecords.Texts, since each one becomes a test case that
    /// looks up its text there.
    /// </summary>
    private static readonly Dictionary<string, Func<string, object>> Readers = new()
    {
        ["ForgeOperationList"] = Json.Read<ForgeOperationList>,
        ["ForgeOperationJournalData"] = Json.Read<ForgeOperationJournalData>,
        ["JournalData"] = Json.Read<MainLoopTaskProgress.JournalData>,
        ["ForgeServerEnvelope"] = Json.Read<ForgeServerEnvelope>,
        ["MainTaskChain"] = Json.Read<MainTaskChain>,
        ["CoinJournal"] = Json.Read<SaveManager.CoinJournal>,
        ["ForgeSync"] = ReaderOf("Emberway.Backend.Forge.ForgeSync, Emberway.Backend"),
    };

    public static TheoryData<string> Formats => [.. Readers.Keys];

    [Theory]
    [MemberData(nameof(Formats))]
    public void AStoredRecordIsWrittenBackAsItWas(string format)
    {
        string stored = StoredRecords.Texts[format];

        Assert.Equal(stored, Json.Write(Readers[format](stored)));
        Assert.Equal(stored, System.Text.Encoding.UTF8.GetString(Json.WriteUtf8(Readers[format](stored))));
    }

    [Fact]
    public void NullsAndMissingKeysKeepTheDefaultsAndNumbersMayComeAsText()
    {
        var read = Json.Read<ForgeOperationList>("""
            {"operations":[{"opSeq":"5","batchId":null,"autoSettings":null,"unknown":[1]},null],
            "autoSettings":{"changeId":"c","autoForgeStopAges":null}}
            """);

        // The text "5" becomes the number 5, the unknown key is dropped and a null batchId or list
        // turns empty, while a null autoSettings and a null list element stay null. Keys that were
        // missing come out with their defaults, such as forgeGroupCount 1 and sellBonusPoints -1.
        Assert.Equal("""
            {"operations":[{"opSeq":5,"ticketEpoch":0,"batchId":"","rollSeq":0,"configVersion":0,"action":"","expectedInstanceId":"","confirmHighRarity":false,"forgeGroupId":"","forgeGroupIndex":0,"forgeGroupCount":1,"autoSettings":null,"sellBonusPoints":-1},null],"autoSettings":{"changeId":"c","autoForgeStopAges":[],"autoForgeAffixFilterEnabled":false,"autoForgeStopAffixIds":[],"autoForgeBatchCount":1}}
            """, Json.Write(read));
    }

    [Fact]
    public void ANullListOrTextIsWrittenEmptyAndATransientFieldNotAtAll()
    {
        var journal = new MainLoopTaskProgress.JournalData { epoch = null!, list_operations = null! };
        var operation = new ForgePendingOperation { batchId = null!, autoSettings = new() { autoForgeStopAges = null! } };

        // Here the nulls are set in memory after construction, so it is the writer, not the
        // reader, that must turn them into empty text and lists.
        Assert.Equal("""{"version":2,"playerID":"","epoch":"","configHash":"","list_operations":[],"requestID":"","requestPayload":"","requestLastSeq":0}""",
            Json.Write(journal));
        Assert.Contains("\"batchId\":\"\"", Json.Write(operation));
        Assert.Contains("\"autoForgeStopAges\":[]", Json.Write(operation));
        Assert.DoesNotContain("b_rewardApplied", Json.Write(new Rules.Progression.MainLoopTaskPendingOperation { b_rewardApplied = true }));
    }

    /// <summary>
    /// Finds the type by its assembly-qualified name and closes Json.Read over it by reflection. A
    /// name that no longer resolves throws while Readers is being built, which fails the whole
    /// class and not just one case.
    /// </summary>
    private static Func<string, object> ReaderOf(string typeName)
    {
        var read = typeof(Json).GetMethod(nameof(Json.Read), [typeof(string)])!.MakeGenericMethod(Type.GetType(typeName, true)!);
        return text => read.Invoke(null, [text])!;
    }
}
