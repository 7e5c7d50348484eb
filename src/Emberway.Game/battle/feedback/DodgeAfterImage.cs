/*
 * Play starts two countdowns, one to the end of the run and one to the next copy, and OnFrame
 * advances both. Each copy is a separate node that stays where the source stood, held in _live
 * while it fades and in _pool until SpawnGhost uses it again. Stop ends only the spawning, while
 * disabling the component also hides the copies at once.
 */
namespace Emberway.Game.Battle.Feedback;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;

/// <summary>Leaves fading, tinted copies of a sprite behind a fighter. It switches itself off when the last has gone.</summary>
public sealed class DodgeAfterImage : Component
{
    public SpriteVisual? source;
    public float spawnInterval = 0.05f, ghostLife = 0.25f;
    public Color ghostColor = new(0.6f, 0.8f, 1, 0.6f);
    public int sortingOrderOffset = -1;

    private readonly Queue<SpriteVisual> _pool = [];
    private readonly List<Ghost> _live = new(8);
    private float _spawnTimer, _remaining;
    private bool _running;

    public void Play(float duration) => (_remaining, _spawnTimer, _running, Enabled) = (duration, 0, true, true);

    /// <summary>Makes no more copies; those that are there fade out.</summary>
    public void Stop() => _running = false;

    public void SpawnGhost()
    {
        if (source.OrNull() is not { Sprite: not null } from) return;
        // A pooled copy that has since been destroyed is dropped, and a new one takes its place.
        var copy = _pool.TryDequeue(out var idle) && idle.IsAlive() ? idle : new Node("ghost").Add<SpriteVisual>();
        (copy.Sprite, copy.FlipX, copy.FlipY, copy.Facing, copy.Extent) =
            (from.Sprite, from.FlipX, from.FlipY, from.Facing, from.Extent);
        (copy.SortLayer, copy.Order, copy.Color) = (from.SortLayer, from.Order + sortingOrderOffset, ghostColor);
        (copy.Node.Position, copy.Node.Rotation, copy.Node.LocalScale) =
            (from.Node.Position, from.Node.Rotation, from.Node.WorldScale);
        copy.Node.SetActive(true);
        _live.Add(new Ghost(copy, 0, ghostLife));
    }

    protected override void OnCreate() => source ??= Node.GetBelow<SpriteVisual>();

    protected override void OnFrame()
    {
        if (_running)
        {
            // The spawn check below still runs in the frame that uses up the time, so even a
            // duration of 0 leaves one copy.
            _running = (_remaining -= Clock.Delta) > 0;
            if ((_spawnTimer -= Clock.Delta) <= 0)
            {
                SpawnGhost();
                // The overshoot is not carried over: at 0.05 with frames of 0.03 s, a copy comes
                // every 0.06 s.
                _spawnTimer = spawnInterval;
            }
        }
        Age(Clock.Delta);
        if (!_running && _live.Count == 0) Enabled = false;
    }

    protected override void OnDisable()
    {
        Stop();
        // An infinite age outlasts any finite life, so the live copies are hidden and pooled in
        // this one pass.
        Age(float.PositiveInfinity);
    }

    protected override void OnDestroy()
    {
        foreach (var copy in _pool) copy.Node.OrNull()?.Destroy();
    }

    private void Age(float seconds)
    {
        // Runs backwards because RemoveAt shifts the later entries down.
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var ghost = _live[i] = _live[i] with { Age = _live[i].Age + seconds };
            ghost.Copy.Color = ghostColor.WithAlpha(ghostColor.A * (1 - Maths.Clamp01(ghost.Age / ghost.Life)));
            if (ghost.Age < ghost.Life) continue;
            ghost.Copy.Node.OrNull()?.SetActive(false);
            _pool.Enqueue(ghost.Copy);
            _live.RemoveAt(i);
        }
    }

    private readonly record struct Ghost(SpriteVisual Copy, float Age, float Life);
}
