/*
 * Prepares monster templates and their recoloured textures ahead of the spawner, and pins their
 * bundles while leases want them. AcquireMonsterTemplate counts a reference on the record that all
 * leases of a bundle share, and queues it. One routine then loads the dependencies, the bundle,
 * the template and the chapter's textures, and puts the template in GameManager.dic_enemyPool,
 * where GetMonsterTemplate looks first. Leases keep asking through RequestMonsterPreparation,
 * which also restarts failed work once its retry time has come. The last release forgets the
 * record at once, or leaves that to the routine if the record is queued or loading.
 */
namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets.Xml;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;

// Monster templates and their chapter colours. One routine prepares the wanted monsters, one at a time.
public sealed partial class BundleManager
{
    /// <summary>
    /// The warning in PrepareQueuedMonsterIE spells this number out, so the two must change
    /// together.
    /// </summary>
    public const double MonsterRetrySeconds = 5;

    private const string FirstLevelBundle = "battle_level_first";

    /// <summary>
    /// Keyed by bundle name alone, which suffices because the name rules give each bundle a single
    /// template.
    /// </summary>
    private readonly Dictionary<string, MonsterResource> dic_monsterResources = [];
    /// <summary>
    /// b_queued keeps a record from standing in here twice.
    /// </summary>
    private readonly Queue<MonsterResource> queue_monsterResources = [];

    /// <summary>Bundles whose last load failed, which a download must then fetch anew.</summary>
    private readonly HashSet<string> set_failedMonsterFiles = [];

    /// <summary>
    /// Set while the queue routine runs, so that a second one is not started beside it.
    /// </summary>
    private Routine? co_prepareMonsters;

    /// <summary>A monster's damaged file is marked to be fetched anew without a line of its own: the wave's warning follows.</summary>
    private LeasedBundleKind MonsterFetch =>
        new(set_failedMonsterFiles, "[MonsterResource] Bundle not published in ab_manifest.json: ", MismatchWarning: null);

    /// <summary>
    /// The template that the spawner uses: one that a lease has prepared, or else one from the bundle, loaded now.
    /// </summary>
    /// <param name="bundleName">Empty for the current level's bundle.</param>
    public Node? GetMonsterTemplate(string? roleName, string? bundleName = null)
    {
        if (string.IsNullOrWhiteSpace(roleName) || roleName == "0") return null;
        if (string.IsNullOrEmpty(bundleName)) bundleName = SaveManager.me.OrNull()?.level_assetBundleName;
        if (bundleName is null or "" or "pack_level_0") bundleName = FirstLevelBundle;

        (roleName, bundleName) = (roleName.ToLowerInvariant(), bundleName.ToLowerInvariant());
        // The same form as MonsterResource.CacheKey, such as "pack_monster_12/mn_id_12", so a
        // template that a lease has prepared is found here without loading.
        string key = $"{bundleName}/{roleName}";
        if (GameManager.dic_enemyPool.GetValueOrDefault(key).OrNull() is { } known) return known;

        // What is left under the key is missing or a destroyed node. A failed load stores nothing,
        // so the next call tries again.
        GameManager.dic_enemyPool.Remove(key);
        if (LoadTemplateAB(bundleName, roleName + XmlKinds.TemplateExtension, BriefDelay) is { } template)
            return GameManager.dic_enemyPool[key] = template;

        Log.Warning($"[BundleManager] Monster template is not ready: bundle={bundleName}, role={roleName}");
        return null;
    }

    /// <summary>Null for a name that is neither a monster's model nor the arena opponent.</summary>
    public MonsterTemplateLease? AcquireMonsterTemplate(string? modelName)
    {
        if (!TryResolveInlineEnemyResource(modelName, out string? bundleName, out string? templateName)) return null;
        if (!dic_monsterResources.TryGetValue(bundleName, out var resource))
            dic_monsterResources[bundleName] = resource = new MonsterResource(bundleName, templateName);

        // The count is what makes the routine prepare the record, rather than forget it, when it
        // leaves the queue.
        resource.referenceCount++;
        RequestMonsterPreparation(resource);
        return new MonsterTemplateLease(this, resource);
    }

