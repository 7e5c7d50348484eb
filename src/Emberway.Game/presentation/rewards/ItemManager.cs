using System.Globalization;

namespace Emberway.Game.Presentation.Rewards;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;

/// <summary>Takes in the replies that grant a list of items: it adds them to the balances and shows them.</summary>
public sealed class ItemManager : Component
{
    public static ItemManager? me;

    public UI_GoldExpPannel goldExpCom = null!;

    public void LocalResetGoldExpShow() => goldExpCom.LocalResetGoldExpShow();

    /// <param name="result">A cloud function's result as it came.</param>
    public void CreatLocalAndShowMoreTypeItems(JsonNode? result, bool b_showPopup) =>
        CreatLocalAndShowMoreTypeItems(PlayFabManager.jsonStringToHashtable(result), b_showPopup);

    /// <param name="has">Its "item" is a list of "id|count".</param>
    public void CreatLocalAndShowMoreTypeItems(JsonObject? has, bool b_showPopup)
    {
        UIManager.uiManager.OrNull()?.ForceCloseWaitBuy();
        Show_and_ADD([.. has.Get("item").Items().Select(entry => entry.Text())], b_showPopup);
    }

    /// <summary>One "id|count" for each id, in the order of first appearance. A malformed entry is left out.</summary>
    public static List<string> MergeSameItemKey(IEnumerable<string> entries) =>
    [
        .. ReadGrants(entries).GroupBy(grant => grant.ID, grant => (long)grant.Count)
            .Select(counts => FormattableString.Invariant($"{counts.Key}|{Maths.Saturate(counts.Sum())}")),
    ];

    protected override void OnCreate() => me = this;

    protected override void OnDestroy()
    {
        if (me == this) me = null;
    }

    private static void Show_and_ADD(List<string> entries, bool b_showPopup)
    {
        // Every table shown here is what a reply of the backend granted: its counts hold it from then on.
        foreach (var (id, count) in ReadGrants(entries))
            SaveManager.me.OrNull()?.AddServerGrant(id, count);

        if (b_showPopup && MergeSameItemKey(entries) is { Count: > 0 } merged)
            LobbyManager.me.OrNull()?.CallItemShow(merged, "", LG.L_gongxihuode);
    }

    private static IEnumerable<(int ID, int Count)> ReadGrants(IEnumerable<string> entries)
    {
        foreach (string entry in entries)
        {
            if (entry.Split(UIManager.STRING_SEPARATOR) is [var first, var second, ..]
                && int.TryParse(first, CultureInfo.InvariantCulture, out int id)
                && int.TryParse(second, CultureInfo.InvariantCulture, out int count))
                yield return (id, count);
        }
    }

    [StartupHook]
    private static void ResetStatics() => me = null;
}
