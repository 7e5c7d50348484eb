namespace Emberway.Engine.UI.Controls;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;

/// <summary>A value in a range, from left to right. One that is not interactable is a progress bar.</summary>
public sealed class Slider : Control, IDragHandler
{
    [Authored] private float min;
    [Authored] private float max = 1;
    [Authored] private float value;

    [Authored] public bool WholeNumbers { get; set; }

    /// <summary>Stretches from the left of its parent as far as the value goes.</summary>
    [Authored] public Node? Bar { get; set; }

    /// <summary>Sits in its parent where the value is.</summary>
    [Authored] public Node? Handle { get; set; }

    [Authored] public Signal<float> Changed { get; set; } = new();

    public float Min
    {
        get => min;
        set => SetRange(value, max);
    }

    public float Max
    {
        get => max;
        set => SetRange(min, value);
    }

    /// <summary>Held to the range.</summary>
    public float Value
    {
        get => value;
        set
        {
            float before = this.value;
            SetSilently(value);
            if (this.value != before) Changed.Invoke(this.value);
        }
    }

    /// <summary>Where the value lies in the range, from 0 to 1.</summary>
    public float Share => Maths.InverseLerp(min, max, value);

    /// <summary>Sets the value, held to the range, and tells no listener.</summary>
    public void SetSilently(float wanted)
    {
        if (WholeNumbers) wanted = MathF.Round(wanted);
        value = float.IsNaN(wanted) ? min : MathF.Max(min, MathF.Min(max, wanted));
        Show();
    }

    void IDragHandler.OnDrag(Pointer pointer)
    {
        if (Answers) OnPress(pointer);
    }

    /// <summary>A progress bar must not keep the button or the list that it is part of from the pointer.</summary>
    internal override bool LetsPointerBy => !Interactable;

    internal override void ShowFeedback(ref float shift, ref Rgba wash) { }

    protected override void OnEnable() => Show();

    protected override void OnPress(Pointer pointer)
    {
        var track = (Handle ?? Bar)?.Parent ?? Node;
        var box = track.Rect.Box;
        Value = Maths.Lerp(min, max, Maths.InverseLerp(box.X, box.Max.X, Canvases.ScreenToLocal(track, pointer.Position).X));
    }

    private void SetRange(float least, float most)
    {
        (min, max) = (least, most);
        Value = value;
    }

    private void Show()
    {
        if (Bar.IsAlive()) Bar.Rect.AnchorMax = Bar.Rect.AnchorMax with { X = Share };
        if (!Handle.IsAlive()) return;
        Handle.Rect.AnchorMin = Handle.Rect.AnchorMin with { X = Share };
        Handle.Rect.AnchorMax = Handle.Rect.AnchorMax with { X = Share };
    }
}
