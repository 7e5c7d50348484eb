namespace Emberway.Game.Presentation.Widgets;

using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;

// Components without behaviour: each only holds the parts of a cell for the screen that fills it.

/// <summary>A hero's portrait. The lobby's one is where other screens read the player's avatar and name.</summary>
public sealed class UI_ChHead : Component
{
    public Node? redPoint, greenPoint;
    public Image? im_head, im_lockMask, im_lockIcon, im_qualityBigBG;
    public Node[] lockNeedHides = [];
    public Label? tx_level, tx_name;
    public Slider? slider_star;

    public int _level { get; set; }
    public string status { get; set; } = "";
    public int chKey { get; set; }
    public int _quality { get; set; }
}

internal sealed class UI_HeadSkin : Component
{
    public Image? im_head, im_qualityBG;
    public Node? lockMask;
    public Label? tx_needLevel;

    public int skinID { get; set; }
}

/// <summary>A fighter's row in the statistics of a battle.</summary>
internal sealed class UI_StatDataChild : Component
{
    public Slider? slider_Damage, slider_Bear, slider_Heal;
    public Image? im_head;
    public Label? tx_level, tx_damage, tx_bear, tx_heal;
}

internal sealed class UI_ListReward : Component
{
    public UI_ListRewardChild? child;
    public Node? itemGridBox;
}

/// <summary>A row of reward slots, with a marker for the current level.</summary>
public sealed class UI_ListRewardChild : Component
{
    public Node[] box = [];
    public Node? ef_nowLevel;
}

internal sealed class UI_Att : Component
{
    public Label? tx_att_damage, tx_att_damageNext, tx_att_rate, tx_att_range;
}
