namespace Emberway.Game.Battle.Feedback;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Game.Battle.Services;
using Emberway.Game.Presentation;

/// <summary>
/// Shows its fighter's health. An enemy gets a pooled bar that follows it and shows for a while after each hit; the hero uses
/// the interface's fixed bar when one is bound, and a pooled one otherwise. An enemy's bar rises over its figure while a
/// leap or a raised arm takes that higher than the bar hangs, and comes down with it.
/// </summary>
public sealed class HpSliderController : Component
{
    private const double EnemyHpVisibleDurationSeconds = 10;
    private const float LeastLivingFill = 0.02f;
    private const string FigureNodeName = "model";

    // When each step of the punch ends: the swell, the shrink, a rest in real time, and the way back.
    private const float Swollen = 0.05f, Shrunk = Swollen + 0.14f, Rested = Shrunk + 0.025f, Settled = Rested + 0.25f;

    /// <summary>The colour that asks for an enemy's bar; any other asks for the hero's.</summary>
    public static readonly Color EnemyBarColor = new(1, 0, 0);

    private Vector3 _followOffset;
    private bool isEnemy = true;
    private UI_HpSlider? _uiHpSlider;
    private long _maxHp, _pendingCurrentHp;
    private double _enemyHpHideUnscaledTime;
    private float punchAge = Settled, punchFrom = 1;

    /// <summary>The frame after which a pooled bar is to be fetched; the wait lets a second request replace the first.</summary>
    private long? requestFrame;

    /// <summary>The share of the health that shows while the hero returns from a defeat.</summary>
    private float? reviveFillProgress;

    /// <summary>The skeletons that draw an enemy, whose top its bar keeps above.</summary>
    private readonly List<SkeletonVisual> figure = [];

    private FixedBar? fixedBar;
    private (long Hp, long MaxHp) displayedHeroHp = (-1, -1);

    public Node? ts_followTarget { get; private set; }

    /// <summary>The bar in use.</summary>
    public Node? hpObject { get; private set; }

    public float DisplayedFillRatio => _pendingCurrentHp > 0
        ? MathF.Max(LeastLivingFill, (float)((double)_pendingCurrentHp / _maxHp)) * (reviveFillProgress ?? 1)
        : 0;

    private bool ShowsFixedBar => hpObject is not null && hpObject == fixedBar?.Root;

    /// <summary>Makes the hero use a bar of the interface from its next <see cref="ShowSlider"/> on.</summary>
    public bool BindPersistentHeroSlider(Node? sliderRoot)
    {
        if (!sliderRoot.IsAlive()) return false;
        if (sliderRoot.GetBelow<UI_HpSlider>(includeInactive: true) is not { blood: not null } view)
            Log.Error("[HpSlider] HPFill_Hero is missing UI_HpSlider or its blood Image reference.");
        else if (sliderRoot.FindBelow("text_heroHp")?.Get<Label>() is not { } text)
            Log.Error("[HpSlider] HPFill_Hero is missing child TMP text_heroHp.");
        else
        {
            (fixedBar, displayedHeroHp) = (new FixedBar(sliderRoot, view, text), (-1, -1));
            return true;
        }
        return false;
    }

    /// <summary>Starts over with a full bar. A revive of the hero goes on.</summary>
    public void ShowSlider(Node? followTarget, Vector3 offset, Color barColor, long maxHp)
    {
        float? revive = reviveFillProgress;
        DestroySlider();
        (ts_followTarget, _followOffset, isEnemy) = (followTarget, offset, barColor == EnemyBarColor);
        figure.Clear();
        if (isEnemy) (Node.FindBelow(FigureNodeName) ?? Node).CollectBelow(figure, includeInactive: true);
        (_maxHp, _pendingCurrentHp, reviveFillProgress) = (maxHp, maxHp, isEnemy ? null : revive);
        if (isEnemy || !ActivatePersistentHeroSlider()) requestFrame = Clock.Frame;
    }

    /// <param name="b_resetWhite">Skips the pale trail that shows what was lost.</param>
    public void Refresh(long currentHp, bool b_resetWhite = false)
    {
        _pendingCurrentHp = Math.Clamp(currentHp, 0, Math.Max(0, _maxHp));
        ApplyDisplayedFill(b_resetWhite);
    }

    /// <summary>Brings up an enemy's bar and gives it a punch.</summary>
    public void HitAction()
    {
        if (!isEnemy) return;
        _enemyHpHideUnscaledTime = Clock.RealTime + EnemyHpVisibleDurationSeconds;
        if (!hpObject.IsAlive()) return;
        hpObject.SetActive(true);
        (punchAge, punchFrom) = (0, hpObject.LocalScale.X);
    }

