namespace Emberway.Engine.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

/// <summary>A file being loaded from a bundle. Through it a loader finds the other assets that the file names.</summary>
public sealed class AssetSource(ContentFile file, Bundle bundle) : ContentFile(file.Name, file.Extension, file.Path, file.Bytes)
{
    /// <summary>Finds an asset or a template's root <see cref="Node"/>: in this bundle first, then in any other.</summary>
    public T Find<T>(string name, int line = 0) where T : Entity =>
        TryFind<T>(name) ?? throw Error(line, $"no {Describe(typeof(T))} is named '{name}'");

    public T? TryFind<T>(string name) where T : Entity => (T?)TryFind(name, typeof(T));

    public Entity? TryFind(string name, Type type) => bundle.Load(name, type) ?? Bundles.Link(bundle, name, type);

    /// <summary>Makes the asset known before it is filled, so that what it refers to may refer back to it.</summary>
    public void Announce(Asset asset) => bundle.Remember(file, asset);

    internal static string Describe(Type type) => type == typeof(Node) ? "template" : type.Name;
}
