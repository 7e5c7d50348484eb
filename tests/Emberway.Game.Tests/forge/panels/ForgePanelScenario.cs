namespace Emberway.Game.Tests.Forge.Panels;

using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Store;
using Emberway.Testing.Scenario;

/// <summary>A player who works the forge by tapping its panels.</summary>
public abstract class ForgePanelScenario : ForgeScenario
{
    protected const string Chest = "btn_Forge", Results = "btn_overItemGrid", Comparison = "MP_EquipedComparison";

    protected List<Node> ResultIcons => [.. Game.Find(Results).Children.Where(icon => icon.Active)];

    /// <summary>A veteran whose forge has that level, counted from 1.</summary>
    protected static Action<Smithy> AtLevel(int level) => forge =>
    {
        Veteran(forge);
        SetLevel(forge, level - 1);
    };

    /// <summary>A veteran who has cleared 2-8, where auto forge opens, on the server too.</summary>
    protected static void VeteranPastAutoForgesStage(Smithy forge)
    {
        Veteran(forge);
        var mainline = forge.Call.Section<MainlineRecord>();
        (mainline.highestCompletedChapter, mainline.highestCompletedStage) = (2, 8);
    }

    /// <summary>The odds of an age at a forge level, both counted from 1, as the panels should write them.</summary>
    protected static string Odds(int level, int age) =>
        FormattableString.Invariant($"{ForgeDataTables.GetAgeWeights(level - 1)[age - 1]:0.##%}");

    protected void ForgeUntilComparison()
    {
        Game.Tap(Chest);
        Game.WaitUntil(() => Game.Shows(Comparison));
    }

    /// <summary>
    /// A price button's name lies below the shine along its top and above its price, and the price above the button's lip,
    /// so that neither is drawn over the frame's highlights.
    /// </summary>
    protected void AssertThePriceButtonReads(string name)
    {
        var button = Game.Find(name);
        var face = button.Rect.Box;
        var (label, cost) = (Canvases.BoxIn(Game.Find(name + "/Label"), button), Canvases.BoxIn(Game.Find(name + "/Cost"), button));
        Assert.False(label.Overlaps(cost), $"{label} and {cost}");
        Assert.True(label.Max.Y <= face.Max.Y - 25.5f && cost.Min.Y >= face.Min.Y + 17.5f, $"{label} and {cost} in {face}");
    }

    /// <summary>Sells the item of the open comparison, agreeing if that is questioned.</summary>
    protected void SellShownItem()
    {
        Game.Tap("btn_sell");
        if (UI_PopCom.me!.b_iAmOpen) Game.Tap("MP_PopCom/buttonOK");
    }

    /// <summary>The toasts on the screen.</summary>
    protected static List<string> Toasts() => Widgets.ToastTexts();

    protected void AssertToast(string text)
    {
        Game.WaitUntil(() => Toasts().Count > 0, 1);
        Assert.Equal([text], Toasts());
        Game.WaitUntil(() => Toasts().Count == 0);
    }

    /// <summary>Out of hammers, the forge offers the hammer pack in place of its toast; the popup is closed again.</summary>
    protected void AssertHammersOffered()
    {
        Game.WaitUntil(() => UI_HammerPopup.me is not null, 2);
        Assert.Empty(Toasts());
        Game.Tap("MP_HammerPopup/btn_close");
        Game.WaitUntil(() => UI_HammerPopup.me is null);
    }
}
