using VoRoro.Security;

namespace Emberway.Game.Tests.Assets.Security;

using Emberway.Core.Json;
using Emberway.Engine.Nodes;
using Emberway.Game.Platform;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Assets;
using Emberway.Rules.Platform;
using Emberway.Testing;

public sealed class KeyServiceTests : BundleTest
{
    private static readonly string SoundKey = Convert.ToBase64String(new byte[64]);

    [Fact]
    public void TheGeneralKeyComesAfterRetriesThatBackOff()
    {
        var reports = LogInAndWatchTheGeneralKey(failures: 2);

        Keys.GetServerEncryptionKey();
        Game.WaitUntil(() => reports.Count > 0);

        var calls = Game.Link.CallsTo(KeyFunction);
        Assert.Equal([true], reports);
        Assert.Equal(32, Keys.GetEncryptionKey("any")!.Length);
        Assert.InRange(calls[1].Time - calls[0].Time, 2, 3.2);
        Assert.InRange(calls[2].Time - calls[1].Time, 4, 5.2);
    }

    /// <summary>A storm of faults longer than the back-off must not leave the game without its key.</summary>
    [Fact]
    public void TheGeneralKeyIsAskedForEveryThirtySecondsForAsLongAsTheLinkFailsAndNotGivenUp()
    {
        var reports = LogInAndWatchTheGeneralKey(failures: 9);

        Keys.GetServerEncryptionKey();
        Game.WaitUntil(() => reports.Count == 1, seconds: 300);

        Assert.Equal([true], reports);
        Assert.Equal(10, Game.Link.CallsTo(KeyFunction).Count);

        // Each wait comes after the half second for which the client library holds a failure back.
        Assert.All(Game.Gaps(KeyFunction).Zip([2.0, 4, 8, 16, 30, 30, 30, 30, 30]),
            gap => Assert.InRange(gap.First - gap.Second - 0.5, 0, 1.1));
    }

