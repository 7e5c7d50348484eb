namespace Emberway.Game.Tests;

/// <summary>
/// A game state on its own, logged in, with a data folder. There is no backend client, so every send fails at once and
/// is logged with its id; a test answers by hand.
/// </summary>
public abstract class GameStateTest : IDisposable
{
    protected const string Player = "P1";
    protected const string JournalKey = SaveManager.CoinJournalKeyPrefix + Player;

    private int runs;

    protected GameStateTest()
    {
        Log.Handler = (_, message, _) => Logged.Add((Clock.RealTime, message));
        Boot();
        Login();
    }

    protected string Folder { get; } = Directory.CreateTempSubdirectory("emberway-state-").FullName;

    protected List<(double Time, string Text)> Logged { get; } = [];

    protected static SaveManager State => SaveManager.me!;

    protected static SaveManager.CoinJournal Journal => Json.Read<SaveManager.CoinJournal>(Prefs.GetString(JournalKey));

    protected List<(double Time, string Id)> Sends =>
    [
        .. Logged.Where(line => line.Text.EndsWith("PlayFabManager.me is null"))
            .Select(line => (line.Time, line.Text.Split("operationID=")[1].Split(' ')[0])),
    ];

    public void Dispose()
    {
        App.Shutdown();
        Log.Handler = Log.WriteToConsole;
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Starts a new run on the same folder. The last one gets no chance to save, as in a crash.</summary>
    protected void Boot()
    {
        App.Start(new Host { Seed = ++runs, Storage = new Storage(Folder), Assemblies = [typeof(SaveManager).Assembly] });
        PlayFabManager.playfabID = Player;
        AddHolder();
    }

    protected static SaveManager AddHolder() => new Node("SaveManager").Add<SaveManager>();

    protected static void Login(string stream = "", long applied = 0, bool isNew = false)
    {
        State.BeginCoinUploadLogin();
        State.dic_haveItems.Clear();
        var receipts = new { journalVersion = 1, streams = new[] { new { id = stream, sequence = applied } } };
        State.RestoreCoinUploadJournal(Json.ToTree(receipts), isNew);
    }

    protected static void Run(double seconds)
    {
        for (int i = 0; i < Math.Round(seconds * 32); i++) App.Step(1 / 32.0);
    }

    /// <summary>Answers the last send, which is only heard if it carried exactly these coins.</summary>
    protected void Answer(string coins, string? reply = """{"ok":true}""") =>
        State.Server_UPLoadToServerCoins_OverSet(reply is null ? null : JsonValue.Create(reply), coins, Sends[^1].Id);
}
