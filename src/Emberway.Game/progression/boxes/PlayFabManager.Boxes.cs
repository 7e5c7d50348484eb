namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;

// Boxes are opened by the server, all of an item at once; the game takes them off only when the contents come back. Every
// send of one opening names the same operation, which the server carries out once and answers again alike, so a resend
// after a lost reply still brings the contents in. The balances after it take the place of adding them, unless another
// reply has taken in those counts since the send, or a grant of them is still on its way: then the same operation goes
// again, once that grant has settled, for balances of its own; and once more after the opening, when the wait for it ran out.
public sealed partial class PlayFabManager
{
    private const int MostBoxResends = 4;

    /// <summary>The pause before an opening that a busy server refused goes again, when the server names none.</summary>
    private const float BusyBoxPauseSeconds = 2;

    public void SaveToServer_OpenBox(int boxItemID)
    {
        UIManager.uiManager.OrNull()?.CallWaitBuyPannle(true, LG.St("L_kaisuodoing"));
        StartRoutine(OpenBoxBehindTaskClaimIE(boxItemID, new AwaitedTaskClaim(), SaveManager.me.OrNull()));
    }

    /// <summary>A box may hold gold: the opening goes up behind a main task's claim that is still on its way.</summary>
    private IEnumerator<Wait> OpenBoxBehindTaskClaimIE(int boxItemID, AwaitedTaskClaim taskClaim, SaveManager? save)
    {
        yield return Wait.Until(() => SaveManager.me.OrNull() != save || !taskClaim.Holds);
        // Another account came in meanwhile: the boxes that the player chose to open were not its.
        if (SaveManager.me.OrNull() != save)
        {
            UIManager.uiManager.OrNull()?.ForceCloseWaitBuy();
            yield break;
        }

        SendOpenBox(boxItemID, Chance.NewId(), (save, playfabID), recounts: 0, refusedForRoom: true);
    }

