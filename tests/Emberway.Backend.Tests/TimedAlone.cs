namespace Emberway.Backend.Tests;

/// <summary>
/// The collection of the tests that measure how quickly something runs: even where they share a process with the others,
/// as in a plain `dotnet test`, they run after the rest and alone, so that the other tests' load does not decide them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedAlone
{
    public const string Name = "Timing";
}
