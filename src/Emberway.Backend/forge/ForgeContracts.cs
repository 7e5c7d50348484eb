using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Emberway.Backend.Forge;

using Emberway.Core.Json;

/// <summary>The contracts of the forge's stored sync and barrier, compiled ahead, for the first forge sync of a session reads and writes them.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(ForgeSync))]
[JsonSerializable(typeof(ForgeBarrier))]
internal sealed partial class ForgeContracts : JsonSerializerContext
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Every program that reads these records must find them before its first read.")]
    internal static void Use() => Json.UseCompiled(Default);
}
