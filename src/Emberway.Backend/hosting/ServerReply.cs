using System.Text;

namespace Emberway.Backend.Hosting;

using Emberway.Core.Json;
using Emberway.Rules.Platform;

public sealed record ServerReply(int Status, byte[] Body, string ContentType = "application/json; charset=utf-8")
{
    /// <summary>Headers besides the type and the length, such as "Content-Range".</summary>
    public Dictionary<string, string> Headers { get; init; } = [];

    /// <summary>The length that a HEAD reply announces for the body it leaves out; null for the body's own.</summary>
    public long? AnnouncedLength { get; init; }

    public string Text => Encoding.UTF8.GetString(Body);

    public static ServerReply Ok(object record) => new(200, Json.WriteUtf8(record));

    public static ServerReply Refuse(PlayFabError error) => Ok(error) with { Status = error.HttpCode };

    public static ServerReply Page(int status, string html) =>
        new(status, Encoding.UTF8.GetBytes(html), "text/html; charset=utf-8");
}
