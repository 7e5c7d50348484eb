namespace Emberway.Engine.Tests;

public sealed class HttpTests() : EngineTest(new Host { Http = new InstantServer() })
{
    private sealed class InstantServer : IHttpTransport
    {
        public void Send(HttpCall call)
        {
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
        Clock.Scale = 0;
        var failures = new List<HttpFailure>();
        var call = Http.Send(new HttpCall("GET", "http://server/lost") { Timeout = 2 }, reply => failures.Add(reply.Failure));
        Run(1.9);
        Assert.False(call.IsDone);
        Run(0.2);
        call.Answer(new HttpReply(200, []));
        Step();
        Assert.Equal([HttpFailure.TimedOut], failures);
        Assert.True(call.Abandoned.IsCancellationRequested);
    }

    [Fact]
    public void AFileIsReadWithoutAFramePassing()
    {
        string path = typeof(HttpTests).Assembly.Location;
        Assert.Equal(File.ReadAllBytes(path), Http.Send(new HttpCall("GET", new Uri(path).AbsoluteUri)).Reply!.Body);
        Assert.False(Http.Send(new HttpCall("GET", new Uri(path + ".none").AbsoluteUri)).Reply!.IsSuccess);
    }
}
