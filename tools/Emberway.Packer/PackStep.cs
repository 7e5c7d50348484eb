namespace Emberway.Packer;

using Emberway.Engine.Assets;

/// <summary>Turns authored files of one extension into files that the game loads. Declaring a subclass registers it.</summary>
public abstract class PackStep
{
    /// <summary>The ending of its files, with the dot. Of several that fit a file name, the longest wins.</summary>
    public abstract string Extension { get; }

    /// <summary>
    /// For a slow step: the files and folders of the repository, its own code above all, on which the result depends.
    /// The result is then kept until the authored file or one of those changes. Null compiles on every run.
    /// </summary>
    public virtual string[]? CacheInputs => null;

    /// <summary>Its files that lie outside every bundle: they are not compiled, but the others may draw on them.</summary>
    public IReadOnlyList<SourceFile> Shared { get; set; } = [];

    /// <summary>
    /// Runs on many threads at once. Throw <see cref="ContentFile.Error(int, string)"/> for a mistake in the file.
    /// </summary>
    public abstract void Compile(SourceFile file, PackOutput output);
}
