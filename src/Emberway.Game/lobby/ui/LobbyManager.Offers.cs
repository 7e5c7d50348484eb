namespace Emberway.Game;

// The entries of the piggy bank, the first purchase, the coin blessing and the camp. The scene keeps them hidden.
public sealed partial class LobbyManager
{
    public const string PiggyUseKey = "victoryXunHuanCount";

    // TODO(store): the piggy bank's record, its popup and its purchase.
    public void CallMP_PiggyBank() { }

    public void CloseMP_PiggyBank() => Close("MP_PiggyBank");

    public void RefreshPiggyBankOutShow() => Show(btn_out_piggyBank?.Node, false);

    // TODO(progression): fill the camp's page.
    public void CallCamp() => CallMainPannel("M_Camp");

    public void CloseCamp() => Close("M_Camp");

    // TODO(store): let the piggy bank's popup report a finished purchase.
    private static void InstallPiggyBankHook() { }

    // TODO(store): show and bind the first purchase and the coin blessing while they are on offer.
    private void RefreshOfferEntries()
    {
        Offer(btn_out_firstPay, false);
        Offer(btn_out_coinBlessing, false);
    }

    // TODO(progression): ask for the camp's data, and keep its red point current.
    private void InitCampButton() => BindPage(btn_out_camp, CallCamp);
}
