namespace Emberway.Game;

// TODO(presentation): item grants and the currency bar.
public partial class ItemManager : Component
{
    public static ItemManager? me { get; set; }

    public void LocalResetGoldExpShow() { }

    public void CreatLocalAndShowMoreTypeItems(JsonObject has, bool b_showPopup) { }
}
