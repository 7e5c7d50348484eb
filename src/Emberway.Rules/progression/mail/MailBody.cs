using System.Globalization;

namespace Emberway.Rules.Progression.Mail;

using Emberway.Core.Json;
using Emberway.Rules.Data;

/// <summary>
/// A mail as its JSON body writes it: "content" by language name, each "title|text"; an optional "group" that alone may
/// see it; optional attachments "get", "item=count" apart by "|". Both sides read it here, and neither trusts it.
/// </summary>
public sealed class MailBody
{
    /// <summary>The languages in the order in which a missing one falls back.</summary>
    public static readonly string[] Languages = ["English", "Chinese", "Chinese (Taiwan)", "Korean"];

    public string group = "";
    public Dictionary<string, string> content = [];
    public string get = "";

    /// <summary>The body of a news item, or null when it is not a JSON object.</summary>
    public static MailBody? Read(string? text)
    {
        try
        {
            if (Json.Parse(text ?? "") is not JsonObject body) return null;
            var mail = new MailBody { group = body.Get("group")?.Text() ?? "", get = body.Get("get")?.Text() ?? "" };
            foreach (var (language, value) in body.Get("content").ToTable().Entries())
                if (value is not null) mail.content[language] = value.Text();
            return mail;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    public string Write() => Json.Write(new { group, content, get });

    /// <summary>Whether an account of that group may see and take it.</summary>
    public bool IsFor(string? accountGroup) => group == "" || group == (accountGroup ?? "");

    /// <summary>The title and text in a language: failing it English, failing that any language it has.</summary>
    public (string title, string text) In(string? language)
    {
        string? entry = (language is not null ? content.GetValueOrDefault(language) : null)
            ?? content.GetValueOrDefault(Languages[0]) ?? content.Values.FirstOrDefault();
        if (entry is null) return ("", "");
        int bar = entry.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? (entry, "") : (entry[..bar], entry[(bar + 1)..].Split('|')[0]);
    }

    /// <summary>
    /// The attachments that can be granted, at most <paramref name="slots"/>: an entry without "=", with an unknown item or
    /// with a count below one is skipped.
    /// </summary>
    public List<(int itemID, int count)> Attachments(int slots = int.MaxValue)
    {
        List<(int, int)> items = [];
        foreach (string entry in get.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            if (items.Count >= slots) break;
            if (entry.Split('=') is [var item, var amount, ..]
                && int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && id is > 0 and <= ItemIds.Highest
                && int.TryParse(amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) && count > 0)
                items.Add((id, count));
        }

        return items;
    }
}
