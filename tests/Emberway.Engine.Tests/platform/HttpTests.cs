/*
 * Checks when an Http call gets its reply, when it times out, how file addresses are answered and
 * how a reply's "Retry-After" is read. InstantServer stands in for the network and answers inside
 * its own Send, so a delay before a callback comes from the engine. Calls whose address ends in
 * "lost" get no answer from it, which leaves the test to step the clock to the timeout or to
 * answer by hand. File addresses get their reply within the send.
 */
namespace Emberway.Engine.Tests.Platform;

using Emberway.Engine.App;
using Emberway.Engine.Platform;

public sealed class HttpTests() : EngineTest(new Host { Http = new InstantServer() })
{
    private sealed class InstantServer : IHttpTransport
    {
        public void Send(HttpCall call)
        {
            // Answering before Send returns is the hardest case for the order of callbacks: a
            // reply passed straight on would run the callback inside the caller's send.
            if (!call.Url.EndsWith("lost")) call.Answer(new HttpReply(503, "busy"u8.ToArray()));
        }
    }

    [Fact]
    public void ACallbackThatResendsRunsOnceAFrameAndNeverInsideTheSend()
    {
        var bodies = new List<string>();
        void Send() => Http.Send(new HttpCall("GET", "http://server/"), reply =>
        {
            bodies.Add(reply.Text);
            // Resending from the callback would recurse without end if replies were delivered at
            // once, and would hold the frame if the new reply were taken in the same one. Two
            // steps must therefore give exactly two bodies.
            Send();
        });

        Send();
        Assert.Empty(bodies);
        Step(2);
        Assert.Equal(["busy", "busy"], bodies);
    }

    [Fact]
    public void ALostCallTimesOutOnRealTimeAndIgnoresALateAnswer()
    {
        // With the game's time stopped, only real time can bring the call to its timeout.
        Clock.Scale = 0;
        var failures = new List<HttpFailure>();
        var call = Http.Send(new HttpCall("GET", "http://server/lost") { Timeout = 2 }, reply => failures.Add(reply.Failure));
        Run(1.9);
        Assert.False(call.IsDone);
        // The total is now 2.1 s, past the timeout of 2, so the call has already failed when the
        // answer below arrives. The list must still hold one failure, not a second entry for the
        // late reply.
        Run(0.2);
        call.Answer(new HttpReply(200, []));
        Step();
        Assert.Equal([HttpFailure.TimedOut], failures);
        Assert.True(call.Abandoned.IsCancellationRequested);
    }

    /// <summary>
    /// Back from a minute minimised, the focus returns before the frame whose clock catches up with the time away; a call
    /// sent then has its whole time, and its answer.
    /// </summary>
    [Fact]
    public void ACallSentBetweenFramesAfterATimeAwayDoesNotCountThatTime()
    {
        App.SetPaused(true);
        var failures = new List<HttpFailure>();
        var call = Http.Send(new HttpCall("GET", "http://server/lost") { Timeout = 15 }, reply => failures.Add(reply.Failure));
        // The posted action ends the pause as part of the coming step, whose 60 s are four times
        // the call's timeout. Were they charged to the call, it would have timed out before the
        // answer by hand.
        App.Post(() => App.SetPaused(false));
        App.Step(60);
        Run(1);
        Assert.False(call.IsDone);
        call.Answer(new HttpReply(200, []));
        Step();
        Assert.Equal([HttpFailure.None], failures);
    }

    [Fact]
    public void AFileIsReadWithoutAFramePassing()
    {
        string path = typeof(HttpTests).Assembly.Location;
        // Reply is read straight after the send with no step between, so it must already be set. A
        // missing file gives a reply without success and not an exception.
        Assert.Equal(File.ReadAllBytes(path), Http.Send(new HttpCall("GET", new Uri(path).AbsoluteUri)).Reply!.Body);
        Assert.False(Http.Send(new HttpCall("GET", new Uri(path + ".none").AbsoluteUri)).Reply!.IsSuccess);
    }

