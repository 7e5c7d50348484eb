namespace Emberway.Game.Battle.Panels;

using Emberway.Game.Data.State;

/// <summary>The one UI pause that a panel holds while it is open; taking or releasing it twice does nothing.</summary>
internal struct HeldUIPause
{
    public bool IsHeld { get; private set; }

    public void Take()
    {
        if (IsHeld) return;
        SaveManager.PushUIPause();
        IsHeld = true;
    }

    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        SaveManager.PopUIPause(false);
    }
}
