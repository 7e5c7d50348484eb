namespace Emberway.Game.Lobby.Battle.Views;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// The lobby's columns of entries down the sides of the screen. They stay in view over the fight, its banners and its black
/// (only the entry of a duel or a dungeon's floor fades them with its black, since the fight takes them away), so whatever the fight shows in the
/// middle keeps to the room that they leave.
/// </summary>
public static class LobbySideEntries
{
    public static readonly string[] Columns = ["LeftUp", "LeftNext", "Offers", "RightUp"];

    /// <summary>
    /// From the inner edge of the nearest entry on the left to that of the nearest on the right, among the shown entries
    /// that lie beside the rows from <paramref name="bottom"/> to <paramref name="top"/>, captions included; in the units
    /// of <paramref name="space"/>, a node that spans the screen, whose edges bound the room where no entry stands. Entries
    /// that a fight's entry is taking away leave the whole width.
    /// </summary>
    public static (float Left, float Right) RoomBeside(Node main, Node space, float bottom, float top)
    {
        var screen = space.Rect.Box;
        float left = screen.X, right = screen.Max.X;
        if (LobbyManager.me.OrNull() is { SideEntriesLeaving: true }) return (left, right);
        foreach (string name in Columns)
        {
            if (UIManager.GetChild(main, name) is not { ActiveInHierarchy: true } column) continue;
            foreach (var entry in column.Children)
            {
                if (!entry.ActiveInHierarchy || !entry.HasRect) continue;
                var box = Canvases.ExtentIn(entry, space);
                bool beside = box.Y < top && box.Max.Y > bottom;
                if (box.IsEmpty || !beside || box.Max.X <= screen.X || box.X >= screen.Max.X) continue;
                if (box.Center.X < screen.Center.X) left = MathF.Max(left, box.Max.X);
                else right = MathF.Min(right, box.X);
            }
        }
        return (left, right);
    }
}
