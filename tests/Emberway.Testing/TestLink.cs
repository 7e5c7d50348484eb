using System.Globalization;
using System.Text;

namespace Emberway.Testing;

using Emberway.Backend;
using Emberway.Backend.Assets;
using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Rules.Platform;

/// <summary>What the link does to one request.</summary>
public enum Fault
{
    None,

    /// <summary>The server never sees it, and nothing comes back.</summary>
    LoseRequest,

    /// <summary>The server acts on it, but nothing comes back.</summary>
    LoseReply,

    /// <summary>The server acts on it, and the connection then breaks.</summary>
    BreakAfterRequest,

    /// <summary>The connection is refused.</summary>
    Unreachable,

    /// <summary>It reaches the server now and once more a little later; while the server is down, it is refused as any other.</summary>
    Repeat,

    /// <summary>It and its reply each take up to <see cref="TestLink.LongestDelay"/>, so others overtake them.</summary>
    Delay,

    TooManyRequests,
    Unavailable,

    /// <summary>The server's disk is full: it refuses the call as it does when its commit finds no room, changing nothing.</summary>
    DiskFull,
}

/// <summary>A request as the link saw it, with the server's reply once there is one.</summary>
public sealed class SentCall(ServerRequest request, double time)
{
    public ServerRequest Request { get; } = request;

    /// <summary>The function, the account call, or the path of any other request.</summary>
    public string Name => field ??= Body.Get("FunctionName")?.Text() ?? Request.Path.Replace(Wire.CallPath, "");

    public JsonNode? Body { get; } = Json.TryParse(request.Text);
    public JsonNode? Parameters => Body.Get("FunctionParameter");

    /// <summary>The engine's real time at the send.</summary>
    public double Time { get; } = time;

    public Fault Fault { get; internal set; }

    public ServerReply? Reply { get; internal set; }

    /// <summary>What the function returned.</summary>
    public JsonNode? Result => Json.TryParse(Reply?.Text ?? "").Get("FunctionResult");

    /// <summary>The code of the error that the function was refused with, in place of a result; empty when it ran.</summary>
    public string ScriptError => Json.TryParse(Reply?.Text ?? "").Get("Error").Get("Error").Text();

    /// <summary>The server refused the request as another payload under an operation id that it had already used.</summary>
    public bool IsPayloadMismatch =>
        Result.Get("error").Text().EndsWith("payload_mismatch", StringComparison.Ordinal)
        || ScriptError.EndsWith("payload_mismatch", StringComparison.Ordinal);
}

/// <summary>
/// Joins the game to a backend in the same process, through real serialisation. A sound request is answered inside the
/// send; faults come from a script or from the seed. Call <see cref="Pump"/> before each frame.
/// </summary>
public sealed class TestLink(BackendServer? server, int seed = 1) : IHttpTransport
{
    /// <summary>
    /// The faults that a seed draws from. A full disk lasts, rather than striking a request here and there, so a test
    /// scripts it.
    /// </summary>
    public static readonly Fault[] DrawnFaults = [.. Enum.GetValues<Fault>()[1..].Where(fault => fault != Fault.DiskFull)];

    private readonly Random random = new(seed);
    private readonly PriorityQueue<Action, (double Time, int Order)> delayed = new();
    private readonly List<(string Name, Fault Fault)> scripted = [];
    private readonly List<(string Name, double Seconds)> heldReplies = [];
    private double now;
    private int order;

    /// <summary>Raised as each request sets out, once its fault is drawn.</summary>
    public event Action<SentCall>? Sending;

    /// <summary>Raised each time that a request reaches the server, just before the server acts on it.</summary>
    public event Action<SentCall>? Delivering;

    /// <summary>Raised each time that the server has answered a request, whatever then becomes of the reply.</summary>
    public event Action<SentCall>? Delivered;

    /// <summary>Null while the server is down.</summary>
    public BackendServer? Server { get; set; } = server;

    /// <summary>
    /// While the server is down, its downloads are still served from this folder, as a content network apart from the
    /// backend serves them; null takes them down with the server.
    /// </summary>
    public string? DownloadsWhileDown { get; set; }

    /// <summary>The share of requests, 0 to 1, that meet a fault drawn from the seed.</summary>
    public double FaultRate { get; set; }

    public double LongestDelay { get; set; } = 3;

    /// <summary>Decides every request's fault, in place of the seed.</summary>
    public Func<SentCall, Fault>? Rule { get; set; }

    /// <summary>
    /// Answers a function in the server's place with the result that it returns, unless that is null; a whole
    /// <see cref="ExecuteCloudScriptResult"/> goes as it is, as a script error does.
    /// </summary>
    public Func<SentCall, object?>? Impostor { get; set; }

    /// <summary>
    /// Rewrites what the server answered before the game reads it, as a proxy or a faulty server may: the server has acted
    /// on the request as usual, and <see cref="SentCall.Reply"/> keeps its true reply.
    /// </summary>
    public Func<SentCall, ServerReply, ServerReply>? Mangler { get; set; }

    /// <summary>No request or reply is still on its way.</summary>
    public bool IsQuiet => delayed.Count == 0;

    public List<SentCall> Sent { get; } = [];

    public List<SentCall> CallsTo(string name) => Sent.FindAll(call => call.Name == name);

    /// <summary>
    /// Every request of that name from now on reaches the server at once, and its reply takes up to
    /// <paramref name="replySeconds"/>: the server has answered it before what happens meanwhile. <see cref="Rule"/> set to
    /// null ends it.
    /// </summary>
    public void AnswerLate(string name, double replySeconds)
    {
        Rule = call => call.Name == name ? Fault.Delay : Fault.None;
        LongestDelay = 0.01;
        Delivered += call =>
        {
            if (call.Name == name) LongestDelay = replySeconds;
        };
    }

