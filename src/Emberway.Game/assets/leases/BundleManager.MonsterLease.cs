namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

public sealed partial class BundleManager
{
    /// <summary>Keeps one monster's template loaded. The manager prepares it by itself, over a few frames.</summary>
    public sealed class MonsterTemplateLease
    {
        private readonly BundleManager manager;
        private MonsterResource? resource;

        internal MonsterTemplateLease(BundleManager manager, MonsterResource resource) =>
            (this.manager, this.resource) = (manager, resource);

        public Node? Template => resource?.obj_template;
        public bool IsReady => Template.IsAlive();

        /// <summary>
        /// Asks for the chapter's colours, and tells whether they and the template are there.
        /// Keep asking until they are: that is also what retries a failed load.
        /// </summary>
        public bool RequestChapterPreparation(int chapter)
        {
            if (!manager.IsAlive() || resource is null) return false;
            resource.requestedChapter = Math.Max(0, chapter);
            manager.RequestMonsterPreparation(resource);
            return IsReady && resource.HasRequestedChapter;
        }

        /// <summary>
        /// Each of the template's textures that the chapter recolours, with its replacement; null until prepared.
        /// </summary>
        public IReadOnlyDictionary<Texture, Texture>? GetChapterTextures(int chapter) =>
            IsReady && resource!.preparedChapter == Math.Max(0, chapter) ? resource.dic_chapterTextures : null;

        /// <summary>A second call does nothing. The bundle goes with its last lease.</summary>
        public void Release()
        {
            if (resource is not { } released) return;
            resource = null;
            manager.OrNull()?.ReleaseMonsterResource(released);
        }
    }

    /// <summary>What all leases on one monster bundle share.</summary>
    internal sealed class MonsterResource(string bundleName, string templateName)
    {
        public readonly string bundleName = bundleName;
        public readonly string templateName = templateName;
        public string[] dependencies = [];
        public Node? obj_template;
        public int referenceCount;

        /// <summary>After a failure, the real time before which it is not queued again.</summary>
        public double retryTime;

        public bool b_queued;
        public bool b_loading;

        /// <summary>Whether it holds the pins of its bundle and dependencies.</summary>
        public bool b_retained;

        /// <summary>Chapter 0 is the template's own colours.</summary>
        public int requestedChapter;

        public int preparedChapter;
        public List<Texture>? sourceTextures;
        public readonly Dictionary<Texture, Texture> dic_chapterTextures = [];

        public string CacheKey => $"{bundleName}/{templateName}";
        public bool IsWanted => referenceCount > 0;
        public bool HasRequestedChapter => requestedChapter == preparedChapter;
    }
}