    [Theory]
    [InlineData("GET", "", 200, "0123456789", "10", "")]
    [InlineData("HEAD", "", 200, "", "10", "")]
    [InlineData("GET", "bytes=4-", 206, "456789", "6", "bytes 4-9/10")]
    [InlineData("GET", "bytes=4-10", 206, "456789", "6", "bytes 4-9/10")]
    [InlineData("GET", "bytes=0-0", 206, "0", "1", "bytes 0-0/10")]
    [InlineData("HEAD", "bytes=2-3", 206, "", "2", "bytes 2-3/10")]
    [InlineData("GET", "bytes=10-", 416, "", "0", "bytes */10")]
    [InlineData("GET", "bytes=-3", 200, "0123456789", "10", "")]
    [InlineData("GET", "bytes=5-2", 200, "0123456789", "10", "")]
    public void AFileAnswersHeadAndRangeAsAServerWould(
        string method, string range, int status, string body, string length, string contentRange)
    {
        // The process id keeps test runs that go on side by side from sharing the file.
        string path = Path.Combine(Path.GetTempPath(), $"http-range-{Environment.ProcessId}.txt");
        File.WriteAllText(path, "0123456789");
        var call = new HttpCall(method, new Uri(path).AbsoluteUri);
        if (range != "") call.Headers["Range"] = range;
        // An end past the file is cut to its last byte, so 4-10 becomes 4-9, while a start at the
        // length of 10 gives 416. A suffix range or a reversed one is ignored and the whole file
        // comes with 200. HEAD tells the length the body would have but carries none.
        var reply = Http.Send(call).Reply!;
        File.Delete(path);

        Assert.Equal((status, body, length), (reply.Status, reply.Text, reply.Headers["Content-Length"]));
        Assert.Equal(contentRange, reply.Headers.GetValueOrDefault("Content-Range", ""));
        Assert.Equal(body.Length, call.BytesReceived);
    }

    /// <summary>"Retry-After" as seconds or as an HTTP date, counted from the reply's "Date" or else from the device's clock.</summary>
    [Theory]
    [InlineData("120", null, 120u)]
    [InlineData(" 7 ", null, 7u)]
    [InlineData("0", null, 0u)]
    [InlineData("99999999999", null, uint.MaxValue)]
    [InlineData("Fri, 31 Dec 1999 23:59:59 GMT", "Fri, 31 Dec 1999 23:59:14 GMT", 45u)]
    [InlineData("Fri, 31 Dec 1999 23:59:59 GMT", null, 20u)]
    [InlineData("Friday, 31-Dec-99 23:59:59 GMT", "Fri, 31 Dec 1999 23:58:59 GMT", 60u)]
    [InlineData("Fri Dec 31 23:59:59 1999", "Fri, 31 Dec 1999 23:59:49 GMT", 10u)]
    [InlineData("Fri, 31 Dec 1999 23:00:00 GMT", "Fri, 31 Dec 1999 23:59:14 GMT", 0u)]
    [InlineData("Fri, 31 Dec 1999 23:59:59 GMT", "yesterday", 20u)]
    [InlineData("soon", null, null)]
    [InlineData("-5", null, null)]
    [InlineData("1.5", null, null)]
    [InlineData("Fri, 31 Dec 1999 25:00:00 GMT", null, null)]
    [InlineData("", null, null)]
    public void RetryAfterIsReadAsSecondsOrAsADate(string retryAfter, string? date, uint? seconds)
    {
        // Seconds too large for a uint stop at its maximum and a date already past gives 0, while
        // a negative, fractional or unreadable value gives null, which callers must tell apart
        // from 0.
        var reply = new HttpReply(503, []) { Headers = { ["Retry-After"] = retryAfter } };
        if (date is not null) reply.Headers["Date"] = date;
        // Twenty seconds before the 23:59:59 of the cases, so 20 shows that the device's clock was
        // used, as it is when "Date" is missing or unreadable.
        var deviceNow = new DateTime(1999, 12, 31, 23, 59, 39, DateTimeKind.Utc);

        Assert.Equal(seconds, reply.RetryAfterSeconds(deviceNow));
    }
}
