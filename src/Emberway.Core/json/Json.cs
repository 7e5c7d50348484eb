using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Emberway.Core.Json;

using Emberway.Core.Assets;

/// <summary>
/// JSON for records and for untyped trees (see <see cref="JsonTree"/>).
/// A record is its public fields by name, in declared order, without the <see cref="TransientAttribute"/> ones; of
/// properties only those of anonymous types and the init-only ones count. Enums are numbers, and doubles round-trip.
/// A null text is written as "" and a null list as []. A missing or null key keeps the field's default, and an unknown
/// key is ignored.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RecordContract.Apply } },
    };

    private static readonly JsonSerializerOptions IndentedOptions = new(Options) { WriteIndented = true };

    private static readonly JsonSerializerOptions SentOptions = new(Options) { AllowDuplicateProperties = false };

    // Left alone, a repeated key would only throw later, at the first look into its table.
    private static readonly JsonDocumentOptions TreeOptions = new() { AllowDuplicateProperties = false };

    /// <summary>Compact JSON of a record, list, dictionary, tree or plain value.</summary>
    public static string Write(object? value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The same, laid out on lines, for files that people read.</summary>
    public static string WriteIndented(object? value) => JsonSerializer.Serialize(value, IndentedOptions);

    /// <exception cref="JsonException">The text is malformed, is "null", or holds a value of the wrong type.</exception>
    public static T Read<T>(string text) => JsonSerializer.Deserialize<T>(text, Options) ?? throw NoValue<T>();

    /// <inheritdoc cref="Read{T}(string)"/>
    public static T Read<T>(JsonNode? tree) => tree.Deserialize<T>(Options) ?? throw NoValue<T>();

    /// <inheritdoc cref="Write"/>
    public static byte[] WriteUtf8(object? value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>
    /// What <see cref="WriteUtf8"/> gives, or null when that is exactly <paramref name="before"/>. It writes into a buffer
    /// kept for the thread, so that a large record that has not changed costs no allocation.
    /// </summary>
    public static byte[]? WriteUtf8UnlessSame(object? value, ReadOnlySpan<byte> before)
    {
        var buffer = comparisonBuffer ??= new ArrayBufferWriter<byte>();
        var writer = comparisonWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Options.Encoder, SkipValidation = true });
        try
        {
            JsonSerializer.Serialize(writer, value, value?.GetType() ?? typeof(object), Options);
            writer.Flush();
            return buffer.WrittenSpan.SequenceEqual(before) ? null : buffer.WrittenSpan.ToArray();
        }
        finally
        {
            writer.Reset();
            buffer.ResetWrittenCount();
        }
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? comparisonBuffer;
    [ThreadStatic] private static Utf8JsonWriter? comparisonWriter;

    /// <inheritdoc cref="Read{T}(string)"/>
    public static T ReadUtf8<T>(ReadOnlySpan<byte> json) => JsonSerializer.Deserialize<T>(json, Options) ?? throw NoValue<T>();

    /// <summary>False for a blank text and wherever <see cref="Read{T}(string)"/> would throw.</summary>
    public static bool TryRead<T>(string? text, [NotNullWhen(true)] out T? value) => TryReadWith(text, Options, out value);

    /// <summary>
    /// As <see cref="TryRead"/>, for a text that a peer sent: a key twice in one object is refused, as <see cref="Parse"/>
    /// refuses it, rather than read as the last of its values, which another reader of the same text may not agree on.
    /// </summary>
    public static bool TryReadSent<T>(string? text, [NotNullWhen(true)] out T? value) => TryReadWith(text, SentOptions, out value);

    private static bool TryReadWith<T>(string? text, JsonSerializerOptions options, [NotNullWhen(true)] out T? value)
    {
        try
        {
            value = string.IsNullOrWhiteSpace(text) ? default : JsonSerializer.Deserialize<T>(text, options);
            return !string.IsNullOrWhiteSpace(text) && value is not null;
        }
        catch (JsonException)
        {
            value = default;
            return false;
        }
    }

    /// <inheritdoc cref="TryRead"/>
    public static bool TryReadUtf8<T>(ReadOnlySpan<byte> json, [NotNullWhen(true)] out T? value)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException)
        {
            value = default;
        }
        return value is not null;
    }

    /// <summary>A deep copy of everything that JSON keeps.</summary>
    public static T Clone<T>(T value) where T : notnull =>
        JsonSerializer.Deserialize<T>(JsonSerializer.SerializeToUtf8Bytes(value, Options), Options)!;

    /// <summary>The untyped tree of a text; null for the text "null".</summary>
    /// <exception cref="JsonException">The text is malformed.</exception>
    public static JsonNode? Parse(string text)
    {
        if (text.Contains(@"\ud", StringComparison.OrdinalIgnoreCase)) RequireWholeCharacters(text);
        return JsonNode.Parse(text, documentOptions: TreeOptions);
    }

    /// <summary>The untyped tree of a text, or null if it is blank or malformed.</summary>
    public static JsonNode? TryParse(string? text)
    {
        try
        {
            return string.IsNullOrWhiteSpace(text) ? null : Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The untyped tree of anything that <see cref="Write"/> takes.</summary>
    public static JsonNode? ToTree(object? value) => JsonSerializer.SerializeToNode(value, Options);

    /// <summary>Left alone, half of an escaped surrogate pair would only throw later, when its text is read.</summary>
    private static void RequireWholeCharacters(string text)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        try
        {
            while (reader.Read())
                if (reader.ValueIsEscaped) reader.GetString();
        }
        catch (InvalidOperationException broken)
        {
            throw new JsonException(broken.Message, broken);
        }
    }

    private static JsonException NoValue<T>() => new($"Expected a {typeof(T).Name}, found null.");
}
