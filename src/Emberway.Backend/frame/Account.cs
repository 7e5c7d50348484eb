using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Emberway.Backend;

/// <summary>
/// One account's document for the length of a call. Change the sections in place: whatever differs at the end is
/// committed. Sections that a call does not ask for are never decoded.
/// </summary>
public sealed class Account
{
    private readonly Dictionary<string, string> texts;
    private readonly Dictionary<string, (object Value, string Before)> open = [];

    internal Account(string id, string document)
    {
        Id = id;
        using JsonDocument parsed = JsonDocument.Parse(document);
        texts = parsed.RootElement.EnumerateObject().ToDictionary(section => section.Name, section => section.Value.GetRawText());
    }

    public string Id { get; }

    public ItemBalances Items => Section<ItemBalances>();

    public Profile Profile => Section<Profile>();

    /// <summary>Whether any change has been kept since the document was loaded.</summary>
    internal bool Changed { get; private set; }

    /// <summary>A record marked with <see cref="SectionAttribute"/>; a new one when the account has none yet.</summary>
    public T Section<T>() where T : class, new()
    {
        string name = NameOf<T>.Value ?? throw new InvalidOperationException($"{typeof(T).Name} has no [Section].");
        if (open.TryGetValue(name, out var section))
            return (T)section.Value;

        T value = texts.TryGetValue(name, out string? text) ? Json.Read<T>(text) : new T();
        open[name] = (value, text ?? Json.Write(value));
        return value;
    }

    /// <summary>Makes the changes so far the point to which <see cref="Revert"/> returns.</summary>
    /// <returns>Whether there were any.</returns>
    internal bool Keep()
    {
        bool changed = false;
        foreach (var (name, (value, before)) in open.ToList())
        {
            string text = Json.Write(value);
            if (text == before)
                continue;

            open[name] = (value, texts[name] = text);
            changed = Changed = true;
        }

        return changed;
    }

    internal void Revert() => open.Clear();

    internal string ToDocument()
    {
        var document = new StringBuilder("{", texts.Sum(section => section.Key.Length + section.Value.Length + 4) + 2);
        foreach (var (name, text) in texts)
            document.Append(document.Length > 1 ? "," : "").Append(Json.Write(name)).Append(':').Append(text);
        return document.Append('}').ToString();
    }

    private static class NameOf<T>
    {
        public static readonly string? Value = typeof(T).GetCustomAttribute<SectionAttribute>()?.Name;
    }
}