    /// <param name="account">Whose boxes these are. A reply that comes once another account plays is that one's, which the
    /// server paid and whose next login reads it: the account that plays now neither gets the contents nor counts their gold,
    /// and nothing is sent again under it, which would open its own boxes.</param>
    /// <param name="recounts">Sends of the answered opening again, for balances that no other reply overtook.</param>
    /// <param name="refusedForRoom">See <see cref="GiveUpCall"/>.</param>
    private void SendOpenBox(int boxItemID, string operation, (SaveManager? Owner, string Player) account, int recounts,
        bool refusedForRoom)
    {
        UIManager.uiManager.OrNull()?.CallWaitBuyPannle(true, LG.St("L_kaisuodoing"));
        // The contents are the server's draw: any item's count may be what the reply states.
        var balances = new ClaimBalances();
        var parameters = CreatePlayFabParam(
            ("rc_boxLine", boxItemID.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("rc_operationId", operation),
            ("rc_withBalance", "1"));
        CallFunction("OpenBox", parameters,
            reply =>
            {
                if (!IsSameAccount(account.Owner, account.Player)) return;
                if (reply.FunctionResult.Get("itemBalances") is { } stated && recounts < ClaimBalances.MostRecounts
                    && balances.MustRecount(stated))
                {
                    ResendOnceTakeable(balances, stated, settled =>
                    {
                        if (IsSameAccount(account.Owner, account.Player))
                            SendOpenBox(boxItemID, operation, account, ClaimBalances.NextRecount(recounts, settled), refusedForRoom: false);
                    });
                    return;
                }

                OpenBox_OverSet(reply.FunctionResult, boxItemID, balances);
                RecountOnceSettled("OpenBox", parameters, null, result => result.Get("itemBalances"), balances,
                    reply.FunctionResult.Get("itemBalances"));
            }, error =>
            {
                if (!IsSameAccount(account.Owner, account.Player)) return;
                bool refused = refusedForRoom && error.IsDiskFull();
                if (_networkReconnectCount > MostBoxResends)
                {
                    UIManager.uiManager.OrNull()?.ForceCloseWaitBuy();
                    GiveUpCall("OpenBox", refused, onStay: () => _networkReconnectCount = 0);
                    return;
                }

                _networkReconnectCount++;
                // A server that answered that it is busy would refuse a send at once alike, and every resend would end in the
                // network error: it is asked again after the pause that it names, or a short one.
                if (IsServerBusy(error)) StartRoutine(ResendOpenBoxIE(boxItemID, operation, account, recounts, refused, error));
                else SendOpenBox(boxItemID, operation, account, recounts, refused);
            });
    }

    private IEnumerator<Wait> ResendOpenBoxIE(int boxItemID, string operation, (SaveManager? Owner, string Player) account,
        int recounts, bool refusedForRoom, PlayFabError busy)
    {
        yield return Wait.For(WaitBetweenTries(Math.Max(GetRetryAfterSeconds(busy), BusyBoxPauseSeconds)));
        if (IsSameAccount(account.Owner, account.Player)) SendOpenBox(boxItemID, operation, account, recounts, refusedForRoom);
    }

    /// <summary>
    /// Takes in an opening: the contents alone, or with the balances after it. Balances that another reply overtook are left
    /// to the next sync, which brings the same counts in.
    /// </summary>
    public void OpenBox_OverSet(JsonNode? result, int boxItemID, ClaimBalances? balances = null)
    {
        UIManager.uiManager.OrNull()?.ForceCloseWaitBuy();
        _networkReconnectCount = 0;
        if (result is null)
        {
            Log.Error("失败：宝箱obj == null");
            return;
        }

        // The contents are a list, alone or with the balances after them. Any other reply, as one of a newer server that this
        // game cannot read, is a failure like "0": it keeps the boxes and shows no empty reward window.
        var stated = result.Get("itemBalances");
        if (result.Text() == "0" || (stated is null ? result : result.Get("item")).ToArrayNode() is not { } contents
            || SaveManager.me.OrNull() is not { } save)
        {
            Log.Error("失败：宝箱数据有误");
            return;
        }

        // The server opened nothing, as when another device opened these boxes: its count of them stands, and the player
        // hears why no reward comes.
        if (contents.Count == 0 && stated is not null)
        {
            if (balances is not { Overtaken: true }) (balances ?? new ClaimBalances()).Apply(stated, "OpenBox");
            Log.Warning($"[OpenBox] The server opened no box {boxItemID}");
            Prompts.Term("L_box_none_to_open");
            return;
        }

        List<string> shown = [];
        int boxes = save.GetLocalItemCount(boxItemID);
        if (stated is null)
        {
            if (boxes > 0) save.SetItemToLocal(boxItemID, boxes, add: false);
        }
        else
        {
            if (balances is not { Overtaken: true }) (balances ?? new ClaimBalances()).Apply(stated, "OpenBox");
            // The balances bring the counts in; what the opening spent and gained still counts for the goals.
            save.RecordSkillTrainingConsumption(boxItemID, boxes, b_add: false, b_record: true);
        }

        foreach (var entry in contents)
        {
            if (!entry.Get("item").TryInt(out int item) || !entry.Get("count").TryInt(out int count)) continue;
            if (stated is null) save.SetItemToLocalNoTip(item, count, add: true);
            else if (item == ItemIds.Gold && count > 0) MainLoopTaskProgress.RecordPaidGold(count);
            shown.Add($"{item}|{count}");
        }

        // A box is mostly opened from the popup that has just granted it. That one is closed first, as its button would:
        // its items fly to their counters, and the contents are shown on their own, not beside the box that held them.
        if (UI_PopShowItem.IsShown)
            UIManager.uiManager.OrNull()?.GetOnceUI(UI_PopShowItem.PanelName)?.Get<UI_PopShowItem>()?.BtnCloseSet();
        LobbyManager.me.OrNull()?.CallItemShow(shown, "", LG.St("L_gongxihuode"));
    }
}
