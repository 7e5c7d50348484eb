using System.Collections.ObjectModel;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Emberway.Backend.Hosting;

/// <summary>What the server needs to know of an HTTP request.</summary>
public sealed record ServerRequest(string Method, string Path, byte[] Body)
{
    /// <summary>With or without its "?".</summary>
    public string Query { get; init; } = "";

    public string Ticket { get; init; } = "";

    /// <summary>The tracking service's "Access-Token" header.</summary>
    public string AccessToken { get; init; } = "";

    /// <summary>The other headers that a route reads (by name, ignoring case): "Range", "Authorization", "X-Date".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = ReadOnlyDictionary<string, string>.Empty;

    /// <summary>The network address, for rate limits.</summary>
    public string Sender { get; init; } = "";

    public string Text => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// The body as UTF-8, or null where it holds bytes that are no UTF-8: a record read from it is refused, rather than
    /// read with its bad bytes replaced, which would make texts that were sent apart one.
    /// </summary>
    public string? StrictText
    {
        get
        {
            try
            {
                return StrictUtf8.GetString(Body);
            }
            catch (DecoderFallbackException)
            {
                return null;
            }
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public string Header(string name) =>
        Headers.FirstOrDefault(header => string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase)).Value ?? "";

    /// <summary>A value of the query, or of the posted form; "" when it is missing.</summary>
    public string Field(string name) =>
        QueryHelpers.ParseQuery(Method == "POST" ? Text : Query).GetValueOrDefault(name).ToString();
}
