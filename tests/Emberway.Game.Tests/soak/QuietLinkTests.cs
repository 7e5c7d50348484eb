namespace Emberway.Game.Tests.Soak;

using Emberway.Testing;
using Emberway.Testing.Soak;

/// <summary>Which held waits the soak counts as seen on a sound link.</summary>
public sealed class QuietLinkTests
{
    private const double Tapped = 1000, Ended = 1005;

    /// <summary>
    /// A send, or a mishap when the request is null, so many seconds before the tap (less than 0: after it); a full disk
    /// when that mishap lasts so many seconds (null: to the end).
    /// </summary>
    public sealed record Event(double Before, string? Request = "ForgeSync", Fault Fault = Fault.None, bool ServerDown = false,
        double? FullDiskSeconds = 0);

    private static readonly Event LostReply70 = new(70, Fault: Fault.LoseReply), LostReply36 = new(36, Fault: Fault.LoseReply);

    public static TheoryData<string, Event[], bool> Cases => new()
    {
        { "a sound link", [new(200), new(50), new(-2)], true },
        { "a fault during the wait", [new(-2, Fault: Fault.LoseReply)], false },
        { "a fault within a time-out before the tap", [new(20, Fault: Fault.Unreachable)], false },
        { "a tracking post faulted during the wait", [new(-2, "/track", Fault.LoseRequest)], true },
        { "a send while the server is down", [new(10, ServerDown: true)], false },
        { "a mishap during the wait", [new(-1, Request: null)], false },
        { "a mishap long before", [new(40, Request: null)], true },
        { "a full disk that filled long before and lasts into the wait", [new(50, Request: null, FullDiskSeconds: 60)], false },
        { "a full disk that filled long before and is full still", [new(50, Request: null, FullDiskSeconds: null)], false },
        { "a full disk that took writes again long before", [new(100, Request: null, FullDiskSeconds: 60)], true },
        // A lost reply, its retry lost after the time-out and a retry's wait, and the next retry answered after the tap.
        { "a request whose retries run into the wait", [LostReply70, LostReply36, new(-3)], false },
        { "a request answered again before the tap", [LostReply70, LostReply36, new(2)], true },
        { "another request of that function answered", [LostReply36, new(2, "ForgeSync other")], false },
        { "a delayed reply, perhaps past its time-out", [new(45, Fault: Fault.Delay)], false },
        { "a fault too far back for any retry to reach the tap", [new(95, Fault: Fault.LoseReply)], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWaitIsQuietOnlyWhenNoFaultStillHeldWhatItWaitedFor(string story, Event[] events, bool quiet)
    {
        var link = new QuietLink();
        foreach (var (before, request, fault, down, fullDisk) in events.OrderByDescending(happening => happening.Before))
        {
            if (request is not null)
            {
                link.Sent(request.Split(' ')[0], request, fault, down, Tapped - before);
                continue;
            }
            link.Struck(Tapped - before);
            if (fullDisk == 0) continue;
            link.DiskFilled(Tapped - before);
            if (fullDisk is { } seconds) link.RoomReturned(Tapped - before + seconds);
        }

        Assert.True(link.WasQuiet(Tapped, Ended) == quiet, story);
    }
}
