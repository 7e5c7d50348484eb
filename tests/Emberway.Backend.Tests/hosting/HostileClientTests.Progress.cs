using System.Globalization;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Data;
using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;
using Emberway.Rules.Session;

// The day that a task batch says its event was taken on, hero levels that the purse or the caps do not reach, attribute
// batches sent again, and a boss won on a chapter saved far ahead: each counts where the server's own day allows, charges
// once, is refused by name, or pays only for what was reached.
public sealed partial class HostileClientTests
{
    /// <summary>
    /// The day and week that a batch names, as JSON ("D" and "W" are the server's, with an offset), and the periods on which
    /// its daily and weekly entries then count; null where the batch is refused. A day or week that is not the server's
    /// current one counts nothing of its period, and the other period still counts: that is harmless, as the game names only
    /// a day that the server gave it, and one of the past or the future then finds no open line.
    /// </summary>
    public static TheoryData<string?, string?, (bool Daily, bool Weekly)?> TaskDays => new()
    {
        { null, null, (true, true) }, { "D", "W", (true, true) }, { "\"D\"", "\"W\"", (true, true) },
        { "D-1", "W", (false, true) }, { "D+1", "W", (false, true) }, { "D", "W-1", (true, false) }, { "D", "W+1", (true, false) },
        { "D-400", "W-60", (false, false) }, { "0", "0", (false, false) }, { "-1", "-1", (false, false) },
        { "-2147483648", "2147483647", (false, false) }, { "2147483647", "W", (false, true) },
        { "99999999999", "W", null }, { "D", "-9223372036854775809", null }, { "\"2026-03-02\"", "W", null },
        { "\"D.5\"", "W", null }, { "1.5", "W", null }, { "1e3", "W", (false, true) }, { "\"\"", "W", null }, { "\"x\"", "W", null },
        { "D", "true", null }, { "[1]", "W", null }, { "{}", "W", null }, { "\"0x10\"", "W", null },
    };

    /// <summary>
    /// A task batch that names a day and week of its event: it counts only on the server's own day and week, and one of
    /// another form is refused by name and counts nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(TaskDays))]
    public void ATaskBatchCountsOnlyOnTheServersOwnDayAndWeek(string? day, string? week, (bool Daily, bool Weekly)? counts)
    {
        var (today, thisWeek) = host!.Server.WithAccount(Player.PlayFabId, call => (call.Today, ServerDay.WeekNumber(call.Now)));
        Dictionary<string, string> batch = new()
        {
            ["rc_taskID"] = Json.Write("['daily|0|1','week|0|1']"), ["rc_operationId"] = Json.Write("dated"),
        };
        if (day is not null) batch["rc_day"] = Dated(day, 'D', today);
        if (week is not null) batch["rc_week"] = Dated(week, 'W', thisWeek);
        (int Daily, int Weekly) Counts() => host.Server.WithAccount(Player.PlayFabId, call =>
        {
            var book = TaskBook.Current(call);
            return (book.daily.lines.GetValueOrDefault(0)?.count ?? 0, book.week.lines.GetValueOrDefault(0)?.count ?? 0);
        });
        Counts();
        string before = Document(Player.PlayFabId);

        string reply = Call("SaveTaskMain", batch);
        var result = Json.Parse(reply).Get("FunctionResult");
        if (counts is not { } expected)
        {
            Assert.True(Json.Parse(reply).Get("Error").Get("Message").Text().Contains("rc_", StringComparison.Ordinal), Shorten(reply));
            Assert.Equal(before, Document(Player.PlayFabId));
        }
        else
        {
            Assert.Equal((today, thisWeek), (result.Get("day").ToInt(), result.Get("week").ToInt()));
            Assert.Equal((expected.Daily ? 1 : 0, expected.Weekly ? 1 : 0), Counts());
            // Its resend counts nothing more, and names the same day.
            Assert.Equal(Outcome(reply), Outcome(Call("SaveTaskMain", batch)));
            Assert.Equal((expected.Daily ? 1 : 0, expected.Weekly ? 1 : 0), Counts());
        }

        // A claim of that day takes the daily task only on the server's day, and refuses another form alike.
        var claim = new Dictionary<string, string> { ["rc_taskID"] = Json.Write("['daily|0']"), ["rc_dailyRewardID"] = Json.Write("['']") };
        if (day is not null) claim["rc_day"] = Dated(day, 'D', today);
        string claimed = Call("OverTaskMain", claim);
        bool taken = host.Server.WithAccount(Player.PlayFabId, call => TaskBook.Current(call).daily.ClaimedRows.Contains(0));
        bool dayIsToday = day is null || (Json.TryParse(Dated(day, 'D', today)).TryInt(out int named) && named == today);
        bool dayIsNumber = day is null || Json.TryParse(Dated(day, 'D', today)).TryInt(out _);
        Assert.True(taken == dayIsToday && IsRefusal(claimed) != dayIsNumber, $"{day}: {Shorten(claimed)}");
        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }

