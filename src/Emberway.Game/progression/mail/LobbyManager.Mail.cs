namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Progression.Mail;

// The mail's entry: its red point shows while a mail is new, or holds a box of a kind that the player holds, whose cell
// there opens them. The news is fetched when the lobby starts.
public sealed partial class LobbyManager
{
    public Button? btn_out_mail;
    public Node? redPoint_out_mail;

    public void CallMail()
    {
        if (MailBox.b_isSaving)
        {
            Prompts.Term("L_tip_errcaozuopf");
            return;
        }

        if (!MailBox.HasNews)
        {
            Prompts.Term("L_tip_errcaozuopf");
            MailBox.ReGetNews();
            return;
        }

        // The red point goes out with the page's opening: a page that could not be fetched showed no mail.
        CallPopup<UI_Mail>("MP_Mail", mail =>
        {
            Show(redPoint_out_mail, false);
            mail.InitMe();
        });
    }

    public void CloseMail()
    {
        Close("MP_Mail");
        RefreshMailRedPoint();
    }

    private void InitMailButton()
    {
        Bind(btn_out_mail, CallMail);
        MailBox.Changed -= RefreshMailRedPoint;
        MailBox.Changed += RefreshMailRedPoint;
        RefreshMailRedPoint();
        // Each lobby has its own tries of the news: those of an earlier one that failed are not counted against it.
        MailBox.ReGetNews();
    }

    private void RefreshMailRedPoint()
    {
        if (this.IsAlive()) Show(redPoint_out_mail, MailBox.HasMailToTap);
    }
}
