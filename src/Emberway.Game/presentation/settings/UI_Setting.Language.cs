/*
 * Lets the player pick a language, and applies it in a routine that prepares the fonts, commits
 * the choice and then asks for a new login. Picking only moves the selection; nothing changes
 * until the player confirms. The routine runs on the bundle manager and can outlive the page, so
 * it carries a request number and checks it after each wait. The page and the routine share the
 * wait flags, which whichever of them ends the request clears.
 */
namespace Emberway.Game.Presentation.Settings;

using Emberway.Core.Assets;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Widgets;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;

// Changing the language is all or nothing: the choice is saved only once its fonts are ready. Then the game logs in again.
public sealed partial class UI_Setting
{
    public Button btn_language_chinese = null!, btn_language_chineseTW = null!;
    public Button btn_language_english = null!, btn_language_kr = null!;
    public Button btn_goChangeLanguage = null!;
    public Node pannel_language = null!;
    public UI_Toggles ui_languageToggles = null!;

    private string selectLanguage = "";
    /// <summary>
    /// The second flag is true only if no wait was showing when the request began, so that ending
    /// it leaves alone a wait opened earlier by other code.
    /// </summary>
    private bool b_languageRequestInFlight, b_ownsLanguageWait;
    /// <summary>
    /// Rises with each request and each disabling of the page. If a request starts as 1 and the
    /// page is then disabled, this becomes 2, and the routine still holding 1 knows it is stale.
    /// </summary>
    private int languageRequestVersion;

    public void CallLenguegePanel()
    {
        pannel_language.SetActive(true);
        UIManager.uiManager?.SetChildOpenPannel(pannel_language);
        SetLanguageButton();
    }

    public void CloseLenguegePanel() => UIManager.uiManager?.SetChildClosePannel(pannel_language);

    public void BtnPageSetMe(string language)
    {
        selectLanguage = LG.GetAvailableLanguage(language);
        ui_languageToggles.BtnSwitchChange(ButtonOf(selectLanguage).Node);
        UIManager.SetImageGray(btn_goChangeLanguage.Node.Get<Image>(), selectLanguage == GetCurrentLanguage());
    }

    public void BtnGoChangeLanguage()
    {
        if (b_languageRequestInFlight) Prompts.Term("L_up_zhengzaicl");
        else if (selectLanguage == GetCurrentLanguage()) Prompts.Term("L_shengxiaozhong");
        else if (BundleManager.me.OrNull() is not { } bundles) Prompts.Term("L_loc_load_failed");
        else
        {
            b_languageRequestInFlight = true;
            b_ownsLanguageWait = !UIManager.openWait;
            UIManager.openWait = true;

            // The bundle service runs it, so that it cleans up even if this page goes.
            bundles.StartRoutine(ChangeLanguageIE(bundles, selectLanguage, ++languageRequestVersion));
        }
    }

    protected override void OnDisable()
    {
        languageRequestVersion++;
        EndLanguageWait();
    }

    private static string GetCurrentLanguage() => LG.GetAvailableLanguage(Localization.Language);

    private void SetLanguageButton() => BtnPageSetMe(GetCurrentLanguage());

    private Button ButtonOf(string language) => language switch
    {
        Localization.SimplifiedChinese => btn_language_chinese,
        Localization.TraditionalChinese => btn_language_chineseTW,
        Localization.Korean => btn_language_kr,
        _ => btn_language_english,
    };

    private IEnumerator<Wait> ChangeLanguageIE(BundleManager bundles, string language, int request)
    {
        // A closed page can still be active, so being enabled is not enough: it must also not be
        // closed, and the number must match.
        bool IsCurrent() => IsActiveAndEnabled && !UIManager.IsClosed(Node) && request == languageRequestVersion;

        try
        {
            bool prepared = false;
            yield return Wait.For(bundles.PrepareLanguageFontsIE(language, outcome => prepared = outcome, IsCurrent));
            if (!IsCurrent()) yield break;

            // The commit is tried only with prepared fonts, and is handed the method that saves
            // the choice.
            bool changed = prepared && LG.TryCommitPreparedLanguage(language, SaveLanguage);
            // Runs after a failure too, so that the selection returns to the language really in
            // force.
            SetLanguageButton();
            if (!changed)
            {
                Prompts.Term("L_loc_load_failed");
                yield break;
            }
            yield return Wait.Frame;
            // The page may have closed during that frame, so it is checked again.
            if (IsCurrent()) AskToLogInAgain();
        }
        finally
        {
            // Reached on every way out, early exits included. Fonts are released even for a stale
            // request, but only the current one may end the wait: for a stale one OnDisable
            // already has, and a newer request may now own it.
            bundles.ReleaseUnusedLanguageFonts();
            if (request == languageRequestVersion) EndLanguageWait();
        }
    }

    private static void SaveLanguage(string language) => SaveFile.Save(LG.LanguageKey, language);

    private static void AskToLogInAgain()
    {
        if (UI_PopCom.me.OrNull() is not { } popup) return;
        popup.CallForcePopCom(LG.St("L_qiehuanyuycg"), LG.St("L_queding"));
        // The popup is shared, so handlers left on its button are removed before this one is
        // added.
        popup.buttonOK.Clicked.Clear();
        popup.buttonOK.Clicked.Add(() =>
        {
            popup.BtnCloseSet();
            LoginCheck.RequestLanguageRelogin();
            PlayFabManager.me.OrNull()?.ErrorToRetrun(b_frmSignOut: false);
        });
    }

    private void EndLanguageWait()
    {
        if (b_ownsLanguageWait) UIManager.openWait = false;
        b_languageRequestInFlight = b_ownsLanguageWait = false;
    }
}