    /// <summary>
    /// The ids that a claim of the first daily task ("rc_taskClaimID") or of the first chest ("rc_dailyRewardClaimID") names
    /// while both are open, and whether the claim is taken: one as the game makes, none, or the other account's own, which
    /// is only a text here; an id longer than any, which no account may keep, is refused by name.
    /// </summary>
    public static TheoryData<string, string, bool> ClaimIDs => new()
    {
        { "rc_taskClaimID", "['c1']", true }, { "rc_taskClaimID", "['']", true }, { "rc_taskClaimID", "[]", true },
        { "rc_taskClaimID", "['c1','c2','c3']", true }, { "rc_taskClaimID", $"['{OthersToken}']", true },
        { "rc_taskClaimID", $"['{new string('9', Arguments.LongestId + 1)}']", false },
        { "rc_taskClaimID", $"['c1','{new string('é', Arguments.LongestId + 1)}']", false },
        { "rc_dailyRewardClaimID", "['c1']", true }, { "rc_dailyRewardClaimID", "['']", true },
        { "rc_dailyRewardClaimID", $"['{new string('9', Arguments.LongestId + 1)}']", false },
    };

    /// <summary>
    /// A claim of an open row and chest takes them under its id, or is refused by name and changes nothing. Taken, and the
    /// server restarted, the same claim again changes nothing, another id's claim is refused by that id and changes nothing,
    /// and the other account never moves.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClaimIDs))]
    public async Task AClaimIsTakenUnderAnIdOnlyOnce(string name, string ids, bool taken)
    {
        var claim = new Dictionary<string, string>
        {
            ["rc_taskID"] = Json.Write("['daily|0']"), ["rc_dailyRewardID"] = Json.Write("['0']"), [name] = Json.Write(ids),
        };
        (bool Row, bool Chest) Claimed() => host!.Server.WithAccount(Player.PlayFabId, call =>
            TaskBook.Current(call) is var book ? (book.daily.ClaimedRows.Contains(0), book.daily.chests.Contains(0)) : default);
        Claimed();
        string before = Document(Player.PlayFabId), others = Document(other.PlayFabId);

        string reply = Call("OverTaskMain", claim);
        Assert.True(IsRefusal(reply) != taken && Claimed() == (taken, taken), Shorten(reply));
        if (!taken)
        {
            Assert.Contains(name, Json.Parse(reply).Get("Error").Get("Message").Text(), StringComparison.Ordinal);
            Assert.Equal(before, Document(Player.PlayFabId));
        }
        else
        {
            await host!.DisposeAsync();
            host = await BackendHost.StartEmbedded(Options);
            string kept = Document(Player.PlayFabId);
            Assert.Equal("[]", Json.Write(Json.Parse(Call("OverTaskMain", claim)).Get("FunctionResult").Get("refusedClaimIDs")));
            var another = Json.Parse(Call("OverTaskMain", With(claim, name, Json.Write("['elsewhere']")))).Get("FunctionResult");
            Assert.Equal("[\"elsewhere\"]", Json.Write(another.Get("refusedClaimIDs")));
            Assert.Equal(kept, Document(Player.PlayFabId));
        }

        Assert.Equal(others, Document(other.PlayFabId));
        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }

    /// <summary>A row's JSON with "D" or "W" and any offset after it put as the server's number.</summary>
    private static string Dated(string value, char mark, int number)
    {
        string bare = value.Trim('"');
        if (bare.Length == 0 || bare[0] != mark) return value;
        string offset = bare[1..];
        if (offset.Length > 0 && !int.TryParse(offset, CultureInfo.InvariantCulture, out _)) return Json.Write($"{number}{offset}");
        string dated = $"{number + (offset == "" ? 0 : int.Parse(offset, CultureInfo.InvariantCulture))}";
        return value.StartsWith('"') ? Json.Write(dated) : dated;
    }

    /// <summary>
    /// Where the game saves that it plays, with the fifth chapter cleared: the next stage, a stage of the first chapter, and
    /// the last stage of the table, which it has not reached.
    /// </summary>
    public static TheoryData<string> SavedPositions => ["next", "first", "last"];

    /// <summary>
    /// The position is the game's own to save, but a boss's win pays by a chapter no further on than the first stage not yet
    /// cleared: a save far ahead of what was cleared pays no later chapter's rewards.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedPositions))]
    public void ABossWinPaysNoChapterBeyondWhatWasReached(string where)
    {
        var levels = MainLevelIndex.Of(Content).Levels;
        var reached = levels.First(level => !new MainlineNode(5, 10).HasReached(new(level.chapter, level.stage)));
        var playing = where switch { "next" => reached, "first" => levels[0], _ => levels[^1] };
        Assert.True(levels[^1].chapter > reached.chapter, "the table ends at the chapter after the fifth");
        string saved = Call("SaveLobbyMainlineProgress", Fragments(new
        {
            rc_chapter = $"{playing.chapter}", rc_stage = $"{playing.stage}", rc_subStage = "1", rc_currentLevelID = $"{playing.levelID}",
            rc_highestCompletedChapter = "5", rc_highestCompletedStage = "10", rc_highestCompletedLevelID = "-1", rc_revision = "1",
            rc_operationId = $"playing {where}",
        }));
        Assert.True(Json.Parse(saved).Get("FunctionResult").Get("success").IsTrue(), Shorten(saved));

        string won = Call("CompleteLobbyBossFight", new() { ["rc_victory"] = "true", ["rc_operationId"] = Json.Write("won") });
        int chapter = Math.Min(playing.chapter, reached.chapter);
        Assert.Equal(BossFightRules.WinRewards(chapter).Select(reward => $"{reward.Item}|{reward.Count}"),
            Json.Parse(won).Get("FunctionResult").Get("item").Items().Select(entry => entry.Text()));
        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }

    /// <summary>
    /// Hero levels as the game saves them, and the gold that the player holds: none is taken beyond what the gold pays and the
    /// stage caps reach, nor below the levels held, nor of numbers whose sum runs out of range.
    /// </summary>
    public static TheoryData<string, int, bool> HeroLevelSaves => new()
    {
        { "['0=5','2=5']", 1_000_000, true }, { "['0=5','2=5']", 1, false }, { "['0=5','2=5']", 0, false },
        { "['0=100','1=100','2=100']", 1_000, false }, { "['0=200','1=200','2=200']", int.MaxValue, false },
        { "['0=2147483647','1=2147483647']", int.MaxValue, false }, { "['0=2147483647','1=2147483647','2=2147483647']", int.MaxValue, false },
        { "['0=-2147483648','1=2147483647']", int.MaxValue, false }, { "['0=1','1=-1']", 1_000_000, false },
        { "['0=5','0=-5']", 1_000_000, false }, { "['3=5']", 1_000_000, false }, { "['0=5.0']", 1_000_000, false },
        { "['0=99999999999']", 1_000_000, false },
    };

    /// <summary>
    /// A save that the gold does not pay, that the stage caps do not reach, or that names levels no sum holds, is refused
    /// with "0" and changes nothing; one that is paid charges once, however often it comes.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeroLevelSaves))]
    public void AHeroLevelSaveIsTakenOnlyAsFarAsGoldPays(string levels, int gold, bool taken)
    {
        host!.Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Set(ItemIds.Gold, gold));
        string before = Document(Player.PlayFabId);
        var save = new Dictionary<string, string> { ["rc_newLevels"] = Json.Write(levels), ["rc_withBalance"] = Json.Write("1") };