    private void RequestMonsterPreparation(MonsterResource resource)
    {
        // A record that is loading is not queued for a new chapter: the texture loop notices the
        // changed request itself.
        bool needsWork = !resource.obj_template.IsAlive() || !resource.HasRequestedChapter;
        if (needsWork && !resource.b_queued && !resource.b_loading && Clock.RealTime >= resource.retryTime)
        {
            resource.b_queued = true;
            queue_monsterResources.Enqueue(resource);
        }
        // Tested even when nothing was added now, so records queued while the manager was inactive
        // get their routine with a later request.
        if (queue_monsterResources.Count > 0 && IsActiveAndEnabled) co_prepareMonsters ??= StartRoutine(PrepareMonsterQueueIE());
    }

    private IEnumerator<Wait> PrepareMonsterQueueIE()
    {
        try
        {
            // Lets all requests of this frame arrive first.
            yield return Wait.Frame;
            while (queue_monsterResources.TryDequeue(out var resource))
            {
                resource.b_queued = false;
                // The last lease may have gone while the record stood in the queue; its release
                // left the forgetting to this line.
                if (resource.IsWanted) yield return Wait.For(PrepareQueuedMonsterIE(resource));
                else ForgetMonsterResource(resource);
            }
        }
        finally
        {
            co_prepareMonsters = null;
        }
    }

    private IEnumerator<Wait> PrepareQueuedMonsterIE(MonsterResource resource)
    {
        // Until this is cleared, requests do not queue the record again and a release does not
        // forget it in the middle of a load.
        resource.b_loading = true;
        try
        {
            if (!resource.obj_template.IsAlive()) yield return Wait.For(PrepareMonsterResourceIE(resource));
            // Not an else: a template loaded just above gets its colours in the same turn, and one
            // that was already there comes straight here for a new chapter.
            if (resource.obj_template.IsAlive()) yield return Wait.For(PrepareMonsterChapterTexturesIE(resource));
        }
        finally
        {
            resource.b_loading = false;
            // Only a missing template counts as failure. The pins go back, and a record that
            // failed at real time 100 is not queued again before 105.
            if (!resource.obj_template.IsAlive())
            {
                ReleaseMonsterBundles(resource);
                resource.retryTime = Clock.RealTime + MonsterRetrySeconds;
                Log.Warning($"[MonsterResource] Not ready: {resource.CacheKey}. The whole wave waits; retry in 5 seconds. "
                    + "Check published bundles and dependencies.");
            }
            if (!resource.IsWanted) ForgetMonsterResource(resource);
        }
    }

    private IEnumerator<Wait> PrepareMonsterResourceIE(MonsterResource resource)
    {
        // A template that was destroyed from outside leaves its pins behind, and they must not be taken twice.
        ReleaseMonsterBundles(resource);
        RetainBundle(resource.bundleName);
        // Set before the manifest is tried, so that after an early exit ReleaseMonsterBundles
        // still gives back the bundle's own pin.
        resource.b_retained = true;
        if (!TryLoadDependencyManifest()) yield break;

        // Kept on the record because the release must give back exactly the pins taken here.
        resource.dependencies = GetBundleDependencies(resource.bundleName);
        foreach (string dependency in resource.dependencies) RetainBundle(dependency);
        // The filter runs lazily, so a bundle that something else loads during an earlier wait is
        // skipped. The monster's own bundle comes last, after what it depends on.
        foreach (string name in resource.dependencies.Append(resource.bundleName).Where(name => Cached(name) is null))
        {
            yield return Wait.For(LoadMonsterBundleIE(name));
            if (Cached(name) is null) yield break;
        }
        if (!resource.IsWanted) yield break;

        string assetName = resource.templateName + XmlKinds.TemplateExtension;
        yield return Wait.For(LoadAssetIE<Node>(resource.bundleName, assetName, template => resource.obj_template = template));
        CachePreparedMonster(resource);
    }

    private IEnumerator<Wait> LoadMonsterBundleIE(string name)
    {
        bool fetched = false;
        yield return Wait.For(FetchPublishedBundleIE(name, MonsterFetch, ok => fetched = ok));
        if (!fetched) yield break;

        yield return Wait.For(LoadBundleFileAsyncIE(name));
        // A file that was fetched but does not open is marked, so that the next attempt downloads
        // it anew; a successful load clears the mark.
        if (Cached(name) is null) set_failedMonsterFiles.Add(name);
        else set_failedMonsterFiles.Remove(name);
    }

