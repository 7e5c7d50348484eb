/*
 * Puts the state of a legacy update on screen and turns the player's clicks into flags and calls
 * on the update manager. The manager calls intit first, which wires the buttons and fills the list
 * that ShowOnly switches. ShowPannel then asks for consent, BtnOKGoDownLoad records it in
 * b_goDownLoad and swaps the prompt for the bar, and SetProgress feeds that bar. The retry and
 * store messages go through ShowOnly, so one of them replaces another. Showing and hiding move the
 * node and leave its active state alone.
 */
namespace Emberway.Game.Assets.Legacy;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Login;

/// <summary>The legacy update's panel on the login screen: the size prompt, the progress bar, and the retry messages.</summary>
public sealed class FileUpdateView : Component
{
    public static FileUpdateView? me;

    private static readonly Vector3 Hidden = new(8000, 0, 0);

    public Slider? load_value;
    public Label? load_txPer;
    public Label? title;
    public Label? tx_des;
    public Label? curFile;
    public Label? msgText;
    public Node? panel;
    public Node? msgPanel;
    public Node? popTip;
    public Node? barTip;
    public Button? retryBtn;
    public Button? gotoAppStoreBtn;
    public Button? retryDownloadFileBtn;
    public Button? btn_okStartDownLoad;
    /// <summary>
    /// Empty until intit fills it, and until then ShowOnly changes the message but switches no
    /// button. Entries may be null, for buttons that are not assigned.
    /// </summary>
    public List<Button?> btns = [];
    public bool b_goDownLoad;
    /// <summary>
    /// Cleared by intit; while it is true, the downloader's stall check ends without stopping the
    /// transfers.
    /// </summary>
    public bool b_downLoadOver;

    /// <summary>
    /// The delegate last added to the retry button, kept so that the next registration can take
    /// exactly that one off.
    /// </summary>
    private Action? retryAction;

    private static LoginCheck? Login => LoginCheck.me.OrNull();

    public void intit(FileUpdateMgr owner)
    {
        b_downLoadOver = false;
        btn_okStartDownLoad.Rebind(BtnOKGoDownLoad);
        gotoAppStoreBtn.Rebind(BtnGOStoreDown);
        retryBtn.Rebind(owner.retryBtnClick);
        retryDownloadFileBtn.Rebind(owner.retryDwonloadFileBtnClick);
        msgPanel?.SetActive(false);
        HidePannel();
        btns = [retryBtn, retryDownloadFileBtn, gotoAppStoreBtn, btn_okStartDownLoad];
    }

    public void VectorShow() => Node.LocalPosition = Vector3.Zero;

    public void VectorHide() => Node.LocalPosition = Hidden;

    public void HidePannel()
    {
        VectorHide();
        Login?.StopIdleCheck();
    }

    /// <summary>Asks whether to fetch that many megabytes.</summary>
    public IEnumerator<Wait> ShowPannel(string size)
    {
        // The texts come from LG, so the prompt waits until the language is set.
        yield return Wait.Until(() => LG.b_setLanguageOver);
        Login?.StopIdleCheck();
        Login?.ClearLoginPannel(true);
        VectorShow();
        barTip?.SetActive(false);
        popTip?.SetActive(true);
        title?.Text = "";
        // The size stands out in the green of the other gains on a cream card, dark enough to read there.
        tx_des?.Text = UIManager.ReplaceF1(LG.St("L_xuyaoupdatef1"), $"<color=#2E9E48>{size}MB</color>");
        btn_okStartDownLoad?.Node.SetActive(true);
    }

    public void BtnOKGoDownLoad()
    {
        Login?.StopIdleCheck();
        Login?.ClearLoginPannel(true);
        popTip?.SetActive(false);
        barTip?.SetActive(true);
        b_goDownLoad = true;
        tx_des?.Text = "";
        btn_okStartDownLoad?.Node.SetActive(false);
    }

    /// <summary>
    /// Takes a share where 1 is the whole: 0.256 reads as 25.6%, and 1.2 fills the bar and reads as
    /// 100.0%.
    /// </summary>
    public void SetProgress(float share, string file)
    {
        load_value?.Value = Math.Clamp(share, 0, 1);
        load_txPer?.Text = $"{Math.Min(share * 100, 100):0.0}%";
        curFile?.Text = file;
    }

    public void ShowRetry(bool show)
    {
        if (show) VectorShow();
        else HidePannel();
        ShowOnly(show ? retryBtn : null, "L_up_wangluocw", show);
    }

    public void ShowReTryDownLoadFile(bool show) =>
        ShowOnly(show ? retryDownloadFileBtn : null, "L_up_wangluocwretry", show);

    /// <summary>The same, with the action that the retry button runs besides its own, registered once however often.</summary>
    public void ShowReTryDownLoadFile(bool show, Action action)
    {
        if (retryDownloadFileBtn is { } button)
        {
            // Without this removal, each failed download would add its action again, and one click
            // would run it several times.
            if (retryAction is not null) button.Clicked.Remove(retryAction);
            button.Clicked.Add(retryAction = action);
        }
        VectorShow();
        ShowReTryDownLoadFile(show);
    }

    public IEnumerator<Wait> ShowGotoAppStore()
    {
        yield return Wait.Until(() => LG.b_setLanguageOver);
        VectorShow();
        ShowOnly(gotoAppStoreBtn, "L_up_dangqiandabbgx", true);
    }

    public void BtnGOStoreDown() => Engine.Platform.Shell.OpenUrl(MyGmaeServerPath.StoreURL());

    public void UpdateComplete()
    {
        Login?.ClearLoginPannel(false);
        curFile?.Text = LG.St("L_up_wancheng");
    }

    protected override void OnCreate()
    {
        me = this;
        VectorHide();
    }

    /// <summary>
    /// Leaves one button of the list active; a null argument matches no assigned button and so
    /// turns them all off. The text is set even when the message panel is being hidden.
    /// </summary>
    private void ShowOnly(Button? shown, string term, bool showMessage)
    {
        foreach (var button in btns) button?.Node.SetActive(button == shown);
        msgText?.Text = LG.St(term);
        msgPanel?.SetActive(showMessage);
    }

    /// <summary>
    /// Drops the static reference at startup, so that no panel of an earlier run is reached through
    /// it before OnCreate sets it again.
    /// </summary>
    [StartupHook]
    private static void Reset() => me = null;
}
