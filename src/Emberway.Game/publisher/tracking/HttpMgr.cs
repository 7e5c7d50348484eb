namespace Emberway.Game.Publisher.Tracking;

using Emberway.Game.Publisher.Jobs;

/// <summary>Sends the tracking client's POSTs. Each answer comes back on the main thread, at a later frame.</summary>
public sealed class HttpMgr
{
    /// <summary>A request that hangs would hold the login's retries for ever, so one is given up after this.</summary>
    public const double TimeLimit = 30;

    private static HttpMgr? current;

    public static HttpMgr instance => current ??= new HttpMgr();

    /// <summary>Runs on the publisher's scheduler, so that a scene load does not cut a request short.</summary>
    public void httpPost(string url, string body, Action<string>? success, IReadOnlyDictionary<string, string>? headers, Action<string>? failure)
    {
        ZqTrackLog.debug("post", url);
        LifeCoroutineUtils.instance.httpPost(url, body, success, error => failure?.Invoke((string)error), headers, TimeLimit);
    }

    internal static void Forget() => current = null;
}
