namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;

// The two rewards of the mini-game's host. The server decides whether anything is paid today. Each is a held claim: every
// send names one operation, so that a send again after a lost answer gets that answer, with the diamonds as the server
// holds them, and the reward that it paid shows in the game at once.
public sealed partial class PlayFabManager
{
    public const string ShortcutRewardFunction = "OverWebGLAddShortcutReward";
    public const string SidebarRewardFunction = "OverWebGLAddCheBianReward";

    private readonly CurrencyGate hostRewardGate = new();

    /// <param name="onReply">The function's result, its balances already taken in.</param>
    /// <param name="onUnreachable">No answer came, or the currencies could not be had, so nothing was decided.</param>
    public static void PlayFab_WebGLAddShortcutReward(Action<JsonNode?> onReply, Action onUnreachable) =>
        ClaimHostReward(ShortcutRewardFunction, onReply, onUnreachable);

    /// <inheritdoc cref="PlayFab_WebGLAddShortcutReward"/>
    public static void PlayFab_WebGLAddCheBianReward(Action<JsonNode?> onReply, Action onUnreachable) =>
        ClaimHostReward(SidebarRewardFunction, onReply, onUnreachable);

    private static void ClaimHostReward(string function, Action<JsonNode?> onReply, Action onUnreachable)
    {
        if (me.OrNull() is not { } manager)
        {
            onUnreachable();
            return;
        }

        // The claim names the server's day that the panel offered: one tapped just before midnight that reaches the server
        // after it is paid as that day's. The reward's items are the server's to choose, so every balance is watched.
        int offeredDay = SaveManager.me.OrNull()?.taskDayNumber ?? 0;
        var parameters = CreatePlayFabParam(("rc_get", "get"), ("rc_claimDay", offeredDay.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        manager.StartHeldClaim(function, parameters, items: null, manager.hostRewardGate, result =>
        {
            if (result is not null)
            {
                onReply(result);
                return;
            }

            Log.Warning($"{function} 链接失败，稍后重试");
            onUnreachable();
        },
        // Nothing was sent and the reward stays to be claimed: without a word the tap would seem to have done nothing.
        onNoTurn: () =>
        {
            Prompts.Term("L_loc_currency_sync");
            onUnreachable();
        });
    }
}
