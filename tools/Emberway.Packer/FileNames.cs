namespace Emberway.Packer;

internal static class FileNames
{
    /// <summary>Cuts off the longest known extension that fits, or else what follows the last dot.</summary>
    public static (string Name, string Extension) Split(string fileName, IEnumerable<string> knownExtensions)
    {
        string extension = knownExtensions.Where(known => fileName.EndsWith(known, StringComparison.OrdinalIgnoreCase))
            .MaxBy(known => known.Length)
            ?? Path.GetExtension(fileName);
        return (fileName[..^extension.Length], extension);
    }
}
