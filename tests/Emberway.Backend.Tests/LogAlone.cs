namespace Emberway.Backend.Tests;

/// <summary>
/// The tests that read the process's log through its one handler: they run alone, so that no other test's handler is
/// swapped in or out under them, nor left behind by them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogAlone
{
    public const string Name = "Log";
}