    private static void CachePreparedMonster(MonsterResource resource)
    {
        if (resource.obj_template is not { } template) return;
        if (template.Get<EnemyBody>() is { } body)
        {
            GameManager.dic_enemyPool[resource.CacheKey] = template;
            body.PrewarmMonsterAudio();
            return;
        }

        Log.Error("[MonsterResource] Missing EnemyBody: " + resource.CacheKey);
        // Without its template the record counts as failed, so the caller gives back the pins and
        // sets the retry time.
        resource.obj_template = null;
    }

    /// <summary>Brings the prepared chapter to the requested one, starting over whenever the request changes meanwhile.</summary>
    private IEnumerator<Wait> PrepareMonsterChapterTexturesIE(MonsterResource resource)
    {
        while (resource.IsWanted && !resource.HasRequestedChapter)
        {
            int chapter = resource.requestedChapter;
            bool IsStillWanted() => resource.IsWanted && resource.requestedChapter == chapter;

            // Collected apart, so that the record's dictionary still matches preparedChapter while
            // the new textures load.
            Dictionary<Texture, Texture> loaded = [];
            resource.sourceTextures ??= CollectMonsterSourceTextures(resource.obj_template);
            // The condition is tested again before each texture, so a changed request or a last
            // release stops the remaining loads.
            foreach (var source in resource.sourceTextures.TakeWhile(_ => IsStillWanted()))
                yield return Wait.For(LoadChapterTextureIE(resource, source, chapter, loaded));
            if (!IsStillWanted()) continue;

            // No wait lies between here and the new preparedChapter, so a lease cannot see a
            // mixture of two chapters. For chapter 0 nothing was loaded, and the dictionary just
            // becomes empty.
            resource.dic_chapterTextures.Clear();
            foreach (var (source, texture) in loaded) resource.dic_chapterTextures[source] = texture;
            resource.preparedChapter = chapter;
        }
    }

    private IEnumerator<Wait> LoadChapterTextureIE(
        MonsterResource resource, Texture source, int chapter, Dictionary<Texture, Texture> loaded)
    {
        if (GetInlineEnemyAppearanceTextureName(resource.templateName, source.Name, chapter) is not { } assetName) yield break;

        Texture? texture = null;
        // A chapter need not recolour each texture: one without a replacement is left out and
        // keeps its own colours, and the chapter still counts as prepared. Only the arena opponent
        // logs a warning.
        if (Cached(resource.bundleName)?.Contains(assetName) == true)
            yield return Wait.For(LoadAssetIE<Texture>(resource.bundleName, assetName, found => texture = found));

        if (texture is not null) loaded[source] = texture;
        else if (IsArenaRole(resource.templateName))
            Log.Warning($"[Arena] Skin missing: {resource.bundleName}/{assetName}; using original atlas. "
                + "Check texture AB labels and rebuild/publish pack_arena_role.");
    }

    /// <summary>A record that is queued or loading is forgotten by the queue routine instead, when it gets there.</summary>
    private void ReleaseMonsterResource(MonsterResource resource)
    {
        resource.referenceCount--;
        if (!resource.IsWanted && !resource.b_loading && !resource.b_queued) ForgetMonsterResource(resource);
    }

    private void ForgetMonsterResource(MonsterResource resource)
    {
        // The pool entry goes only if it is this record's template, since GetMonsterTemplate may
        // have stored another under the same key.
        if (GameManager.dic_enemyPool.GetValueOrDefault(resource.CacheKey) == resource.obj_template)
            GameManager.dic_enemyPool.Remove(resource.CacheKey);
        resource.dic_chapterTextures.Clear();
        (resource.sourceTextures, resource.obj_template) = (null, null);
        ReleaseMonsterBundles(resource);
        dic_monsterResources.Remove(resource.bundleName);
    }

    private void ReleaseMonsterBundles(MonsterResource resource)
    {
        // Makes a repeated call harmless: after a failure PrepareQueuedMonsterIE calls this, and
        // ForgetMonsterResource may do so again.
        if (!resource.b_retained) return;
        resource.b_retained = false;
        foreach (string name in resource.dependencies.Append(resource.bundleName))
        {
            ReleaseBundle(name);
            // Bundles without the pack prefix only lose their pin here.
            if (name.StartsWith(PackPrefix, StringComparison.Ordinal)) UnloadUnlessRetained(name);
        }
        // Emptied only after the loop, which reads the array as it goes.
        resource.dependencies = [];
    }
}