    /// <summary>Gives a pooled bar back. The fixed bar stays as it is.</summary>
    public void DestroySlider()
    {
        if (hpObject.IsAlive() && !ShowsFixedBar) Release(hpObject);
        (hpObject, _uiHpSlider, requestFrame, reviveFillProgress, _enemyHpHideUnscaledTime, punchAge) =
            (null, null, null, null, 0, Settled);
    }

    public void BeginReviveFill()
    {
        if (!isEnemy) ShowReviveFill(0);
    }

    public void SetReviveFillProgress(float progress)
    {
        if (reviveFillProgress is not null) ShowReviveFill(Maths.Clamp01(progress));
    }

    public void EndReviveFill()
    {
        if (reviveFillProgress is not null) ShowReviveFill(null);
    }

    protected override void OnLateFrame()
    {
        if (requestFrame < Clock.Frame) CreatePooledBar();
        if (!hpObject.IsAlive() || !ts_followTarget.IsAlive() || ShowsFixedBar) return;
        if (isEnemy) hpObject.SetActive(Clock.RealTime < _enemyHpHideUnscaledTime);
        if (!hpObject.Active || GameManager.gameManager.OrNull() is not { } services) return;

        var anchor = services.WorldToUGUIPosition(ts_followTarget.DrawnPosition + _followOffset);
        hpObject.Rect.AnchoredPosition = AboveFigure(services, anchor);
        if (punchAge < Settled) hpObject.LocalScale = new Vector3(AdvancePunch());
    }

    protected override void OnDisable() => DestroySlider();

    /// <summary>Lifts the bar's place, if need be, until its lower edge clears the top of the figure as drawn now.</summary>
    private Vector2 AboveFigure(GameManager services, Vector2 place)
    {
        var rect = hpObject!.Rect;
        foreach (var part in figure)
        {
            if (part.TryFindDrawnTop(out var top))
                place.Y = MathF.Max(place.Y, services.WorldToUGUIPosition(top).Y + rect.Pivot.Y * rect.SizeDelta.Y);
        }
        return place;
    }

    private static void Release(Node bar)
    {
        if (GameManager.SharedPool is not { } pool) bar.Destroy();
        else if (pool.IsActiveAndEnabled) pool.DespawnAfter(bar, 0.1);
        else pool.Despawn(bar);
    }

    private bool ActivatePersistentHeroSlider()
    {
        if (fixedBar is null || !fixedBar.Root.IsAlive()) return false;
        (hpObject, _uiHpSlider) = (fixedBar.Root, fixedBar.View);
        hpObject.SetActive(true);
        ApplyDisplayedFill(b_resetWhite: true);
        return true;
    }

    private void CreatePooledBar()
    {
        requestFrame = null;
        if (!ts_followTarget.IsAlive() || GameManager.gameManager.OrNull() is not { } services || !services.bloodBox.IsAlive())
            return;
        if ((isEnemy ? services.hpFill_enemy : services.hpFill_hero) is not { } template) return;
        if (GameManager.SharedPool?.Spawn(template, services.bloodBox) is not { } bar) return;

        (hpObject, _uiHpSlider) = (bar, bar.Get<UI_HpSlider>());
        (bar.Rect.AnchoredPosition, bar.LocalScale, bar.SiblingIndex) = (GameManager.moveTo5000.XY(), Vector3.One, 0);
        ApplyDisplayedFill(b_resetWhite: true);
    }

    // Worked out here rather than tweened: a handgun restarts it five times a second.
    private float AdvancePunch()
    {
        punchAge += punchAge is >= Shrunk and < Rested ? Clock.RealDelta : Clock.Delta;
        return punchAge < Swollen ? Between(punchFrom, 1.1f, 0, Swollen)
            : punchAge < Rested ? Between(1.1f, 0.95f, Swollen, Shrunk)
            : Between(0.95f, 1, Rested, Settled);

        float Between(float from, float to, float start, float end) =>
            Maths.Lerp(from, to, Ease.OutQuad.At(Maths.InverseLerp(start, end, punchAge)));
    }

    private void ShowReviveFill(float? progress)
    {
        reviveFillProgress = progress;
        ApplyDisplayedFill(b_resetWhite: true);
    }

    private void ApplyDisplayedFill(bool b_resetWhite)
    {
        RefreshPersistentHeroHpText();
        _uiHpSlider.OrNull()?.SetFillAmount(DisplayedFillRatio, b_resetWhite || reviveFillProgress is not null);
    }

    private void RefreshPersistentHeroHpText()
    {
        long shown = reviveFillProgress is { } share and < 1 ? (long)((double)share * _pendingCurrentHp) : _pendingCurrentHp;
        if (isEnemy || fixedBar is null || displayedHeroHp == (shown, _maxHp)) return;
        displayedHeroHp = (shown, _maxHp);
        fixedBar.Text.Text = $"{CombatStatDisplayUtility.Format(shown)}/{CombatStatDisplayUtility.Format(_maxHp)}";
    }

    private sealed record FixedBar(Node Root, UI_HpSlider View, Label Text);
}
