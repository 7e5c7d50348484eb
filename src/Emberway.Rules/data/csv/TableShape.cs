namespace Emberway.Rules.Data.Csv;

/// <summary>A table whose file holds exactly one row: its rules, which a second row or none would leave in doubt.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SingleRowAttribute : Attribute;
