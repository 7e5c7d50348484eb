namespace Emberway.Backend.Frame;

using Emberway.Rules.Bounds;

/// <summary>
/// The account's budgets of what only the game can see, one per measure ("greenDiamonds", "kills", "levels"). A feature
/// that takes the game's word for something spends it through <see cref="Call.Bound"/>.
/// </summary>
[Section("budgets")]
public sealed class Budgets
{
    public SortedDictionary<string, ReportBudget> measures = [];

    public ReportBudget this[string measure] =>
        measures.TryGetValue(measure, out var budget) ? budget : measures[measure] = new ReportBudget();
}
