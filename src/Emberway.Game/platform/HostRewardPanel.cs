namespace Emberway.Game.Platform;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;

/// <summary>
/// What the two host reward panels share: today's flag in the save-time record, the request in flight, and the reply,
/// which pays what the server granted and marks the day's reward as taken.
/// </summary>
public abstract class HostRewardPanel : Component
{
    public bool b_todayGetOver, b_inFlight;

    /// <summary>Shown once today's reward is taken.</summary>
    public Node? obj_taken;

    /// <summary>Shows the item that the reward pays.</summary>
    public Image? im_reward;

    /// <summary>The panel's flag in the save-time record: "1" once today's reward is taken.</summary>
    protected abstract string SaveKey { get; }

    public static bool IsTakenToday(string key) => SaveManager.me.OrNull()?.dic_saveTime_data.GetValueOrDefault(key) == "1";

    // Open at the server's midnight, the panel offers the new day's reward.
    protected override void OnEnable() => SaveManager.ServerDayTurned += ShowNewDay;

    protected override void OnDisable() => SaveManager.ServerDayTurned -= ShowNewDay;

    private void ShowNewDay()
    {
        if (b_inFlight) return;
        b_todayGetOver = IsTakenToday(SaveKey);
        Refresh();
    }

    public void Refresh()
    {
        im_reward?.Sprite = ItemTable.Row(ItemIds.Diamond).icon;
        obj_taken?.SetActive(b_todayGetOver);
        RefreshButtons();
    }

    protected abstract void RefreshButtons();

    public void ToServer_GetReward_OverSet(JsonNode? reply)
    {
        b_inFlight = false;
        bool ofTheDayBefore = false;
        if (reply is not null && reply.Text() != "0" && SaveManager.me.OrNull() is { } save)
        {
            var table = PlayFabManager.jsonStringToHashtable(reply);
            // A send again after a lost answer, answered after the server's midnight, was paid the day before: the new day's
            // reward is still to take, as the server holds.
            ofTheDayBefore = table["paidDay"].TryInt(out int paidDay) && paidDay > 0 && save.taskDayNumber > paidDay;
            // A reply that states the balances after it has had them taken in already; an older server's names only the
            // rewards, which are added.
            bool balancesTaken = table["itemBalances"] is JsonArray;
            if (table["autoItems"] is JsonArray items)
            {
                foreach (var entry in items)
                {
                    if (!entry.Get("item").TryInt(out int item) || !entry.Get("count").TryInt(out int count)) continue;
                    if (!balancesTaken) save.AddServerGrant(item, count);
                    save.CallGetItemTip(item, count);
                }
            }
        }

        if (!ofTheDayBefore)
        {
            b_todayGetOver = true;
            SaveManager.me.OrNull()?.dic_saveTime_data[SaveKey] = "1";
        }
        Refresh();
    }

    /// <summary>A call that never reached the server decided nothing: the reward stays to be claimed.</summary>
    public void ToServer_GetReward_Unreachable()
    {
        b_inFlight = false;
        Refresh();
    }

    protected void SendRequest(Action<Action<JsonNode?>, Action> call)
    {
        b_inFlight = true;
        Refresh();
        call(ToServer_GetReward_OverSet, ToServer_GetReward_Unreachable);
    }

    protected static void Show(Button? button, bool show, bool interactable)
    {
        if (button is null) return;
        button.Node.SetActive(show);
        button.Interactable = interactable;
    }
}
