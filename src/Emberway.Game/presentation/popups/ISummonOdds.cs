namespace Emberway.Game.Presentation.Popups;

using Emberway.Core.Maths;

/// <summary>One level of a summon: what it takes to reach the next, and the weight of each quality.</summary>
public sealed record SummonLevel(int Level, int ToNext, IReadOnlyList<int> Weights);

/// <summary>What <see cref="UI_PopLong"/> shows of the pet capture or the skill summon.</summary>
public interface ISummonOdds
{
    event Action? Changed;

    /// <summary>The player's level, and the progress within it.</summary>
    (int Level, int Progress) Standing { get; }

    IReadOnlyList<SummonLevel> Levels { get; }

    (string Name, Color Color) Quality(int quality);
}

/// <summary>The odds of one collection, read through its own accessors; the levels are built once for each catalog.</summary>
/// <param name="catalog">The collection's current catalog; another one makes the levels anew.</param>
/// <param name="subscribe">Adds (true) or removes (false) a listener of the collection's changes.</param>
public sealed class SummonOddsSource(
    Func<object> catalog, Func<IEnumerable<SummonLevel>> buildLevels, Func<(int Level, int Progress)> standing,
    Func<int, (string Name, Color Color)> qualityOf, Action<Action?, bool> subscribe) : ISummonOdds
{
    private object? built;
    private IReadOnlyList<SummonLevel> levels = [];

    public event Action? Changed
    {
        add => subscribe(value, true);
        remove => subscribe(value, false);
    }

    public (int Level, int Progress) Standing => standing();

    public IReadOnlyList<SummonLevel> Levels
    {
        get
        {
            object current = catalog();
            if (!ReferenceEquals(built, current)) (built, levels) = (current, [.. buildLevels()]);
            return levels;
        }
    }

    public (string Name, Color Color) Quality(int quality) => qualityOf(quality);
}
