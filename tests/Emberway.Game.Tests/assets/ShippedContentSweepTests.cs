/*
 * Checks the packed bundles in two ways: as stored files, each deciphered with the backend's key
 * and compared with its plain counterpart, and as open bundles in a booted game, from which fonts,
 * gear skins and monsters are loaded. The expected names come from BundleManager's own helpers, so
 * content that drifts from the naming rules fails here rather than in play. The second test sees
 * only what Bundles.Open lists after BootEmpty.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using VoRoro.Security;

namespace Emberway.Game.Tests.Assets;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Assets;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Session.Sdk;
using Emberway.Rules.Assets;
using Emberway.Testing.Scenario;

/// <summary>What the loaders take on trust of the packed bundles, checked once for all of them.</summary>
public sealed partial class ShippedContentSweepTests
{
    private static readonly string[] Languages =
        [Localization.English, Localization.SimplifiedChinese, Localization.TraditionalChinese, Localization.Korean];

    /// <summary>
    /// A language without a font bundle yields its own name, which matches no shipped file and so
    /// appears in the failure below.
    /// </summary>
    private static IEnumerable<string> FontBundles => Languages.Select(language =>
        BundleManager.TryGetLanguageFontNames(language, out string? bundle, out _, out _) ? bundle : language);

    [Fact]
    public void EveryShippedBundleOpensUnderItsOwnNameWithTheBackendsKeyAlone()
    {
        var keys = BundleKeyFile.ReadFrom(ContentPaths.Backend)!;
        string catalogText = File.ReadAllText(Path.Combine(ContentPaths.Data, EnhancedEncryptSys.KeyCatalogFileName));
        var catalog = Json.Read<ResourceKeyCatalog>(catalogText);
        string[] shipped = [.. Directory.GetFiles(ContentPaths.Data).Select(path => Path.GetFileName(path))];

        // Compares sequences, so the catalog must list the same key ids in the same order as the
        // backend's file.
        Assert.Equal(keys.resourceKeys.Select(entry => entry.keyId), catalog.keyIds);
        Assert.DoesNotContain(keys.resourceKeys[0].key!, catalogText);
        // What Except leaves are the needed bundles that have no file, and a failure prints their
        // names.
        Assert.Empty(BundleManager.RequiredBundles.Concat(FontBundles).Append(BundleManager.ManifestBundle).Except(shipped));
        string[] notBundles = [Bundles.BuiltinName, EnhancedEncryptSys.KeyCatalogFileName, GoogleZqSdkProvider.RuntimeConfigFileName];
        foreach (string name in shipped.Except(notBundles))
        {
            byte[] stored = File.ReadAllBytes(Path.Combine(ContentPaths.Data, name));
            // Each file names its own key; Single then fails if the backend has no such key or has
            // it twice.
            string keyId = EnhancedEncryptSys.ReadAuthenticatedKeyID(stored);
            byte[] key = Convert.FromBase64String(keys.resourceKeys.Single(entry => entry.keyId == keyId).key!);
            Assert.Equal(File.ReadAllBytes(Path.Combine(ContentPaths.Plain, name)),
                EnhancedEncryptSys.DecryptAuthenticated(stored, name, key));
        }
    }

    [Fact]
    public void FontsSkinsAndMonstersHoldWhatTheirLoadersAskOf()
    {
        using var game = new Scenario().BootEmpty();
        // A missing bundle fails with its name; two open bundles of one name make SingleOrDefault
        // throw.
        Bundle Open(string name) => Bundles.Open.SingleOrDefault(bundle => bundle.Name == name) ?? throw new Xunit.Sdk.XunitException(
            $"No bundle {name}");

        foreach (string language in Languages)
        {
            BundleManager.TryGetLanguageFontNames(language, out string? bundle, out string? medium, out string? noOutline);
            Assert.All(new[] { medium, noOutline }, font => Assert.NotNull(Open(bundle!).Load<Font>(font!)));
        }

        // Each later age of the gear has its look, and a look is pictures only.
        for (int age = 2; age <= 10; age++)
        {
            var skin = Open(BundleManager.GetRoleSkinBundleName(age));
            // Assert.All passes on an empty list, so an empty skin needs its own check.
            Assert.NotEmpty(skin.AssetNames);
            Assert.All(skin.AssetNames, asset => Assert.EndsWith(".png", asset, StringComparison.OrdinalIgnoreCase));
        }

        var monsters = Bundles.Open.Where(bundle => bundle.Name.StartsWith(BundleManager.MonsterBundlePrefix)).ToList();
        int variants = 0;
        Assert.NotEmpty(monsters);
        foreach (var bundle in monsters)
        {
            // For pack_monster_7 the rest after the prefix is 7, which gives the template mn_id_7;
            // resolving that must lead back to the same bundle.
            string template = BundleManager.MonsterTemplatePrefix + bundle.Name[BundleManager.MonsterBundlePrefix.Length..];
            Assert.True(BundleManager.TryResolveMonsterResource(template, out string? resolved, out _), bundle.Name);
            Assert.Equal(bundle.Name, resolved);
            var monster = bundle.Load<Node>(template);
            Assert.True(monster?.Get<EnemyBody>() is not null, $"{bundle.Name} has no {template} with an EnemyBody");

            // A chapter's colours that name no texture of the monster would never be worn.
            string[] atlases = [.. BundleManager.CollectMonsterSourceTextures(monster).Select(texture => texture.Name)];
            foreach (Match variant in bundle.AssetNames.Select(asset => ChapterVariant().Match(asset)).Where(m => m.Success))
            {
                // blob_cp3.png splits into atlas "blob" and chapter 3, from which the helper must
                // rebuild the name in lower case. A padded blob_cp03.png would fail, since parsing
                // drops the zero.
                string expected = BundleManager.GetMonsterChapterTextureName(variant.Groups["atlas"].Value,
                    int.Parse(variant.Groups["chapter"].Value, CultureInfo.InvariantCulture))!;
                Assert.Contains(variant.Groups["atlas"].Value, atlases, StringComparer.OrdinalIgnoreCase);
                Assert.Equal(expected, variant.Value.ToLowerInvariant());
                variants++;
            }
        }
        // Without this count the variant checks would pass if the pattern matched nothing.
        Assert.NotEqual(0, variants);
    }

    /// <summary>
    /// The atlas group is greedy, so the last _cp before the digits splits the name: a_cp1_cp2.png
    /// gives atlas a_cp1 and chapter 2.
    /// </summary>
    [GeneratedRegex(@"^(?<atlas>.+)_cp(?<chapter>\d+)\.png$", RegexOptions.IgnoreCase)]
    private static partial Regex ChapterVariant();
}
