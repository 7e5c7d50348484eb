using System.Text;

namespace Emberway.Game.Publisher.Tracking;

using Emberway.Engine.Platform;

/// <summary>Sends the tracking client's POSTs. Each answer comes back on the main thread, at a later frame.</summary>
public sealed class HttpMgr
{
    /// <summary>A request that hangs would hold the login's retries for ever, so one is given up after this.</summary>
    public const double TimeLimit = 30;

    private static HttpMgr? current;

    public static HttpMgr instance => current ??= new HttpMgr();

    public void httpPost(string url, string body, Action<string>? success, IReadOnlyDictionary<string, string>? headers, Action<string>? failure)
    {
        ZqTrackLog.debug("post", url);
        var call = new HttpCall("POST", url) { Body = Encoding.UTF8.GetBytes(body), Timeout = TimeLimit };
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
            call.Headers[name] = value;
        Http.Send(call, reply =>
        {
            ZqTrackLog.debug("Status Code: " + reply.Status);
            if (reply.IsSuccess)
            {
                success?.Invoke(reply.Text);
                return;
            }

            ZqTrackLog.error(reply.Error);
            failure?.Invoke(reply.Error);
        });
    }

    internal static void Forget() => current = null;
}
