namespace Emberway.Rules.Data.Csv;

/// <summary>A table whose file holds exactly one row: its rules, which a second row or none would leave in doubt.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SingleRowAttribute : Attribute;

/// <summary>
/// A text column whose cells hold whole numbers, as a price kept in text does. A blank cell stands for zero, as in a number
/// column; any other cell that is no integer stops the file.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class IntegerTextAttribute : Attribute;
