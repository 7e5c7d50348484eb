namespace Emberway.Engine.UI.Controls;

using Emberway.Core.Assets;

/// <summary>A control that reports taps.</summary>
public sealed class Button : Control
{
    /// <summary>Invoke it to do what a click does, whether or not the button could be clicked.</summary>
    [Authored] public Signal Clicked { get; set; } = new();

    protected override void OnTap() => Clicked.Invoke();
}
