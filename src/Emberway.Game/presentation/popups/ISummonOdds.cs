namespace Emberway.Game.Presentation.Popups;

using Emberway.Core.Maths;
using Emberway.Rules.Data.Tables;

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
