namespace Emberway.Game.Presentation.Widgets;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;

/// <summary>A white bar behind a real one, which lags when that drops. It runs on real time.</summary>
public sealed class UI_FillAmoutWhite : Component
{
    private const float SmallestDrop = 0.0001f;

    public Image? targetFillImage, whiteImage;

    /// <summary>Seconds for which it holds after each drop.</summary>
    public float damageDelay;

    /// <summary>In whole bars a second.</summary>
    public float catchUpSpeed = 0.6f;

    private float _delayTimer, _lastTargetFill = -1;

    public void ResetToTarget()
    {
        if (targetFillImage is null || whiteImage is null) return;
        whiteImage.Fill = targetFillImage.Fill;
        whiteImage.Amount = _lastTargetFill = Maths.Clamp01(targetFillImage.Amount);
        _delayTimer = 0;
    }

    protected override void OnEnable() => ResetToTarget();

    protected override void OnFrame()
    {
        if (targetFillImage is null || whiteImage is null) return;
        float target = Maths.Clamp01(targetFillImage.Amount);
        if (target < _lastTargetFill - SmallestDrop) _delayTimer = damageDelay;
        _lastTargetFill = target;

        if (whiteImage.Amount <= target) whiteImage.Amount = target;
        else if (_delayTimer > 0) _delayTimer -= Clock.RealDelta;
        else whiteImage.Amount = Maths.MoveTowards(whiteImage.Amount, target, MathF.Max(0, catchUpSpeed) * Clock.RealDelta);
    }
}
