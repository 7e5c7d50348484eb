using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Emberway.Game.Forge.Journal;

using Emberway.Core.Json;

/// <summary>The forge journal's contracts, compiled ahead: the first forge of a session writes it, and would otherwise build them by reflection and compile their accessors.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(ForgeOperationJournalData))]
internal sealed partial class ForgeJournalContracts : JsonSerializerContext
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Every program that reads these records must find them before its first read.")]
    internal static void Use() => Json.UseCompiled(Default);
}
