/*
 * Turns a choice of equipment into visible parts and skins. ApplyForgeEquipmentAppearance settles
 * the weapon key and passes the selection to RequestAppearance; when the loading routine has
 * filled appliedAppearance, ApplyLoadedAppearance puts those textures on the renderers and
 * switches the weapon groups. A renderer that can take neither a loaded texture nor its own art
 * waits in list_pendingAppearanceTextures, and TickAppearanceTextureRetries tries it again until
 * the art is there. Both public methods call Initialize before they touch the parts.
 */
namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;

// Shows the hero's equipment: a skin each on the torso, the legs and the weapon, and the parts of one weapon group.
public sealed partial class LobbySpineAnimationGroup
{
    private const string SpineAppearancePartPrefix = "Spine GameObject (zhujuenv_";
    private const string BodyAppearancePartName = SpineAppearancePartPrefix + "xiasheng)";
    private const string LowerBodyAppearancePartName = "LowerBody";
    private const string WeaponAppearanceAnchorSuffix = "_wuqi";
    private const string DefaultRangedWeaponAppearanceKey = "shouqiang", DefaultMeleeWeaponAppearanceKey = "xiandan";
    private const float AppearanceTextureRetrySeconds = 0.1f, AppearanceTextureWarningSeconds = 2;

    private readonly OrderedDictionary<string, WeaponAppearanceGroup> dic_weaponAppearanceKey_group =
        new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> warnedWeaponKeys = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<PendingAppearanceTexture> list_pendingAppearanceTextures = [];
    private SkeletonVisual? bodyAppearanceRenderer, lowerBodyAppearanceRenderer;
    private bool b_appearancePartsCached, b_missingAppearancePartsLogged;
    private float appearanceTextureRetryElapsed;

    /// <summary>
    /// WeaponRenderer alone takes the weapon texture; Parts are the nodes that are switched on and
    /// off together.
    /// </summary>
    private sealed record WeaponAppearanceGroup(SkeletonVisual WeaponRenderer, List<Node> Parts);

    /// <summary>A part that is to go back to its own art, which is not there yet.</summary>
    private readonly record struct PendingAppearanceTexture(SkeletonVisual Renderer, float ActiveWaitSeconds);

    /// <summary>Asks for the look of the worn equipment. It shows once its textures have loaded.</summary>
    public void ApplyForgeEquipmentAppearance(
        string? bodyTextureName, string? weaponTextureName, string? lowerBodyTextureName, bool b_useMeleeWeapon,
        string? weaponAppearanceKey)
    {
        Initialize();
        if (!HasAllAppearanceParts() && !b_missingAppearancePartsLogged)
        {
            b_missingAppearancePartsLogged = true;
            Log.Warning($"{LogTag} {Node.Name} 换装节点不完整；缺失部位将保留默认显示。");
        }
        string weaponKey = ResolveWeaponAppearanceKey(weaponAppearanceKey, b_useMeleeWeapon);
        RequestAppearance(new AppearanceSelection(bodyTextureName, weaponTextureName, lowerBodyTextureName, weaponKey));
    }

    /// <summary>Shows at once whatever has been loaded so far.</summary>
    public void ApplyAvailableEntryAppearance()
    {
        Initialize();
        // The applied key comes first because it belongs to the weapon texture now in its slot;
        // the requested one may still be loading.
        ApplyLoadedAppearance(appliedWeaponKey ?? requestedAppearance?.WeaponKey ?? DefaultRangedWeaponAppearanceKey);
    }

    /// <summary>What stands between the prefix and the closing bracket of a part's name; empty for any other part.</summary>
    private static string InnerNameOf(SkeletonVisual part) =>
        part.Node.Name is [.., ')'] name && name.StartsWith(SpineAppearancePartPrefix, StringComparison.Ordinal)
            ? name[SpineAppearancePartPrefix.Length..^1]
            : "";

