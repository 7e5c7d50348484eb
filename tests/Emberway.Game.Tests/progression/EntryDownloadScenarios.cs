namespace Emberway.Game.Tests.Progression;

using Emberway.Game.Lobby.UI;
using Emberway.Game.Progression.Mail;
using Emberway.Game.Tests.Assets.Downloads;
using Emberway.Testing;

/// <summary>The lobby's reward entries in the edition whose pages come once their bundles have been fetched.</summary>
public sealed class EntryDownloadScenarios : MiniGameDownloadTest
{
    /// <summary>
    /// A tap on an entry whose page cannot be fetched showed nothing: its red point stays lit, and goes out once the page
    /// opens.
    /// </summary>
    [Theory]
    [InlineData("btn_out_mail", "pack_mp_mail", "MP_Mail")]
    [InlineData("btn_out_7day", "pack_mp_7day", "MP_7Day")]
    [InlineData("btn_out_task", "pack_m_task", "M_Task")]
    [InlineData("btn_out_autoIncome", "pack_mp_autoincome", "MP_AutoIncome")]
    public void TheRedPointOfAPageThatCouldNotBeFetchedStaysLit(string entry, string bundle, string page)
    {
        // Stage 1-2 opens the sign-in.
        Game.Arrange(call => ProgressionScenario.Clear(call, 1, 2));
        Game.EnterLobby();
        // An hour away leaves idle income to collect; the login itself finishes the day's first task.
        Game.WaitUntil(() => LobbyManager.me!.HasAutoIncomeSnapshotAnchor);
        Game.PassTime(TimeSpan.FromHours(1));
        Game.WaitUntil(() => MailBox.HasNews && Game.Shows(entry + "/redPoint"), seconds: 10);

        Game.AllowError("下载失败");
        Game.Link.Rule = call => call.Request.Path == "/downloads/" + bundle ? Fault.Unreachable : Fault.None;
        Game.Tap(entry);
        Game.WaitUntil(() => Game.Link.Sent.Any(call => call.Request.Path == "/downloads/" + bundle));
        Game.Run(5);
        Assert.False(Game.Shows(page));
        Assert.True(Game.Shows(entry + "/redPoint"), "the red point went out for a page that never opened");

        Game.Link.Rule = _ => Fault.None;
        Game.Tap(entry);
        Game.WaitUntil(() => Game.Shows(page + "/btn_close"));
        Assert.False(Game.Shows(entry + "/redPoint"));
    }
}
