using System.Text;

namespace Emberway.Game.Publisher;

using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;

/// <summary>
/// Two plain requests as routines, which the caller starts on a component of its own. Neither has a time limit of its own or
/// retries: a caller that cannot wait for ever gives the routine up.
/// </summary>
public sealed class WebRequestUtility : Component
{
    /// <summary>One GET: the reply's text to success, the failure's text to error.</summary>
    public static IEnumerator<Wait> SendGetRequest(string url, Action<string>? onSuccess, Action<string>? onError)
    {
        var call = new HttpCall("GET", url);
        yield return Wait.For(Http.Send(call));
        if (call.Reply is { IsSuccess: true } reply) onSuccess?.Invoke(reply.Text);
        else onError?.Invoke(call.Reply?.Error ?? "");
    }

    /// <summary>One POST of a JSON text: the reply's text to success, the failure's text to error.</summary>
    public static IEnumerator<Wait> SendPostRequest(string url, string jsonData, Action<string>? onSuccess, Action<string>? onError)
    {
        Log.Info("SendPostRequest started: " + url);
        var call = new HttpCall("POST", url) { Body = Encoding.UTF8.GetBytes(jsonData) };
        call.Headers["Content-Type"] = "application/json";
        yield return Wait.For(Http.Send(call));
        int status = call.Reply?.Status ?? 0;
        if (call.Reply is { IsSuccess: true } reply)
        {
            Log.Info("SendPostRequest completed, code:" + status);
            onSuccess?.Invoke(reply.Text);
            yield break;
        }

        string error = call.Reply?.Error ?? "";
        Log.Warning("SendPostRequest1 " + error + " code:" + status);
        onError?.Invoke(error);
    }
}
