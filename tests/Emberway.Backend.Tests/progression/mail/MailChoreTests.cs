/*
 * Runs the mail chore against a game's data folder and then opens a server on the same data to see
 * which letters arrived. The exit code tells the outcomes apart: 0 for sent, 1 for a folder that
 * is in use or wrong, 2 for attachments that cannot be read.
 */
namespace Emberway.Backend.Tests.Progression.Mail;

using Emberway.Backend.Progression.Mail;
using Emberway.Rules.Progression.Mail;

public sealed class MailChoreTests : GameFolderTest
{
    [Fact]
    public void AGamesDataFolderGetsTheMailInItsServerOnceTheGameIsClosedAndAWrongFolderGetsNoDatabase()
    {
        string account = PlayedGuest("a player");
        var output = new StringWriter();
        string[] mail = ["--data", GameFolder, "--to", account, "--text", "Gift|For you", "--get", "20=50"];
        string stray = Path.Combine(GameFolder, "nothing-here");

        // The lock is released before the later runs, so the same arguments fail here and succeed
        // below.
        using (HoldTheGamesLock())
            Assert.Equal(1, MailChore.Run(mail, output));
        Assert.Equal(1, MailChore.Run(["--data", stray, "--to", account, "--text", "Gift|For you"], output));
        // The chore's output becomes the failure message.
        Assert.True(MailChore.Run(mail, output) == 0, output.ToString());

        // The refused run must not create the folder it was pointed at.
        Assert.False(Directory.Exists(stray));
        Assert.False(File.Exists(Path.Combine(GameFolder, "backend.db")));
        using var reopened = new BackendServer(Options);
        var letters = reopened.WithAccount(account, call => call.Section<Mailbox>().letters);
        Assert.Contains(letters, letter => MailBody.Read(letter.body)?.get == "20=50");
    }

    /// <summary>
    /// One bad part refuses the whole mail, as with 20=50 beside gold=10. The first case joins its
    /// pairs with a comma, where the mailbox splits at a bar.
    /// </summary>
    [Theory]
    [InlineData("1=2000000,20=500")]
    [InlineData("20=50|gold=10")]
    [InlineData("20=-5")]
    public void AttachmentsThatTheMailboxCannotReadAreRefusedAndSendNothing(string get)
    {
        string account = PlayedGuest("a player");
        var output = new StringWriter();

        Assert.Equal(2, MailChore.Run(["--data", GameFolder, "--to", account, "--text", "Gift|For you", "--get", get], output));

        Assert.Contains("Cannot read the attachments", output.ToString(), StringComparison.Ordinal);
        using var reopened = new BackendServer(Options);
        Assert.DoesNotContain(reopened.WithAccount(account, call => call.Section<Mailbox>().letters),
            letter => MailBody.Read(letter.body)?.get == get);
    }
}
