namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

/// <summary>Fades a node and all under it, and can shut the pointer out of them.</summary>
public sealed class Fader : Component
{
    [Authored] public float Alpha { get; set; } = 1;

    /// <summary>When false, the pointer passes through to what lies behind.</summary>
    [Authored] public bool TakesPointer { get; set; } = true;

    /// <summary>When false, the controls still stop the pointer but do not answer it.</summary>
    [Authored] public bool Interactable { get; set; } = true;
}