    /// <summary>
    /// The next request of that name reaches the server at once, and its reply comes exactly <paramref name="seconds"/>
    /// later, whatever the game has done meanwhile.
    /// </summary>
    public void AnswerAfter(string name, double seconds) => heldReplies.Add((name, seconds));

    /// <summary>Gives the next requests of that name a fault.</summary>
    public void FailNext(string name, Fault fault, int times = 1) => scripted.AddRange(Enumerable.Repeat((name, fault), times));

    /// <summary>Lets time pass on the link, and delivers what is due.</summary>
    public void Pump(double seconds)
    {
        now += seconds;
        while (delayed.TryPeek(out _, out var due) && due.Time <= now)
            delayed.Dequeue()();
    }

    public void Send(HttpCall call)
    {
        var address = new Uri(call.Url);
        var request = new ServerRequest(call.Method, address.AbsolutePath, call.Body ?? [])
        {
            Query = address.Query,
            Ticket = call.Headers.GetValueOrDefault(Wire.TicketHeader, ""),
            AccessToken = call.Headers.GetValueOrDefault("Access-Token", ""),
            Headers = new Dictionary<string, string>(call.Headers, StringComparer.OrdinalIgnoreCase),
        };
        var sent = new SentCall(request, Clock.RealTime);
        Sent.Add(sent);
        int held = heldReplies.FindIndex(entry => entry.Name == sent.Name);
        if (held >= 0)
        {
            double seconds = heldReplies[held].Seconds;
            heldReplies.RemoveAt(held);
            Sending?.Invoke(sent);
            HttpReply reply = Deliver(sent);
            delayed.Enqueue(() => call.Answer(reply), (now + seconds, order++));
            return;
        }
        sent.Fault = ChooseFault(sent);
        Sending?.Invoke(sent);
        Carry(sent.Fault, () => Deliver(sent), call.Answer);
    }

    private Fault ChooseFault(SentCall sent)
    {
        int index = scripted.FindIndex(entry => entry.Name == sent.Name);
        if (index < 0)
            return Rule?.Invoke(sent)
                ?? (random.NextDouble() < FaultRate ? DrawnFaults[random.Next(DrawnFaults.Length)] : Fault.None);

        Fault fault = scripted[index].Fault;
        scripted.RemoveAt(index);
        return fault;
    }

    private void Carry(Fault fault, Func<HttpReply> deliver, Action<HttpReply> answer)
    {
        switch (fault)
        {
            case Fault.None:
                answer(deliver());
                break;
            case Fault.LoseReply:
                deliver();
                break;
            case Fault.BreakAfterRequest:
                deliver();
                answer(HttpReply.Failed(HttpFailure.Broken, "Failed to receive data"));
                break;
            case Fault.Unreachable:
                answer(NoConnection());
                break;
            case Fault.Repeat:
                // Only a request that reached the server has a copy to come: one that found it down was refused at its
                // connection, as the game hears, and sent nothing that could arrive later.
                bool reached = Server is not null;
                answer(deliver());
                if (reached) Later(() => deliver());
                break;
            case Fault.Delay:
                Later(() =>
                {
                    HttpReply reply = deliver();
                    Later(() => answer(reply));
                });
                break;
            case Fault.TooManyRequests:
                answer(Refuse(429, BackendErrorCode.APIRequestLimitExceeded, retryAfter: 3));
                break;
            case Fault.Unavailable:
                answer(Refuse(503, BackendErrorCode.ServiceUnavailable, retryAfter: null));
                break;
            case Fault.DiskFull:
                answer(Refuse(503, BackendErrorCode.ServiceUnavailable, retryAfter: null, PlayFabError.DiskFullMessage));
                break;
        }
    }

    private HttpReply Deliver(SentCall sent)
    {
        if (Server is not null) Delivering?.Invoke(sent);
        sent.Reply = Impostor?.Invoke(sent) switch
        {
            null => Server?.Handle(sent.Request),
            ExecuteCloudScriptResult whole => ServerReply.Ok(whole),
            var result => ServerReply.Ok(new ExecuteCloudScriptResult { FunctionResult = Json.ToTree(result) }),
        };
        if (sent.Reply is not { } reply)
        {
            return DownloadsWhileDown is { } folder && DownloadFiles.Serves(sent.Request)
                ? Answer(sent.Reply = DownloadFiles.Serve(sent.Request, folder))
                : NoConnection();
        }
        Delivered?.Invoke(sent);
        return Answer(Mangler?.Invoke(sent, reply) ?? reply);
    }

    private static HttpReply Answer(ServerReply reply)
    {
        var answer = new HttpReply(reply.Status, reply.Body);
        foreach (var (name, value) in reply.Headers)
            answer.Headers[name] = value;
        answer.Headers["Content-Length"] = (reply.AnnouncedLength ?? reply.Body.Length).ToString(CultureInfo.InvariantCulture);
        return answer;
    }

    private void Later(Action action) => delayed.Enqueue(action, (now + random.NextDouble() * LongestDelay, order++));

    private static HttpReply NoConnection() => HttpReply.Failed(HttpFailure.Unreachable, "Cannot connect to destination host");

    private static HttpReply Refuse(int status, BackendErrorCode code, uint? retryAfter, string? message = null) =>
        new(status, Encoding.UTF8.GetBytes(Json.Write(
            new PlayFabError { Error = code, ErrorMessage = message ?? code.ToString(), RetryAfterSeconds = retryAfter })));
}
