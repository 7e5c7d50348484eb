namespace Emberway.Game.Tests.Progression.Mail;

using Emberway.Game.Progression.Mail;
using Emberway.Game.Tests.Assets.Downloads;
using Emberway.Testing;

/// <summary>The mail's entry in the edition whose pages come once their bundles have been fetched.</summary>
public sealed class MailDownloadScenarios : MiniGameDownloadTest
{
    private const string MailBundle = "/downloads/pack_mp_mail";

    /// <summary>
    /// A tap on the entry whose page cannot be fetched showed no mail: its red point stays lit, and goes out once the page
    /// opens.
    /// </summary>
    [Fact]
    public void TheRedPointOfAMailPageThatCouldNotBeFetchedStaysLit()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        Assert.True(Game.Shows("btn_out_mail/redPoint"));

        Game.AllowError("下载失败");
        Game.Link.Rule = call => call.Request.Path == MailBundle ? Fault.Unreachable : Fault.None;
        Game.Tap("btn_out_mail");
        Game.WaitUntil(() => Game.Link.Sent.Any(call => call.Request.Path == MailBundle));
        Game.Run(5);
        Assert.False(Game.Shows("MP_Mail"));
        Assert.True(Game.Shows("btn_out_mail/redPoint"), "the red point went out for a page that never opened");

        Game.Link.Rule = _ => Fault.None;
        Game.Tap("btn_out_mail");
        Game.WaitUntil(() => Game.Shows("MP_Mail/btn_close"));
        Assert.False(Game.Shows("btn_out_mail/redPoint"));
    }
}
