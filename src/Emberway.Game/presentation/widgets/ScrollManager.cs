namespace Emberway.Game.Presentation.Widgets;

using Emberway.Engine.Nodes;
using Emberway.Game.Presentation.Manager;

/// <summary>Gives the content of a scroll view a height for its visible children.</summary>
internal sealed class ScrollManager : Component
{
    /// <summary>The first child that counts.</summary>
    public int _startChild;

    /// <summary>The height for each child.</summary>
    public float _oneSize = 30;

    /// <summary>Adds the content's first height. Without this, the content only ever grows.</summary>
    public bool b_baseAdd;

    /// <summary>Leaves out the sizing that otherwise comes a second after the start.</summary>
    public bool b_notStartAwake;

    private float sizeSaveY;

    public void SetThisScoll() => ReSetScollSizeAndGrid();

    public void ReSetScollSizeAndGrid()
    {
        ReSetScollSize();
        UIManager.uiManager?.RestGrid(Node);
    }

    public void ReSetScollSize()
    {
        if (!Node.HasRect) return;
        float height = _oneSize * Node.Children.Skip(_startChild).Count(child => child.Active && child.LocalScale.X != 0);
        Node.Rect.Size = Node.Rect.Size with { Y = b_baseAdd ? height + sizeSaveY : MathF.Max(height, Node.Rect.Height) };
    }

    protected override void OnStart()
    {
        if (!b_notStartAwake) After(1, SetThisScoll);
        if (b_baseAdd && Node.HasRect) sizeSaveY = Node.Rect.Height;
    }
}
