using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Emberway.Rules.Forge.Wire;

using Emberway.Core.Json;
using Emberway.Rules.Progression;

/// <summary>
/// The contracts of what a forge tap sends and journals, and of the main tasks' operations that go with it, compiled
/// ahead: the first forge of a session would otherwise build them by reflection and compile their accessors.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(ForgeOperationList))]
[JsonSerializable(typeof(ForgePendingOperation))]
[JsonSerializable(typeof(ForgeUpgradeSnapshot))]
[JsonSerializable(typeof(ForgeServerEnvelope))]
[JsonSerializable(typeof(ForgeUpgradeUploadResult))]
[JsonSerializable(typeof(MainLoopTaskPendingOperation))]
internal sealed partial class ForgeWireContracts : JsonSerializerContext
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Every program that reads these records must find them before its first read.")]
    internal static void Use() => Json.UseCompiled(Default);
}