        string reply = Call("ChangeMainRoleLevels", save);
        var after = host.Server.WithAccount(Player.PlayFabId, call => (Levels: call.Section<HeroLevels>().levels, Gold: call.Account.Items.Count(ItemIds.Gold)));
        if (!taken)
        {
            Assert.True(Json.Parse(reply).Get("FunctionResult").Get("result").Text() == "0", Shorten(reply));
            Assert.Equal(before, Document(Player.PlayFabId));
        }
        else
        {
            Assert.Equal("1", Json.Parse(reply).Get("FunctionResult").Get("result").Text());
            Assert.Equal(new[] { 5, 0, 5 }, after.Levels);
            Assert.True(after.Gold < gold);
            // The save again, as after a lost answer, is the same levels: nothing more is charged.
            Call("ChangeMainRoleLevels", save);
            Assert.Equal(after.Gold, host.Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Count(ItemIds.Gold)));
        }

        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }

    /// <summary>
    /// An attribute batch is charged once: its resend changes nothing, its id again with another payload is refused as a
    /// mismatch, and the same upgrade under a new id, as a journal sends it after a lost answer, is skipped at no charge.
    /// </summary>
    [Fact]
    public void AnAttributeBatchIsChargedOnceHoweverItComesAgain()
    {
        var rules = new DiaAttUpRules(Content.Get<DiaAttUpDataClassObject>(TableNames.DiaAttUp));
        var reached = new MainlineNode(5, 10);
        int[] open = [.. rules.AttributeIDs.Where(id => rules.CheckUpgrade(id, 0, reached, out _, out int cost) == DiaAttUpObstacle.None
            && cost > 0)];
        Assert.True(open.Length >= 2, "fewer than two attributes open at the fifth chapter");
        Dictionary<string, string> Batch(string operation, string operations) => new()
        {
            ["rc_operationId"] = Json.Write(operation), ["rc_operations"] = Json.Write(operations),
            ["rc_completedChapter"] = Json.Write("5"), ["rc_completedStage"] = Json.Write("10"),
        };
        (int, int, int) State() => host!.Server.WithAccount(Player.PlayFabId, call =>
        {
            var levels = call.Section<AttributeLevels>().levels;
            return (levels.GetValueOrDefault(open[0]), levels.GetValueOrDefault(open[1]), call.Account.Items.Count(ItemIds.GreenDiamond));
        });
        var (_, _, diamonds) = State();

        string first = Call("UpgradeDiaAttUpBatch", Batch("up", $"{open[0]}|0"));
        var charged = State();
        Assert.True(charged.Item1 == 1 && charged.Item3 < diamonds, Shorten(first));
        string document = Document(Player.PlayFabId);

        Assert.Equal(Outcome(first), Outcome(Call("UpgradeDiaAttUpBatch", Batch("up", $"{open[0]}|0"))));
        foreach (string other in (string[])[$"{open[0]}|1", $"{open[1]}|0", $"{open[0]}|0,{open[1]}|0", $"{open[0]}|0,{open[0]}|1", ""])
        {
            string replayed = Call("UpgradeDiaAttUpBatch", Batch("up", other));
            Assert.True(IsMismatch(replayed), $"{other}: {Shorten(replayed)}");
        }
        Assert.True(IsMismatch(Call("UpgradeDiaAttUpBatch", With(Batch("up", $"{open[0]}|0"), "rc_completedStage", Json.Write("9")))));
        string stale = Call("UpgradeDiaAttUpBatch", Batch("after a lost answer", $"{open[0]}|0,{open[0]}|0"));
        Assert.True(Json.Parse(stale).Get("FunctionResult").Get("success").IsTrue(), Shorten(stale));
        Assert.Equal(charged, State());
        Assert.Equal(document, Document(Player.PlayFabId));

        // The next upgrade is charged: the batches above were stopped, not the account.
        Call("UpgradeDiaAttUpBatch", Batch("next", $"{open[0]}|1"));
        Assert.True(State() is var next && next.Item1 == 2 && next.Item3 < charged.Item3);
        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }
}
