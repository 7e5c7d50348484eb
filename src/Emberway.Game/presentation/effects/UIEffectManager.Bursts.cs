namespace Emberway.Game.Presentation.Effects;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Pools;
using Emberway.Engine.Scenes;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Services;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;

// The short burst on a pet's or a skill's icon. It comes from the battle's pool, but runs on real time while it is here.
public sealed partial class UIEffectManager
{
    private const double CollectionEffectLifeSeconds = 1;
    private const string CollectionUpgradeEffect = "EF_GUI_BoxLevelUp", CollectionObtainedEffect = "EF_GUI_BoxGetNew";

    private readonly List<CollectionEffectView> list_activeCollectionEffects = [];

    /// <summary>Replaces any burst on that icon. What is missing is logged; the caller is not told.</summary>
    public static void PlayCollectionIconEffect(Node? icon, bool upgrade, float scale = 1)
    {
        if (!icon.IsAlive() || !icon.ActiveInHierarchy) return;
        var manager = me.OrNull() ?? Scenes.Find<UIEffectManager>(includeInactive: true);
        manager?.Node.SetActive(true);

        if (manager is null) Log.Warning("[UIEffectManager] 缺少场景已有的 UIEffectManager，无法播放图标特效。");
        else if (!manager.IsActiveAndEnabled) Log.Warning("[UIEffectManager] UIEffectManager 或其父级未启用。");
        else manager.PlayBurst(upgrade ? CollectionUpgradeEffect : CollectionObtainedEffect, icon, scale);
    }

    public static void ReleaseCollectionIconEffect(Node? icon) => me.OrNull()?.Release(view => view.ts_parent == icon);

    public void ReleaseAllCollectionEffects() => Release(_ => true);

    protected override void OnFrame() => Release(static view => view.IsOver);

    protected override void OnDisable() => ReleaseAllCollectionEffects();

    private void PlayBurst(string name, Node icon, float scale)
    {
        if (!BundleManager.me.IsAlive() || GameManager.SharedPool is not { } pool)
        {
            Log.Warning("[UIEffectManager] 图标特效资源管理器或 mirelPool 尚未就绪。");
            return;
        }
        if (GameManager.GetBattleEffectPrefab(name) is not { } template)
        {
            Log.Warning($"[UIEffectManager] battle_effect 缺少 {name}。");
            return;
        }

        Release(view => view.ts_parent == icon);
        if (pool.Spawn(template, icon) is not { } effect) return;
        // On the icon's middle, wherever its pivot lies: a card anchored by its corner would otherwise burst at that corner.
        var middle = icon.HasRect ? icon.Rect.Box.Center.WithZ(0) : Vector3.Zero;
        (effect.LocalPosition, effect.LocalRotation, effect.LocalScale) = (middle, Quaternion.Identity, new Vector3(scale));
        effect.MoveToFront();
        effect.GetBelow<EffectAudio>()?.GoAudio();
        list_activeCollectionEffects.Add(CollectionEffectView.Play(effect, icon, pool));
    }

    private void Release(Predicate<CollectionEffectView> ends)
    {
        for (int i = list_activeCollectionEffects.Count - 1; i >= 0; i--)
        {
            var view = list_activeCollectionEffects[i];
            if (!ends(view)) continue;
            list_activeCollectionEffects.RemoveAt(i);
            view.End();
        }
    }

    private sealed record CollectionEffectView(
        Node ts_effect, Node ts_parent, Pool pool, (Particles System, bool RealTime)[] particles, double finishTime)
    {
        /// <summary>
        /// Its time has come, or its icon is out of sight: gone, switched off, or on a panel that was closed, which waits
        /// active under the hidden canvas.
        /// </summary>
        public bool IsOver =>
            !ts_effect.IsAlive() || !ts_parent.IsAlive() || !ts_parent.ActiveInHierarchy || Clock.RealTime >= finishTime
            || UIManager.uiManager.OrNull()?.IsParked(ts_parent) == true;

        public static CollectionEffectView Play(Node effect, Node icon, Pool pool)
        {
            var particles =
                effect.GetAllBelow<Particles>(includeInactive: true).Select(system => (system, system.RealTime)).ToArray();
            foreach (var (system, _) in particles)
            {
                system.Stop(clear: true);
                system.RealTime = true;
                system.Play();
            }
            return new CollectionEffectView(effect, icon, pool, particles, Clock.RealTime + CollectionEffectLifeSeconds);
        }

        public void End()
        {
            if (!ts_effect.IsAlive()) return;
            foreach (var (system, realTime) in particles)
            {
                system.Stop(clear: true);
                system.RealTime = realTime;
            }
            if (!pool.IsAlive()) ts_effect.Destroy();
            else if (pool.IsSpawned(ts_effect)) pool.Despawn(ts_effect);
        }
    }
}