    /// <summary>
    /// Runs its body once. The groups must all exist before the second loop shares out the parts,
    /// since a part can come before its group's anchor in Parts.
    /// </summary>
    private void CacheAppearanceParts()
    {
        if (b_appearancePartsCached) return;
        b_appearancePartsCached = true;
        bodyAppearanceRenderer = FindPartByName(BodyAppearancePartName);
        lowerBodyAppearanceRenderer = FindPartByName(LowerBodyAppearancePartName);

        foreach (var part in Parts)
        {
            // "Spine GameObject (zhujuenv_shouqiang_wuqi)" gives the inner name "shouqiang_wuqi"
            // and so the key "shouqiang". If two anchors give one key, the later replaces the
            // earlier.
            string inner = InnerNameOf(part);
            if (!inner.EndsWith(WeaponAppearanceAnchorSuffix, StringComparison.OrdinalIgnoreCase)) continue;
            string key = inner[..^WeaponAppearanceAnchorSuffix.Length];
            if (!string.IsNullOrWhiteSpace(key)) dic_weaponAppearanceKey_group[key] = new WeaponAppearanceGroup(part, []);
        }
        // A part whose inner name starts with no key, or is empty, joins no group and is never
        // switched here.
        foreach (var part in Parts) FindWeaponAppearanceGroup(InnerNameOf(part))?.Parts.Add(part.Node);
    }

    /// <summary>
    /// The longest matching key wins, so with keys "ab" and "abc" the part "abc_arm" goes to "abc".
    /// With no match, FirstOrDefault yields an empty pair, whose Value is null.
    /// </summary>
    private WeaponAppearanceGroup? FindWeaponAppearanceGroup(string innerName) => dic_weaponAppearanceKey_group
        .Where(group => innerName.StartsWith(group.Key, StringComparison.OrdinalIgnoreCase))
        .OrderByDescending(group => group.Key.Length)
        .FirstOrDefault().Value;

    /// <summary>
    /// Asks for the two default weapon groups only; any other missing group is reported by
    /// ResolveWeaponAppearanceKey when it is chosen.
    /// </summary>
    private bool HasAllAppearanceParts() =>
        bodyAppearanceRenderer is not null && lowerBodyAppearanceRenderer is not null
        && dic_weaponAppearanceKey_group.ContainsKey(DefaultRangedWeaponAppearanceKey)
        && dic_weaponAppearanceKey_group.ContainsKey(DefaultMeleeWeaponAppearanceKey);

    /// <summary>
    /// Null, blank and "0" mean that nothing is configured and give the default for the weapon's
    /// kind. A key without a group gives the same default, with one warning per key however often
    /// it is asked for.
    /// </summary>
    private string ResolveWeaponAppearanceKey(string? configuredKey, bool b_useMeleeWeapon)
    {
        string usual = b_useMeleeWeapon ? DefaultMeleeWeaponAppearanceKey : DefaultRangedWeaponAppearanceKey;
        string key = configuredKey?.Trim() is { } trimmed and not ("" or "0") ? trimmed : usual;
        if (dic_weaponAppearanceKey_group.ContainsKey(key)) return key;
        if (warnedWeaponKeys.Add(key)) Log.Warning($"{LogTag} 未找到武器外观组 '{key}'，改用默认组 '{usual}'。");
        return usual;
    }

    /// <summary>
    /// Reads the textures from appliedAppearance, so CommitAppearance must fill that before it
    /// calls this. An empty slot sends its renderer back to its own art.
    /// </summary>
    private void ApplyLoadedAppearance(string selectedKey)
    {
        ApplyAppearanceTexture(bodyAppearanceRenderer, appliedAppearance[BodySlot]?.Texture);
        ApplyAppearanceTexture(lowerBodyAppearanceRenderer, appliedAppearance[LowerBodySlot]?.Texture);

        bool switched = false;
        foreach (var (key, group) in dic_weaponAppearanceKey_group)
        {
            bool held = SameKey(key, selectedKey);
            // The |= evaluates its right side even when switched is already true, so every part of
            // the group is set; a short-circuiting || would stop at the first change.
            foreach (var part in group.Parts) switched |= SetPartActive(part, held);
            // Groups not held lose the weapon texture too, so that they do not go on using one
            // that the commit is about to release.
            ApplyAppearanceTexture(group.WeaponRenderer, held ? appliedAppearance[WeaponSlot]?.Texture : null);
        }
        if (switched) JoinSwitchedParts();
    }

    /// <summary>
    /// Returns whether the state changed, so that applying the same weapon again does not interrupt
    /// an attack through JoinSwitchedParts.
    /// </summary>
    private static bool SetPartActive(Node part, bool active)
    {
        if (part.Active == active) return false;
        part.SetActive(active);

        // A hidden part stands still. Left with its loop, it would come back out of step with the legs.
        if (active) part.Get<SkeletonVisual>()?.Skeleton?.ClearTracks();
        return true;
    }

