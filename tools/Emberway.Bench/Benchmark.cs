namespace Emberway.Bench;

/// <summary>One printed line. The name ends in its unit.</summary>
internal readonly record struct Figure(string Name, double Value);

/// <summary>Derive from it to add figures to "./dev bench"; the class's name picks it on the command line.</summary>
internal abstract class Benchmark
{
    public abstract IEnumerable<Figure> Run();
}
