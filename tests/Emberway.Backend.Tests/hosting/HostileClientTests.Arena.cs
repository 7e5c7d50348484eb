namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Arena;
using Emberway.Core.Json;
using Emberway.Rules.Arena;

// An arena run left open: neither another account's run nor a made-up one ends it, the server closes it as timed out only
// once its grace is over, and a victory told after that is answered with the timeout.
public sealed partial class HostileClientTests
{
    [Fact]
    public void ARunLeftOpenIsClosedOnlyByItsOwnEndOrItsGrace()
    {
        var (function, begin) = ArenaBegun;
        var arena = Json.Parse(Call(function, Resolved(begin))).Get("FunctionResult");
        string token = arena.Get("activeRunToken").Text(), others = Document(other.PlayFabId);
        Assert.True(token != "", Shorten(Json.Write(arena)));
        string theirs = OthersIds[^2];
        Dictionary<string, string> Completion(string run, ArenaBattleEndReason reason) =>
            Fragments(new { rc_runToken = run, rc_endReason = $"{(int)reason}" });
        List<string> faults = [];
        void Refused(string when)
        {
            foreach (string run in (string[])[theirs, "made up", token + "x", ""])
            {
                string before = Document(Player.PlayFabId);
                string reply = Call("CompleteArenaChallenge", Completion(run, ArenaBattleEndReason.Victory));
                if (Json.Parse(reply).Get("FunctionResult").Get("errorCode").Text() != "arena_run_not_found")
                    faults.Add($"{when}, the run {Shorten(run, 40)} was not refused as unknown: {Shorten(reply)}");
                if (Document(Player.PlayFabId) is var after && after != before && when != "past the grace")
                    faults.Add($"{when}, the run {Shorten(run, 40)} changed {Changed(before, after)}");
            }
        }
        string Active() => Json.Parse(Call("GetArenaData", [])).Get("FunctionResult").Get("activeRunToken").Text();

        // Past the duel's length but within the grace, the run stays open for its own end.
        Now += TimeSpan.FromSeconds(arena.Get("battleDurationSeconds").ToInt() + 1);
        Refused("within the grace");
        Assert.Equal(token, Active());

        // Past the grace, any call closes it as timed out, and its victory told then changes nothing.
        Now += TimeSpan.FromSeconds(ArenaLimits.AbandonedRunGraceSeconds);
        Refused("past the grace");
        Assert.Equal("", Active());
        string settled = Document(Player.PlayFabId);
        var told = Json.Parse(Call("CompleteArenaChallenge", Completion(token, ArenaBattleEndReason.Victory))).Get("FunctionResult");
        Assert.Equal((int)ArenaBattleEndReason.Timeout, told.Get("lastBattleResult").Get("endReason").ToInt());
        Assert.Equal(settled, Document(Player.PlayFabId));

        faults.AddRange(seenFaults);
        Assert.True(faults.Count == 0, string.Join('\n', faults));
        Assert.Equal(others, Document(other.PlayFabId));
    }
}
