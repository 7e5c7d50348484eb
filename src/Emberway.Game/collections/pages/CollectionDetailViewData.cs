namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Game.Presentation.Language;

/// <summary>
/// Everything the detail popup shows of one skill, pet, egg or research node, and what its buttons do. The page that opens
/// the popup builds one for each showing; the popup knows nothing of the kinds.
/// </summary>
public sealed class CollectionDetailViewData
{
    public string Title { get; set; } = LG.St("L_xiangqing");

    /// <summary>Without one the icon image hides.</summary>
    public Sprite? Icon { get; set; }

    /// <summary>The frame behind the icon; without one, the popup's own.</summary>
    public Sprite? QualityBackgroundSprite { get; set; }

    /// <summary>Whether the icon stands on a light disc: some pets are as dark as the frame's well.</summary>
    public bool IconOnLight { get; set; }

    /// <summary>Carried for the pages; the popup does not read it.</summary>
    public Color QualityColor { get; set; } = Color.White;

    /// <summary>Carried for the pages; the popup does not read it.</summary>
    public string QualityName { get; set; } = "";

    public string DisplayName { get; set; } = "";
    public string LevelText { get; set; } = "";
    public string ProgressText { get; set; } = "";

    /// <summary>The bar's fill; the popup clamps it to 0 … 1.</summary>
    public float ProgressNormalized { get; set; }

    public string Description { get; set; } = "";

    /// <summary>Carried for the pages; the popup does not read it.</summary>
    public string PassiveDescription { get; set; } = "";

    /// <summary>Said when the upgrade cannot go ahead; empty means a default of the popup's.</summary>
    public string UpgradeUnavailableText { get; set; } = "";

    public bool IsEquipped { get; set; }
    public bool IsMaximumLevel { get; set; }

    /// <summary>Whether a press of the upgrade (or complete) button may go ahead.</summary>
    public bool CanUpgrade { get; set; }

    /// <summary>The progress text turns red while the requirement is not met.</summary>
    public bool UseProgressRequirementColor { get; set; }

    public bool ShowProgress { get; set; } = true;

    /// <summary>Only while <see cref="ShowCompleteButton"/> is false.</summary>
    public bool ShowUpgradeButton { get; set; } = true;

    /// <summary>The complete button takes the upgrade button's place.</summary>
    public bool ShowCompleteButton { get; set; }

    public string CompleteButtonText { get; set; } = "";

    /// <summary>The item whose icon stands beside the complete cost; −1 for none.</summary>
    public int CompleteItemID { get; set; } = -1;

    public int CompleteCost { get; set; }

    /// <summary>A rewarded video pays for the complete action.</summary>
    public bool CompleteUsesAD { get; set; }

    public bool CanAffordComplete { get; set; }
    public bool ShowEquipButton { get; set; } = true;

    /// <summary>A fresh model is fetched once a second while it is shown.</summary>
    public bool RefreshEverySecond { get; set; }

    /// <summary>The popup closes after a successful <see cref="TryUpgrade"/>, or before <see cref="UpgradeAction"/>.</summary>
    public bool CloseAfterUpgradeAction { get; set; }

    public bool PlayDefaultUpgradeAudioOnSuccess { get; set; } = true;
    public bool PlayUpgradeEffectOnSuccess { get; set; }

    /// <summary>Empty means "Upgrade", or "Max level" at the maximum.</summary>
    public string UpgradeButtonText { get; set; } = "";

    /// <summary>Empty means "Equip", or "Unequip" while equipped.</summary>
    public string EquipButtonText { get; set; } = "";

    /// <summary>The upgrade attempt: true when it was accepted. It reports its own refusals.</summary>
    public Func<bool>? TryUpgrade { get; set; }

    /// <summary>The model of the same entry, built again from the current state; null when it can no longer be built.</summary>
    public Func<CollectionDetailViewData?>? GetLatestData { get; set; }

    /// <summary>Run in place of <see cref="TryUpgrade"/> when there is none.</summary>
    public Action? UpgradeAction { get; set; }

    public Action? EquipOrUnequip { get; set; }
}
