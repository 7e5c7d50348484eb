namespace Emberway.Engine.UI.Controls;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

/// <summary>A switch, a tick box or a tab: it shows one node while on and another while off.</summary>
public sealed class Toggle : Control
{
    [Authored] private bool on;

    [Authored] public Node? OnLook { get; set; }
    [Authored] public Node? OffLook { get; set; }

    /// <summary>Makes it a tab: turning it on turns its exclusive siblings off, and a tap never turns it off.</summary>
    [Authored] public bool Exclusive { get; set; }

    [Authored] public Signal<bool> Changed { get; set; } = new();

    /// <summary>Raised by a tap, after the change that it makes.</summary>
    [Authored] public Signal Clicked { get; set; } = new();

    public bool IsOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state and tells no listener.</summary>
    public void SetSilently(bool isOn) => Set(isOn, notify: false);

    protected override void OnEnable() => Show();

    protected override void OnTap()
    {
        IsOn = Exclusive || !on;
        Clicked.Invoke();
    }

    private void Set(bool isOn, bool notify)
    {
        if (on == isOn) return;
        on = isOn;
        Show();
        if (on && Exclusive) TurnSiblingsOff(notify);
        if (notify) Changed.Invoke(isOn);
    }

    private void TurnSiblingsOff(bool notify)
    {
        for (int i = 0; i < Node.Parent?.Children.Count; i++)
            if (Node.Parent.Children[i].Get<Toggle>() is { Exclusive: true } other && other != this) other.Set(false, notify);
    }

    private void Show()
    {
        OnLook.OrNull()?.SetActive(on);
        OffLook.OrNull()?.SetActive(!on);
    }
}
