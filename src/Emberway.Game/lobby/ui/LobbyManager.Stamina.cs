using System.Globalization;

namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Rules.Data;

// The stamina timer. It counts from an anchor on the device's clock, so pauses and time in the background count too.
public sealed partial class LobbyManager
{
    public const int TILI_RECOVER_CAP = StaminaRecovery.Cap;
    public const int TILI_BATTLE_COST = Balances.LoopTicketCost;
    public const int TILI_RECOVER_INTERVAL_SEC_DEFAULT = StaminaRecovery.IntervalSeconds;

    public Node? box_tili_revover;
    public Label? tx_tili_recoverTime;

    private int _tiliIntervalSec = TILI_RECOVER_INTERVAL_SEC_DEFAULT;
    private int _tiliRemainSec, _tiliAnchorRemainSec;
    /// <summary>When the timer was last counted, in real time: the device's clock, which the player can set, earns nothing.</summary>
    private double _tiliAnchorRealTime;
    private bool _tiliAnchorValid;
    private Routine? _tiliTickCo;

    /// <summary>Restarts the timer from what the server last reported.</summary>
    public void RefreshTiliRecoverFromServer()
    {
        if (Save is null) return;
        _tiliIntervalSec =
            ServerNumber(StaminaRecovery.IntervalKey) is > 0 and int interval ? interval : TILI_RECOVER_INTERVAL_SEC_DEFAULT;
        _tiliRemainSec = ServerNumber(StaminaRecovery.RemainKey) is >= 0 and int remain ? remain : _tiliIntervalSec;
        (_tiliAnchorRealTime, _tiliAnchorRemainSec, _tiliAnchorValid) = (Clock.RealTime, _tiliRemainSec, true);

        ShowTili();
        if (IsActiveAndEnabled) _tiliTickCo ??= StartRoutine(IE_TickTiliRecover());
    }

    /// <summary>A number of the account's time record; null when it is missing or no number.</summary>
    private static int? ServerNumber(string key) => Number(Save?.dic_saveTime_data, key);

    private static int? Number(Dictionary<string, string>? record, string key) =>
        int.TryParse(record?.GetValueOrDefault(key), CultureInfo.InvariantCulture, out int number) ? number : null;

    private IEnumerator<Wait> IE_TickTiliRecover()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            TickTili();
        }
    }

    private void TickTili()
    {
        if (!_tiliAnchorValid) return;
        RecomputeTiliFromAnchor();
        ShowTili();
    }

    private void RecomputeTiliFromAnchor()
    {
        if (Save is not { } save) return;
        double now = Clock.RealTime;
        int before = save.dic_haveItems.GetValueOrDefault(ItemIds.Stamina);
        long elapsed = Math.Max(0, (long)(now - _tiliAnchorRealTime));

        (int count, _tiliRemainSec) = StaminaRecovery.Settle(before, _tiliAnchorRemainSec - elapsed, _tiliIntervalSec);
        _tiliAnchorRemainSec = _tiliRemainSec > 0 ? _tiliRemainSec : _tiliIntervalSec;

        // Only the seconds that were counted are used up: the fraction left over belongs to the next tick.
        _tiliAnchorRealTime = count >= TILI_RECOVER_CAP ? now : _tiliAnchorRealTime + elapsed;

        if (count == before) return;
        save.dic_haveItems[ItemIds.Stamina] = count;
        ItemManager.me.OrNull()?.LocalResetGoldExpShow();
    }

    private void ShowTili()
    {
        UpdateTiliBoxVisibility();
        UpdateTiliRecoverTimeText();
    }

    private void UpdateTiliBoxVisibility() =>
        Show(box_tili_revover, (Save?.GetLocalItemCount(ItemIds.Stamina) ?? 0) < TILI_BATTLE_COST);

    private void UpdateTiliRecoverTimeText() =>
        tx_tili_recoverTime.OrNull()?.Text = UIManager.FormatClock(_tiliRemainSec);
}
