using System.Text;

namespace Emberway.Core.Maths;

/// <summary>A 32-bit hash (FNV-1a) that is the same in every run, which <see cref="string.GetHashCode()"/> is not.</summary>
public static class StableHash
{
    public static int Of(string text) => Of(Encoding.UTF8.GetBytes(text));

    public static int Of(ReadOnlySpan<byte> bytes)
    {
        uint hash = 2166136261;
        foreach (byte next in bytes) hash = (hash ^ next) * 16777619;
        return (int)hash;
    }
}
