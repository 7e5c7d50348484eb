namespace Emberway.Game.Lobby.UI;

// The entries of the piggy bank, the first purchase and the coin blessing. The scene keeps them hidden.
public sealed partial class LobbyManager
{
    public const string PiggyUseKey = "victoryXunHuanCount";

    // TODO(store): open the piggy bank's popup.
    public void CallMP_PiggyBank() { }

    public void CloseMP_PiggyBank() => Close("MP_PiggyBank");

    // TODO(store): show the piggy bank with its fill while a pack is left.
    public void RefreshPiggyBankOutShow() => Offer(btn_out_piggyBank, false);

    // TODO(store): empty the piggy bank after its purchase, and close its popup.
    public void PiggyBankGetOverSet() { }

    // TODO(store): open the first purchase's popup once it is unlocked.
    public void CallMP_FirstPay() { }

    public void CloseFirstPay() => Close("MP_FirstPay");

    // TODO(store): show the first purchase while one of its stages is on offer.
    public void RefreshFirstPayOutShow() => Offer(btn_out_firstPay, false, CallMP_FirstPay);

    // TODO(store): open the coin blessing's popup, one load at a time.
    public void CallMP_CoinBlessing() { }

    // TODO(store): show the coin blessing, with a red point until it is visited, while it is on offer.
    public void RefreshCoinBlessingEntry() => Offer(btn_out_coinBlessing, false, CallMP_CoinBlessing);

    private void RefreshOfferEntries()
    {
        RefreshFirstPayOutShow();
        RefreshCoinBlessingEntry();
    }
}
