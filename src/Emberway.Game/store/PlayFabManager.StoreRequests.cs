namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Presentation.Manager;

// The store's small requests of the daily boxes.
public sealed partial class PlayFabManager
{
    /// <summary>
    /// Claims one daily box. The claim keeps its operation id on every resend, so that a reply lost on the way grants and
    /// charges once; the server answers a resend with the first reply.
    /// </summary>
    /// <param name="onReply">Gets the reply; null when the server refused the claim.</param>
    /// <remarks>A server that could not save the claim leaves it on offer, and <paramref name="onReply"/> is not called.</remarks>
    public void PlayFab_BuyADBox(string typeID, Action<JsonNode?> onReply) =>
        SendADBox(typeID, Chance.NewId(), onReply, 0, refusedForRoom: true);

    /// <param name="refusedForRoom">See <see cref="GiveUpCall"/>.</param>
    private void SendADBox(string typeID, string operationID, Action<JsonNode?> onReply, int attempt, bool refusedForRoom)
    {
        bool ownsWait = attempt == 0 && !UIManager.openWait;
        if (ownsWait) UIManager.openWait = true;
        CallFunction("BuyADBox", CreatePlayFabParam(("rc_typeID", typeID), ("rc_operationId", operationID)), reply =>
        {
            UIManager.openWait = false;
            _networkReconnectCount = 0;
            onReply(reply.FunctionResult);
        }, error =>
        {
            Log.Warning($"[BuyADBox] 请求失败 http={error.HttpCode} msg={error.ErrorMessage}");
            bool refused = refusedForRoom && error.IsDiskFull();
            BackOff(attempt, error, () => SendADBox(typeID, operationID, onReply, attempt + 1, refused), () =>
            {
                UIManager.openWait = false;
                GiveUpCall("BuyADBox", refused, onStay: () => { });
            });
        });
    }
}
