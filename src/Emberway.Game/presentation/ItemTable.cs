namespace Emberway.Game.Presentation;

using Emberway.Core.Assets;
using Emberway.Engine.UI.Layout;
using Emberway.Game.Data.State;
using Emberway.Rules.Data.Tables;

/// <summary>What the interface needs to know of an item.</summary>
public static class ItemTable
{
    /// <summary>The item's row; an empty one for an id that the table lacks, or before the table has loaded.</summary>
    public static ItemDataClass Row(int itemID) =>
        SaveManager.me.OrNull()?.dataItemM is { } items && itemID >= 0 && itemID < items.Count ? items[itemID] : default;

    public static int Balance(int itemID) => SaveManager.me.OrNull()?.dic_haveItems.GetValueOrDefault(itemID) ?? 0;
}
