using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Emberway.Game.Data.State;

using Emberway.Core.Json;

/// <summary>
/// The coin journal's contracts, compiled ahead: the first sale of a session writes it, and would otherwise build them by
/// reflection and compile their accessors.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(SaveManager.CoinJournal))]
[JsonSerializable(typeof(SaveManager.RewardReceiptCopy))]
[JsonSerializable(typeof(SaveManager.CoinLoginReceipts))]
internal sealed partial class CoinJournalContracts : JsonSerializerContext
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Every program that reads these records must find them before its first read.")]
    internal static void Use() => Json.UseCompiled(Default);
}
