namespace Emberway.Game.Presentation.Widgets;

using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Game.Presentation.Manager;

/// <summary>Parks its node off the screen, and silences it, a while after its first frame.</summary>
public sealed class SetActiveGoodFalse : Component
{
    private const float Never = 99;

    /// <summary>In game seconds; 99 for never.</summary>
    public float _duration = 2.2f;

    private float _time;

    /// <summary>Whether it is counting. Setting it counts again.</summary>
    public bool startTime { get; set; }

    protected override void OnStart() => (startTime, _time) = (true, 0);

    protected override void OnFrame()
    {
        if (_duration == Never) startTime = false;
        if (!startTime || (_time += Clock.Delta) < _duration) return;

        (startTime, _time) = (false, 0);
        Node.Rect.AnchoredPosition = UIManager.ParkedPosition;
        Node.Get<SoundSource>()?.Enabled = false;
    }
}