    /// <summary>
    /// The game logs in again while its request for the general key is on its way. The new session ends the earlier one, whose
    /// request the server then refuses: the key is asked for again in the new session, and not given up.
    /// </summary>
    [Fact]
    public void TheGeneralKeyOfASessionThatEndedOnTheWayIsAskedForAgain()
    {
        var reports = LogInAndWatchTheGeneralKey(failures: 0);
        Game.Link.LongestDelay = 12;
        Game.Link.FailNext(KeyFunction, Fault.Delay);
        Keys.GetServerEncryptionKey();
        bool again = false;
        PlayFabClientAPI.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = new string('7', 32) }, login =>
        {
            PlayFabClientAPI.StartSession(login);
            again = true;
        }, error => Assert.Fail(error.ErrorMessage));
        Game.WaitUntil(() => again);
        PlayFabManager.LoadServer_GetResourceKeys(Ids(1), _ => { });

        Game.WaitUntil(() => reports.Count > 0, seconds: 150);
        Assert.Equal([true], reports);
        Assert.Equal(32, Keys.GetEncryptionKey("any")!.Length);
    }

    [Fact]
    public void OnlyMissingKeysAreAskedForInBatchesOfSixteen()
    {
        LogIn();
        Game.Link.Impostor = call => Reply([.. call.Parameters.Get("rc_keyIds").Items().Select(id => id.Text())], SoundKey);
        Assert.True(Keys.StoreResourceKeys(Ids(24), Reply(Ids(24), SoundKey)));

        Assert.False(Outcome(done => Keys.EnsureResourceKeysIE(Ids(65), done)));
        Assert.False(Outcome(done => Keys.EnsureResourceKeysIE([.. Ids(30), new string('A', 32)], done)));
        Assert.True(Outcome(done => Keys.EnsureResourceKeysIE(Ids(64), done)));
        var batches = Game.Link.CallsTo(KeyFunction).Select(call => call.Parameters.Get("rc_keyIds").Items().Count());
        Assert.Equal([16, 16, 8], batches);
    }

    /// <summary>
    /// An attempt that gets no answer is given up after 15 s, and the next follows a second later; a batch refused three
    /// times, after pauses of one and two seconds, fails the run.
    /// </summary>
    [Fact]
    public void AnUnansweredAttemptIsGivenUpAndThreeRefusedRepliesFailTheRun()
    {
        LogIn();
        string[] ids = Ids(2);
        Game.Link.FailNext(KeyFunction, Fault.LoseReply);
        Game.Link.Impostor = _ => Reply(ids[..1], SoundKey);
        Assert.True(Outcome(done => Keys.EnsureResourceKeysIE(ids[..1], done)));
        Assert.InRange(Assert.Single(Game.Gaps(KeyFunction)), 16, 16.2);

        Game.Link.Impostor = _ => Reply(ids[1..], Convert.ToBase64String(new byte[63]));
        Game.AllowError("could not be retrieved");
        Assert.False(Outcome(done => Keys.EnsureResourceKeysIE(ids, done)));
        Assert.Equal([1, 2], Game.Gaps(KeyFunction, skip: 2).Select(gap => Math.Round(gap, 1)));
        Assert.True(Game.HasLogged("[DynamicKeyManager] Published AssetBundle keys could not be retrieved."));
        Assert.Null(Keys.GetResourceKey(ids[1]));
        Assert.NotNull(Keys.GetResourceKey(ids[0]));
    }

    /// <summary>
    /// A run stopped while its request is out, as when its owner goes, reports nothing and lets the service go: the next run
    /// asks at once for all that is still missing, rather than wait for the stopped one and fail.
    /// </summary>
    [Fact]
    public void ARunStoppedOnItsWayLetsTheNextRunAskAtOnce()
    {
        LogIn();
        string[] ids = Ids(2);
        Game.Link.FailNext(KeyFunction, Fault.LoseReply);
        List<bool> reports = [];
        var stopped = Manager.StartRoutine(Keys.EnsureResourceKeysIE(ids[..1], reports.Add));
        Game.WaitUntil(() => Game.Link.CallsTo(KeyFunction).Count == 1);
        Component.StopRoutine(ref stopped);

        Game.Link.Impostor = _ => Reply(ids, SoundKey);
        Assert.True(Outcome(done => Keys.EnsureResourceKeysIE(ids, done)));
        Assert.Empty(reports);
        var calls = Game.Link.CallsTo(KeyFunction);
        Assert.Equal(2, calls[1].Parameters.Get("rc_keyIds").Items().Count());
        Assert.InRange(calls[1].Time - calls[0].Time, 0, 1);
    }

    [Fact]
    public void AFaultyReplyStoresNothing()
    {
        string[] ids = Ids(3);
        ResourceKeyResponse[] faulty =
        [
            Reply([ids[0]], SoundKey), Reply([ids[0], ids[0]], SoundKey), Reply([ids[0], ids[2]], SoundKey),
            Reply(ids[..2], "not base64"),
            Reply(ids[..2], Convert.ToBase64String(new byte[63])), Reply(ids[..2], Convert.ToBase64String(new byte[65])),
        ];

        Assert.All(faulty, reply => Assert.False(Keys.StoreResourceKeys(ids[..2], reply)));
        Assert.Null(Keys.GetResourceKey(ids[0]));
    }

    /// <summary>
    /// A reply that holds half of a character pair reads, as a tree or as a text, but cannot be read as keys. It is a bad
    /// reply like any other, with its warning, rather than an error thrown in the client's callback, whose attempt would
    /// then wait out its time.
    /// </summary>
    [Fact]
    public void AKeyReplyHoldingHalfACharacterPairIsRefusedAsUnreadable()
    {
        const string Keys = """{"success":true,"schemaVersion":2,"resourceKeys":[{"keyId":"\ud800","key":""}]}""";
        ExecuteCloudScriptResult[] replies =
        [
            Json.Read<ExecuteCloudScriptResult>($$"""{"FunctionResult":{{Keys}}}"""),
            new() { FunctionResult = JsonValue.Create(Keys) },
        ];

        Assert.All(replies, reply => Assert.Null(PlayFabManager.ReadResourceKeys(reply)));
        Assert.Equal(2, Game.LogLines.Count(line => line.Contains("[PlayFab] Invalid AssetBundle key response.")));
    }

    [Fact]
    public void TheBackendGivesNoKeyWithoutALoginOrForAnUnknownId()
    {
        PlayFabError? refusal = null;
        PlayFabManager.CallFunction(KeyFunction, PlayFabManager.CreatePlayFabParam(("rc_get", "get")),
            onError: error => refusal = error);
        Assert.False(Outcome(Manager.PrepareResourceKeysIE));
        Assert.NotNull(refusal);

        LogIn();
        Game.AllowError("could not be retrieved");
        Assert.False(Outcome(done => Keys.EnsureResourceKeysIE(Ids(1), done)));
        Assert.True(Outcome(done => Manager.PrepareDownloadedBundleKeyIE("lobby", done)));
        Assert.NotNull(Manager.LoadOneAB("lobby"));
    }

    [Theory]
    [InlineData("""{"schemaVersion":1,"platform":"Android","keyIds":["a"]}""", "Android")]
    [InlineData("""{"schemaVersion":2,"platform":"iOS","keyIds":["a"]}""", "iOS")]
    [InlineData("""{"schemaVersion":2,"platform":"Android","keyIds":[]}""", "Android")]
    [InlineData("{", "unknown")]
    public void AnUnfitCatalogIsRefused(string catalog, string platform)
    {
        File.WriteAllText(Content.Packed("data/com_bundle_keys.json"), catalog);
        Game.AllowError($"(catalog platform={platform})");

        Assert.False(Outcome(Manager.PrepareResourceKeysIE));
        Assert.True(Game.HasLogged("Invalid or incompatible resource key catalog"));
    }

    /// <summary>A catalog is read up to its limit of characters, and its keys are asked for only of a key service.</summary>
    [Theory]
    [InlineData(32_768, true, null)]
    [InlineData(32_769, true, "unknown")]
    [InlineData(0, false, "Android")]
    public void ACatalogIsTakenUpToItsLengthAndOnlyWithTheKeyService(int length, bool service, string? refusedPlatform)
    {
        LogIn();
        string path = Content.Packed("data/com_bundle_keys.json"), catalog = File.ReadAllText(path).TrimEnd();
        if (length > 0) File.WriteAllText(path, catalog[..^1] + new string(' ', length - catalog.Length) + "}");
        if (!service) Keys.Node.Destroy();
        Game.Run(0.1);
        if (refusedPlatform is not null) Game.AllowError($"(catalog platform={refusedPlatform})");

        Assert.Equal(refusedPlatform is null, Outcome(Manager.PrepareResourceKeysIE));
    }

    /// <summary>
    /// A bundle's own header names its key: a plain file or a legacy container needs none, and an authenticated one cut
    /// short of its header cannot say which it needs.
    /// </summary>
    [Theory]
    [InlineData("plain", true)]
    [InlineData("legacy", true)]
    [InlineData("cut", false)]
    [InlineData("whole", true)]
    public void ABundleHeaderNamesTheKeyItNeeds(string stored, bool ready)
    {
        LogIn();
        string path = Content.Packed("data/lobby");
        byte[] bundle = File.ReadAllBytes(path);
        if (stored == "cut") File.WriteAllBytes(path, bundle[..(EnhancedEncryptSys.AuthenticatedHeaderSize - 1)]);
        if (stored is "plain" or "legacy") File.WriteAllBytes(path, [.. Enumerable.Range(0, 200).Select(i => (byte)i)]);
        if (stored == "legacy") EnhancedEncryptSys.EncryptFile(path, EnhancedEncryptSys.EncryptionType.XOR, new byte[32]);
        if (stored == "legacy") Assert.True(EnhancedEncryptSys.IsFileEncrypted(File.ReadAllBytes(path)));

        Assert.Equal(ready, Outcome(done => Manager.PrepareDownloadedBundleKeyIE("lobby", done)));
    }

    /// <summary>The outcomes of the general key's requests, which first meet so many refusals.</summary>
    private List<bool> LogInAndWatchTheGeneralKey(int failures)
    {
        LogIn();
        new Node("client").Add<PlayFabManager>();
        List<bool> reports = [];
        DynamicKeyManager.OnKeyStatusChanged += reports.Add;
        Game.Link.FailNext(KeyFunction, Fault.Unavailable, times: failures);
        return reports;
    }

    private static string[] Ids(int count) => [.. Enumerable.Range(0, count).Select(i => $"{i:x32}")];

    private static ResourceKeyResponse Reply(string[] ids, string key) =>
        new()
        {
            success = true, schemaVersion = 2, resourceKeys = [.. ids.Select(id => new ResourceKeyEntry { keyId = id, key = key })],
        };
}
