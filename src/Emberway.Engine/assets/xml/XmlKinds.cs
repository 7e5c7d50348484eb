/*
 * Decides from the root element what an XML document holds and reads it accordingly. ExtensionFor
 * names the kind, and a nested AssetKind for each extension does the reading: templates and scenes
 * go through a new TemplateReader, other assets are created by class name and filled from the
 * root's attributes and children.
 */
using System.Xml.Linq;

namespace Emberway.Engine.Assets.Xml;

using Emberway.Core.Assets;

/// <summary>The three things that an XML file can be: a scene, an asset filled from attributes, or a template.</summary>
public static class XmlKinds
{
    public const string TemplateExtension = ".prefab";
    public const string SceneExtension = ".scene";
    public const string DataExtension = ".asset";

    /// <summary>
    /// Templates are the fallback, so a root whose tag is unknown also counts as one.
    /// </summary>
    public static string ExtensionFor(XElement root) =>
        root.Name.LocalName == "Scene" ? SceneExtension : DataTypeOf(root) is not null ? DataExtension : TemplateExtension;

    /// <summary>
    /// Demands a public constructor without parameters, as DataKind creates the asset through
    /// Activator.
    /// </summary>
    private static Type? DataTypeOf(XElement root) =>
        ContentTypes.Find<Asset>(root.Name.LocalName) is { } type && type.GetConstructor([]) is not null ? type : null;

    private sealed class TemplateKind : AssetKind<Template>
    {
        public override string Extension => TemplateExtension;

        public override Template Read(AssetSource source) => new TemplateReader(source).ReadTemplate();
    }

    private sealed class SceneKind : AssetKind<SceneContent>
    {
        public override string Extension => SceneExtension;

        public override SceneContent Read(AssetSource source) => new TemplateReader(source).ReadScene();
    }

    private sealed class DataKind : AssetKind<Asset>
    {
        public override string Extension => DataExtension;

        public override Asset Read(AssetSource source)
        {
            var type = DataTypeOf(source.Xml) ?? throw source.Error(source.Xml, $"no asset class is named '{source.Xml.Name}'");
            var asset = (Asset)Activator.CreateInstance(type)!;
            // Announced while its fields are still unset; OnLoaded comes after filling, so a
            // DataAsset can rely on its values there.
            source.Announce(asset);
            new FieldReader(source).Fill(asset, source.Xml);
            (asset as DataAsset)?.OnLoaded();
            return asset;
        }
    }
}
