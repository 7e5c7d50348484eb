using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Emberway.Core.Json;

/// <summary>
/// The records' contracts: those compiled ahead where a feature has them, else built by reflection, each then shaped by
/// <see cref="RecordContract"/>. The options keep each type's contract once made, so a feature added late only serves the
/// types not yet used.
/// </summary>
internal sealed class RecordResolver : IJsonTypeInfoResolver
{
    public static readonly RecordResolver Instance = new();

    private static readonly Lock Adding = new();
    private static volatile IJsonTypeInfoResolver[] compiled = [];

    private readonly DefaultJsonTypeInfoResolver reflection = new() { Modifiers = { RecordContract.Apply } };

    private RecordResolver() { }

    public static void Add(IJsonTypeInfoResolver contracts)
    {
        lock (Adding)
            if (!compiled.Contains(contracts)) compiled = [.. compiled, contracts];
    }

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        foreach (var contracts in compiled)
        {
            if (contracts.GetTypeInfo(type, options) is not { } made) continue;
            RecordContract.Apply(made);
            return made;
        }
        return reflection.GetTypeInfo(type, options);
    }
}
