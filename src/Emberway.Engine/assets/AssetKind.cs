namespace Emberway.Engine.Assets;

using Emberway.Core.Assets;

/// <summary>Loads the files of one extension. Declaring a subclass of <see cref="AssetKind{T}"/> registers it.</summary>
public abstract class AssetKind
{
    /// <summary>The ending of its files, with the dot. Of several that fit a file name, the longest wins.</summary>
    public abstract string Extension { get; }

    /// <summary>The ending under which a bundle lists such assets.</summary>
    public virtual string ListedExtension => Extension;

    public abstract Type AssetType { get; }

    public static AssetKind? ForExtension(string extension) => ContentTypes.Kinds.GetValueOrDefault(extension);

    internal abstract Asset ReadAsset(AssetSource source);
}

public abstract class AssetKind<T> : AssetKind where T : Asset
{
    public sealed override Type AssetType => typeof(T);

    /// <summary>
    /// Makes the asset, or throws <see cref="ContentFile.Error(int, string)"/>. The bundle names it afterwards.
    /// </summary>
    public abstract T Read(AssetSource source);

    internal sealed override Asset ReadAsset(AssetSource source) => Read(source);
}
