using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Emberway.Backend.Progression;

using Emberway.Core.Json;

/// <summary>The main tasks' stored chain's contracts, compiled ahead, for the first forge sync of a session also moves it on.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(MainTaskChain))]
internal sealed partial class TaskChainContracts : JsonSerializerContext
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Every program that reads these records must find them before its first read.")]
    internal static void Use() => Json.UseCompiled(Default);
}
