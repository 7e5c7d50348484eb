namespace Emberway.Backend.Lobby;

using System.Globalization;
using Emberway.Backend.Store;
using Emberway.Core.Assets;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;

/// <summary>
/// Puts the account of a game's data folder at a cleared stage, with the game closed: <c>./dev stage FOLDER 5-10</c>.
/// The game keeps its place on the mainline on the server and takes it at login, so the account's record is all that
/// changes: the stage counts as cleared and the next one is played, from its first wave. A developer uses it to open the
/// features that a later stage unlocks; the highest cleared stage may go down too, as no player's ever does.
/// Options set what the offers look at, so that a developer can see them without playing for it: the piggy bank's
/// victories (<c>--wins 49</c>) and the balances of stamina, hammers and diamonds (<c>--stamina 170</c>).
/// </summary>
public static class StageChore
{
    private const string Usage = "Usage: ./dev stage DATA-FOLDER CHAPTER-STAGE [--wins N] [--stamina N] [--hammers N] [--diamonds N]"
        + " (for example ./dev stage /tmp/look 5-10 --wins 49)";

    private static readonly Dictionary<string, int> ItemOptions = new(StringComparer.Ordinal)
    {
        ["--stamina"] = ItemIds.Stamina, ["--hammers"] = ItemIds.Hammer, ["--diamonds"] = ItemIds.Diamond,
    };

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count < 2 || !MainlineNode.TryParse(args[1], out var cleared) || !TryReadOptions(args.Skip(2).ToList(), out var options))
        {
            output.WriteLine(Usage);
            return 2;
        }
        string folder = args[0];
        string serverFolder = Path.Combine(folder, "server");
        if (!Directory.Exists(serverFolder))
        {
            output.WriteLine($"{folder} holds no game's server; play once with ./play --data {folder} first.");
            return 1;
        }

        // The game holds this file while it runs, and would overwrite the record with its own position.
        using var gameClosed = TryHoldGameLock(folder);
        if (gameClosed is null)
        {
            output.WriteLine($"The game is running with {folder}; close it first.");
            return 1;
        }

        using var server = new BackendServer(new BackendOptions { DataFolder = serverFolder, ContentFolder = ContentPaths.Backend });
        if (server.LastSignedInAccount() is not { } account)
        {
            output.WriteLine($"No account has signed in with {folder} yet.");
            return 1;
        }

        string? refusal = server.WithAccount(account, call => PutAt(call, cleared) ?? Set(call, options));
        output.WriteLine(refusal ?? $"Account {account} has cleared {cleared.Chapter}-{cleared.Stage}.");
        return refusal is null ? 0 : 1;
    }

    /// <summary>Reads the options' pairs: each a known name and a count of 0 or more.</summary>
    private static bool TryReadOptions(IReadOnlyList<string> args, out Dictionary<string, int> options)
    {
        options = new Dictionary<string, int>(StringComparer.Ordinal);
        if (args.Count % 2 != 0) return false;
        for (int i = 0; i < args.Count; i += 2)
        {
            if (args[i] != "--wins" && !ItemOptions.ContainsKey(args[i])
                || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
                return false;
            options[args[i]] = count;
        }
        return true;
    }

    private static string? Set(Frame.Call call, Dictionary<string, int> options)
    {
        foreach (var (name, count) in options)
        {
            if (name == "--wins") call.Section<PiggyBankState>().victories = count;
            else call.Account.Items.Set(ItemOptions[name], count);
        }
        return null;
    }

    /// <returns>Null when done, else why not.</returns>
    private static string? PutAt(Frame.Call call, MainlineNode cleared)
    {
        var levels = MainLevelIndex.Of(call.Tables);
        if (!levels.TryGetLevel(cleared.Chapter, cleared.Stage, out var level))
            return $"The mainline has no stage {cleared.Chapter}-{cleared.Stage}.";

        var playing = levels.TryGetNextLevel(level, out var next) ? next : level;
        var record = call.Section<MainlineRecord>();
        (record.highestCompletedChapter, record.highestCompletedStage) = (level.chapter, level.stage);
        record.highestCompletedLevelID = level.levelID;
        (record.chapter, record.stage, record.subStage, record.currentLevelID) = (playing.chapter, playing.stage, 1, playing.levelID);
        record.revision++;
        return null;
    }

    /// <summary>The game's data folder's lock, or null while the game holds it.</summary>
    internal static FileStream? TryHoldGameLock(string folder)
    {
        try
        {
            return new FileStream(Path.Combine(folder, "lock"), FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
