namespace Emberway.Game.Tests.Soak;

using Emberway.Testing.Soak;

// A full disk that refuses the journals' writes for a while, and the crashes that drop what was only in memory then.
public sealed partial class SoakScenarios
{
    /// <summary>
    /// Seeds whose full disk ends in a crash that drops what the ledger booked from the game's memory: forge upgrades and a
    /// sale of the same gold (257907), a task's progress whose operations the next run numbers again (257912), and a
    /// dungeon's challenge that never reached the server, whose key a later day's top-up counts (258091). Each entry may be
    /// lost on its own, and nothing else may.
    /// </summary>
    [Theory]
    [InlineData(257907)]
    [InlineData(257912)]
    [InlineData(258091)]
    public void ACrashOnAFullDiskLosesOnlyWhatWasInMemory(int seed) => (run = SoakRun.Of(seed)).Run();
}
