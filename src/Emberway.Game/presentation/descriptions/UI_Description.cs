namespace Emberway.Game.Presentation.Descriptions;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Language;

/// <summary>
/// Makes a cell with a button show a description when it is tapped. A box's cell lights its red point, where it has one,
/// while the player holds a box of its kind: a tap on such a cell is how boxes are opened, and nothing else leads there.
/// </summary>
public sealed class UI_Description : Component
{
    public const string ItemType = "item", TechType = "tech", BoxType = "box", InputType = "inputDes";

    private const string RedPointName = "redPoint";

    /// <summary>The cell always describes the item <see cref="_setItemline"/>.</summary>
    public bool b_setThisItem;
    public int _setItemline;

    /// <summary>The cell always shows the text of the term <see cref="inputDes"/>.</summary>
    public bool b_inputDes;
    public string inputDes = "";

    /// <summary>An item id, or the index of a tech node.</summary>
    public int _line;

    public string des = "";

    /// <summary>One of the constants above. A cell without a type shows nothing.</summary>
    public string? type;

    public string? btnName;

    /// <summary>Whether this component lit the cell's red point; a cell that it never lit keeps the point for its owner.</summary>
    private bool b_boxRedPointShown;

    /// <summary>Describes an item; a box asks instead whether to open all of its kind.</summary>
    public void SetItemDes(int itemID) => (type, des, _line) = (
        ItemTable.Row(itemID).type == Rules.Data.Tables.ItemType.randomBox ? BoxType : ItemType, LG.St(ItemTable.Row(itemID).des), itemID);

    public void SetTechDes(string text, int index) => (type, btnName, des, _line) = (TechType, LG.St("L_jihuo"), text, index);

    protected override void OnStart()
    {
        Node.Get<Button>()?.Clicked.Add(() => UI_DescriptionManager.me.OrNull()?.OpenDescription(this));
        if (b_setThisItem) des = LG.St(ItemTable.Row(_setItemline).des);
        else if (b_inputDes) (des, type) = (LG.St(inputDes), InputType);
    }

    protected override void OnFrame()
    {
        bool shown = type == BoxType && UI_DescriptionManager.HoldsAny(_line);
        if (shown == b_boxRedPointShown) return;
        b_boxRedPointShown = shown;
        Node.Find(RedPointName)?.SetActive(shown);
    }
}
