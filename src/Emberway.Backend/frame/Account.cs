using System.Buffers;
using System.Reflection;
using System.Text.Json;

namespace Emberway.Backend;

/// <summary>
/// One account's document for the length of a call. Change the sections in place: whatever differs at the end is
/// committed. Sections that a call does not ask for are never decoded.
/// </summary>
public sealed class Account
{
    private readonly Dictionary<string, ReadOnlyMemory<byte>> encoded = [];
    private readonly Dictionary<string, (object Value, ReadOnlyMemory<byte> Before)> open = [];

    /// <param name="document">JSON, as UTF-8.</param>
    internal Account(string id, byte[] document)
    {
        Id = id;
        var reader = new Utf8JsonReader(document);
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            int start = (int)reader.BytesConsumed;
            reader.Skip();
            encoded[name] = document.AsMemory(start..(int)reader.BytesConsumed);
        }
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

        bool stored = encoded.TryGetValue(name, out var json);
        T value = stored ? Json.ReadUtf8<T>(json.Span) : new T();
        open[name] = (value, stored ? json : Json.WriteUtf8(value));
        return value;
    }

    /// <summary>Makes the changes so far the point to which <see cref="Revert"/> returns.</summary>
    /// <returns>Whether there were any.</returns>
    internal bool Keep()
    {
        bool changed = false;
        foreach (var (name, (value, before)) in open.ToList())
        {
            byte[] json = Json.WriteUtf8(value);
            if (before.Span.SequenceEqual(json))
                continue;

            open[name] = (value, encoded[name] = json);
            changed = Changed = true;
        }

        return changed;
    }

    internal void Revert() => open.Clear();

    internal byte[] ToDocument()
    {
        var document = new ArrayBufferWriter<byte>(encoded.Sum(section => section.Value.Length) + 1024);
        using var writer = new Utf8JsonWriter(document);
        writer.WriteStartObject();
        foreach (var (name, json) in encoded)
        {
            writer.WritePropertyName(name);
            writer.WriteRawValue(json.Span, skipInputValidation: true);
        }

        writer.WriteEndObject();
        writer.Flush();
        return document.WrittenSpan.ToArray();
    }

    private static class NameOf<T>
    {
        public static readonly string? Value = typeof(T).GetCustomAttribute<SectionAttribute>()?.Name;
    }
}