    /// <summary>
    /// Brings newly shown parts in step with the rest. It ends a running attack through StopAttack,
    /// which drops the callback, so hits not yet delivered are lost.
    /// </summary>
    private void JoinSwitchedParts()
    {
        // Must be read before StopAttack, which resets the full-body phase to None.
        bool wasStriking = IsFullBodyAttackSequenceActive;
        DropAttackRhythm();
        StopAttack();
        if (wasStriking)
        {
            // The full-body attack took the place of the base loop, so the remembered name no
            // longer tells what is playing and is forgotten before idle starts.
            _currentLoopAnimation = null;
            PlayIdle();
        }
        SynchronizeActivePartLoop();

        // Posed now, so that a switch late in the frame never shows the rest pose.
        foreach (var part in Parts) ActiveSkeletonOf(part)?.ApplyTracks();
    }

    /// <summary>
    /// Keeps at most one pending entry for a renderer. Success removes it; a repeated failure
    /// leaves it as it is, so the time already waited is not lost.
    /// </summary>
    private void ApplyAppearanceTexture(SkeletonVisual? renderer, Texture? texture)
    {
        if (!renderer.IsAlive()) return;
        int pending = list_pendingAppearanceTextures.FindIndex(entry => entry.Renderer == renderer);
        bool applied = TryApplyAppearanceTexture(renderer, texture);
        if (applied && pending >= 0) list_pendingAppearanceTextures.RemoveAt(pending);
        if (!applied && pending < 0) list_pendingAppearanceTextures.Add(new PendingAppearanceTexture(renderer, 0));
    }

    /// <summary>
    /// Fails only when neither the texture nor the rig's own art is alive, and then leaves the
    /// present skin in place. A null skin stands for the rig's own art, which is why that art must
    /// be there first.
    /// </summary>
    private static bool TryApplyAppearanceTexture(SkeletonVisual renderer, Texture? texture)
    {
        if (!texture.IsAlive() && !(renderer.Rig?.Art).IsAlive()) return false;
        renderer.Skin = texture.OrNull();
        return true;
    }

    /// <summary>
    /// Collects frame time until 0.1 s has passed, then tries the whole list once. Nothing is tried
    /// or timed while the entrance holds the commit back.
    /// </summary>
    private void TickAppearanceTextureRetries(float frameTime)
    {
        if (list_pendingAppearanceTextures.Count == 0 || b_entryAppearanceCommitHeld) return;
        if ((appearanceTextureRetryElapsed += frameTime) < AppearanceTextureRetrySeconds) return;

        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = list_pendingAppearanceTextures.Count - 1; i >= 0; i--)
        {
            var (renderer, waited) = list_pendingAppearanceTextures[i];
            // A living but hidden part stays in the list untried, and its wait does not grow, so
            // it cannot cause a warning while nobody sees it.
            if (renderer.IsAlive() && !IsPartActive(renderer)) continue;
            // Passes null because a renderer gets into the list only when it had no living texture
            // to show and needs its own art. Destroyed renderers are simply dropped.
            if (!renderer.IsAlive() || TryApplyAppearanceTexture(renderer, null))
            {
                list_pendingAppearanceTextures.RemoveAt(i);
                continue;
            }

            float total = waited + appearanceTextureRetryElapsed;
            list_pendingAppearanceTextures[i] = new PendingAppearanceTexture(renderer, total);
            // True only in the pass that crosses the limit: a wait of 1.95 s growing by 0.1 s to
            // 2.05 s warns, and the next pass starts above 2 s and stays silent.
            if (waited < AppearanceTextureWarningSeconds && total >= AppearanceTextureWarningSeconds)
                Log.Warning($"[RoleAppearance] 默认贴图尚未就绪，保留现有 MPB 并等待材质；role={Node.Name}, part={renderer.Node.Name}。" +
                    "请检查该 Spine 部件的材质及 _MainTex 引用。");
        }
        appearanceTextureRetryElapsed = 0;
    }

    /// <summary>
    /// Hidden parts do not count, so a weapon group that is not held cannot keep
    /// IsRequestedAppearanceReady false.
    /// </summary>
    private bool HasPendingActiveAppearanceTexture() =>
        list_pendingAppearanceTextures.Exists(static entry => IsPartActive(entry.Renderer));

    private void ClearPendingAppearanceTextures()
    {
        list_pendingAppearanceTextures.Clear();
        appearanceTextureRetryElapsed = 0;
    }
}
