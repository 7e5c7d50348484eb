namespace Emberway.Rules.Forge.Rolls;

public interface IForgeRandom
{
    /// <summary>A uniform value in [0, 1).</summary>
    double Next01();

    /// <summary>A new id of 32 lower-case hexadecimal digits.</summary>
    string NextId();
}

/// <summary>The chance of a forge that runs without a server.</summary>
public sealed class SystemForgeRandom(int seed) : IForgeRandom
{
    private readonly Random random = new(seed);

    public double Next01() => random.NextDouble();

    public string NextId() => random.GetHexString(32, lowercase: true);
}
