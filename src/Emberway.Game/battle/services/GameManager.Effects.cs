namespace Emberway.Game.Battle.Services;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Session.Device;

// Effects by name.
public sealed partial class GameManager
{
    /// <summary>The life of an effect that stays until its owner takes it away.</summary>
    public const float EndlessLife = 99;

    private const string path_battleEffect = "battle_effect";
    private const int LargestEffectPreload = 4;

    private static readonly Dictionary<string, Node> dic_effectPool = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The template of an effect, in its lighter form on a slow device, with its sound on the way.</summary>
    public static Node? GetBattleEffectPrefab(string? abName)
    {
        if (string.IsNullOrEmpty(abName)) return null;
        if (dic_effectPool.GetValueOrDefault(abName).OrNull() is not { } template)
        {
            var light = FPS.b_fpsIsLow ? LoadTemplate(path_battleEffect, abName + "_low", BundleManager.KeepLoaded) : null;
            if ((light ?? LoadTemplate(path_battleEffect, abName, BundleManager.KeepLoaded)) is not { } loaded) return null;
            dic_effectPool[abName] = template = loaded;
        }
        template.Get<EffectAudio>()?.PrewarmAudio();
        return template;
    }

    /// <summary>
    /// Plays a pooled effect for <paramref name="life"/> seconds, which the chosen battle speed does not shorten.
    /// </summary>
    public Node? CreatBattleEffect(string? path, float life, Vector3 position, float scalePer = 1)
    {
        if (SpawnEffect(GetBattleEffectPrefab(path), position) is not { } effect) return null;
        effect.LocalScale = new Vector3(scalePer);
        if (life != EndlessLife) SharedPool?.DespawnAfter(effect, life * normalTimeScale);
        return effect;
    }

    /// <summary>Plays a pooled effect of which only so many show at once: a new one takes the place of the oldest.</summary>
    public Node? CreatBattleEffect(string? path, float life, Vector3 position, int limitAmount)
    {
        if (limitAmount > 0 && GetBattleEffectPrefab(path) is { } template)
            RegisterOptions(template, Math.Min(limitAmount, LargestEffectPreload), limitAmount);
        return CreatBattleEffect(path, life, position);
    }

    /// <summary>Plays a pooled effect whose animator gets "Hide", and some more time, at the end of its life.</summary>
    public Node? CreatBattleEffectAndHideAni(string? path, float life, Vector3 position, float hideDrution)
    {
        var effect = CreatBattleEffect(path, EndlessLife, position);
        if (life != EndlessLife) SharedPool?.HideAndDespawnAfter(effect, life * normalTimeScale, hideDrution);
        return effect;
    }

    public void InstantiateEffect(string path, float life, Vector3 position, Node? parent = null) =>
        InstantiateEffectRe(path, EndlessLife, position, parent)?.Destroy(life);

    /// <summary>A copy of an effect outside the pool: on its parent if it has one, else at the position.</summary>
    public Node? InstantiateEffectRe(string path, float life, Vector3 position, Node? parent = null)
    {
        if (GetBattleEffectPrefab(path.Replace("Effect/", ""))?.Clone(parent) is not { } effect) return null;
        if (parent is null) effect.Position = position;
        else (effect.LocalPosition, effect.LocalScale) = (Vector3.Zero, Vector3.One);
        Play_ObjAudio(effect);
        if (life != EndlessLife) effect.Destroy(life);
        return effect;
    }

    public void Play_ObjAudio(Node? effect) => effect?.Get<EffectAudio>()?.GoAudio();

    /// <summary>The burst of a boss, for half a second of unpaused time.</summary>
    public void CreatNeizangEffect(Vector3 position, Quaternion rotation)
    {
        if (GetBattleEffectPrefab("ef_boss_neizang") is { } template
            && SharedPool?.Spawn(template, position, rotation) is { } effect)
            StartRoutine(DespawnIE());

        IEnumerator<Wait> DespawnIE()
        {
            for (int tenths = 0; tenths < 5; tenths++)
            {
                yield return Wait.Seconds(0.1);
                while (SaveManager.gamePause) yield return Wait.Frame;
            }
            SharedPool?.Despawn(effect);
        }
    }

    /// <summary>An effect whose first two children are stretched from one point to the other.</summary>
    public Node? CreateChainEffect(string? effectPath, Vector3 startPos, Vector3 endPos, float life)
    {
        const float ScalePerUnit = 0.38f;
        var span = (endPos - startPos).XY();
        var turn = Vectors.FromEuler(0, 0, MathF.Atan2(span.Y, span.X) * Maths.RadToDeg);
        if (GetBattleEffectPrefab(effectPath) is not { } template || SharedPool?.Spawn(template, startPos, turn) is not { } chain)
            return null;

        foreach (var link in chain.Children.Take(2)) link.LocalScale = link.LocalScale with { X = ScalePerUnit * span.Length() };
        SharedPool?.DespawnAfter(chain, life);
        return chain;
    }

    private Node? SpawnEffect(Node? template, Vector3 position)
    {
        var effect = template is null ? null : SharedPool?.Spawn(template, position);
        Play_ObjAudio(effect);
        return effect;
    }
}
