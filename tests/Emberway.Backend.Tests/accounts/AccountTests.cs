using System.Text;
using System.Text.RegularExpressions;

namespace Emberway.Backend.Tests.Accounts;

using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Rules.Platform;

public class AccountTests : BackendTest
{
    private const string Email = "ash@example.com";
    private const string Password = "open|sesame";

    private ServerReply Register(string email = Email, string password = Password) =>
        Post("RegisterPlayFabUser", new { Email = email, Password = password, Username = "QPabcdef1234" });

    private ServerReply Login(string email = Email, string password = Password) =>
        Post("LoginWithEmailAddress", new { Email = email, Password = password });

    private ServerReply Link(string email, string? ticket = null) =>
        Post("AddUsernamePassword", new { Email = email, Password, Username = "QPabcdef1234" }, ticket ?? Player.SessionTicket);

    private ServerReply LoadWith(string ticket) => Post("ExecuteCloudScript", new { FunctionName = "GetUserItems" }, ticket);

    private string RequestResetToken()
    {
        Expect<EmptyResult>(Post("SendAccountRecoveryEmail", new { Email }));
        string mail = Directory.GetFiles(Path.Combine(Options.DataFolder, "outbox")).Single();
        string token = Regex.Match(File.ReadAllText(mail), @"/reset-password\?token=(\w+)").Groups[1].Value;
        File.Delete(mail);
        return token;
    }

    private int Reset(string token, string password) =>
        Server.Handle(new ServerRequest("POST", "/reset-password", Encoding.UTF8.GetBytes($"token={token}&password={password}")))
            .Status;

    [Fact]
    public async Task OverlappingFirstLoginsMakeOneAccount()
    {
        _ = Server;
        using var together = new Barrier(20);
        SessionResult[] logins = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Factory.StartNew(() =>
        {
            together.SignalAndWait();
            return LoginGuest("FALLBACK_0A1B2C3D");
        }, TaskCreationOptions.LongRunning)));

        Assert.Single(logins.DistinctBy(login => login.PlayFabId));
        Assert.Single(logins, login => login.NewlyCreated);
    }

    [Fact]
    public async Task AnAddressClaimedAtOnceByRegistrationsAndLinksHasOneOwner()
    {
        Options.NewGuestsPerHour = 20;
        SessionResult[] guests = [.. Enumerable.Range(0, 10).Select(guest => LoginGuest($"guest {guest}"))];
        using var together = new Barrier(20);
        ServerReply[] replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(claim => Task.Factory.StartNew(() =>
        {
            together.SignalAndWait();
            return claim % 2 == 0 ? Register() : Link(Email, guests[claim / 2].SessionTicket);
        }, TaskCreationOptions.LongRunning)));

        // A registration with the owner's own password is the login that it would have been; no claim makes a second owner.
        string owner = Server.AccountIdOfEmail(Email)!;
        Assert.Equal(owner, Expect<SessionResult>(Login()).PlayFabId);
        Assert.All(replies.Where((_, claim) => claim % 2 == 0), reply => Assert.Equal(owner, Expect<SessionResult>(reply).PlayFabId));
        var links = replies.Where((reply, claim) => claim % 2 == 1 && reply.Status == 200).ToList();
        Assert.True(links.Count <= 1, $"{links.Count} links");
    }

    [Fact]
    public void ARegistrationSentAgainIsItsLoginAndAStrangersGuessesAtItAreCounted()
    {
        var first = Expect<SessionResult>(Register());
        var again = Expect<SessionResult>(Register(" Ash@example.com"));
        Assert.Equal((first.PlayFabId, false), (again.PlayFabId, again.NewlyCreated));
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);

        for (int guess = 0; guess < 10; guess++)
            ExpectRefusal(Register(password: $"guess {guess}"), BackendErrorCode.EmailAddressTaken);
        ExpectRefusal(Register(), BackendErrorCode.APIRequestLimitExceeded);
    }

    /// <summary>
    /// A registration of a taken address tries the same password as a login would: one count of guesses for both, by the
    /// sender's address, and the account's ban.
    /// </summary>
    [Fact]
    public void ARegistrationOfATakenAddressSharesTheLoginsGuessesAndItsBan()
    {
        string owner = Expect<SessionResult>(Register()).PlayFabId;
        for (int guess = 0; guess < 5; guess++)
        {
            ExpectRefusal(Login(password: $"login guess {guess}"), BackendErrorCode.InvalidEmailOrPassword);
            ExpectRefusal(Register(password: $"register guess {guess}"), BackendErrorCode.EmailAddressTaken);
        }
        ExpectRefusal(Login(), BackendErrorCode.APIRequestLimitExceeded);
        ExpectRefusal(Register(), BackendErrorCode.APIRequestLimitExceeded);
        ServerReply FromHome() =>
            Post("RegisterPlayFabUser", new { Email, Password, Username = "QPabcdef1234" }, sender: "198.51.100.7");
        Assert.Equal(owner, Expect<SessionResult>(FromHome()).PlayFabId);

        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(Options.DataFolder, "backend.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE accounts SET banned = 1";
            command.ExecuteNonQuery();
        }
        ExpectRefusal(FromHome(), BackendErrorCode.AccountBanned);
        ExpectRefusal(Post("RegisterPlayFabUser", new { Email, Password = "a guess", Username = "QPabcdef1234" },
            sender: "198.51.100.7"), BackendErrorCode.EmailAddressTaken);
    }

    [Fact]
    public void RefusalsCarryTheTextsThatTheGameMatches()
    {
        var registered = Expect<SessionResult>(Register());

        Assert.Equal(200, LoadWith(registered.SessionTicket).Status);
        Assert.Equal(registered.PlayFabId, Expect<SessionResult>(Login(" ASH@example.com")).PlayFabId);
        Assert.Equal("User not found", ExpectRefusal(Login("ahs@example.com"), BackendErrorCode.AccountNotFound).ErrorMessage);
        Assert.Equal("Invalid email address or password",
            ExpectRefusal(Login(password: "wrong one"), BackendErrorCode.InvalidEmailOrPassword).ErrorMessage);
        Assert.Equal("Email address not available",
            ExpectRefusal(Register(password: "another one"), BackendErrorCode.EmailAddressTaken).ErrorMessage);
        ExpectRefusal(Post("LoginWithCustomID", new { CustomId = "stranger" }), BackendErrorCode.AccountNotFound);
        ExpectRefusal(Post("LoginWithCustomID", new { CustomId = "", CreateAccount = true }), BackendErrorCode.InvalidParams);
        ExpectRefusal(Post("LoginWithCustomID", new { CustomId = 5 }), BackendErrorCode.InvalidParams);
        ExpectRefusal(Register("new@example.com", "short"), BackendErrorCode.InvalidParams);
        ExpectRefusal(Register("a@example.com\nBcc: b@example.com"), BackendErrorCode.InvalidParams);
    }

    /// <summary>
    /// An address with a character that no one sees, which the mail's domain mapping may drop, or one that turns the text
    /// around, is refused; one of visible letters of any script is an address of its own.
    /// </summary>
    [Fact]
    public void AnAddressWithHiddenCharactersIsRefused()
    {
        Register();
        foreach (string hidden in (string[])["ash@example.com\u200b", "ash@ex\u00adample.com", "a\u200bsh@example.com",
            "ash@exa\u200dmple.com", "\u202eash@example.com", "ash@example.com\ufeff", "ash@exam\u2028ple.com",
            // Letters that the domain's mapping turns into others, so that the mail reaches the inbox of the plain address:
            // full-width ones, a ligature, a dot of another script, and those of the name's part alike.
            "ash@\uff45\uff58\uff41\uff4d\uff50\uff4c\uff45.com", "ash@example.\uff43om", "ash@of\ufb01ce.example",
            "ash@example\u3002com", "\uff41sh@example.com", "ash@\u2170nfo.example", "ash@\U0001d41example.com",
            "\u017fam@example.com",
            // Letters that it turns into two plain ones, or into a plain one from above or below the line, circled numbers,
            // a small full stop, and the variation selectors and joiner that it drops.
            "ash@\u0133ssel.example", "ash@\u01c9ubljana.example", "ash@a\u01f3e.example", "ash@ex\u1d43mple.com",
            "ash@example.co\u1d50", "ash@e\u02e3ample.com", "ash@\u02b7ww.example", "ash@\u3251.example",
            "ash@example\ufe52com", "ash@exa\ufe0fmple.com", "ash@exa\U000e0100mple.com", "ash@exa\u034fmple.com",
            "ash@exa\u180bmple.com", "ash@\u2c7cobs.example",
            // The domain written as a root-relative name, which the mail's servers read as the plain one.
            "ash@example.com.", "ash@EXAMPLE.com."])
        {
            Assert.Equal("Invalid e-mail address",
                ExpectRefusal(Register(hidden), BackendErrorCode.InvalidParams).ErrorMessage);
            ExpectRefusal(Link(hidden), BackendErrorCode.InvalidParams);
        }
        // Plus signs, dots and capitals as people type them, another script's domain, and a letter beyond the first plane;
        // and the addresses of people who write in Cyrillic, Greek, Chinese, Japanese, Korean, Thai, Arabic, Hindi and
        // accented Latin, in the name's part and the domain's alike.
        foreach (string visible in (string[])["ash@ex\u0430mple.com", "\u00e9lise@example.com", "Ash.Grey+Games@Example.COM",
            "ash@b\u00fccher.example", "\U00020000ash@example.com", "иван.петров@почта.рф", "ΣΩΚΡΑΤΗΣ@παράδειγμα.ελ",
            "用户+游戏@例子.中国", "たなか.ゆき@例え.jp", "김민준@예시.한국", "สมชาย@ตัวอย่าง.ไทย", "محمد@مثال.مصر",
            "राम@उदाहरण.भारत", "françois.müller-øberg@exämple.de", "zoë.ñúñez@correo.es", "ẞtraße@straße.de"])
            Expect<SessionResult>(Register(visible));
    }

    /// <summary>
    /// An account whose address was taken before such letters were refused still logs in, and is still mailed a new
    /// password: the refusal is only of new addresses.
    /// </summary>
    [Fact]
    public void AnAccountWhoseAddressIsNowRefusedStillLogsInAndResetsItsPassword()
    {
        const string Older = "\uff41sh@example.com";
        string id = Expect<SessionResult>(Register()).PlayFabId;
        Reopen();
        string file = Path.Combine(Options.DataFolder, "backend.db");
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE accounts SET email = $email WHERE id = $id";
            command.Parameters.AddWithValue("$email", Older);
            command.Parameters.AddWithValue("$id", id);
            Assert.Equal(1, command.ExecuteNonQuery());
        }

        Assert.Equal(id, Expect<SessionResult>(Login(Older)).PlayFabId);
        Expect<EmptyResult>(Post("SendAccountRecoveryEmail", new { Email = Older }));
        string mail = File.ReadAllText(Directory.GetFiles(Path.Combine(Options.DataFolder, "outbox")).Single());
        Assert.Contains(Older, mail, StringComparison.Ordinal);
    }

    [Fact]
    public void AGuestLinksOneFreeAddress()
    {
        Register("taken@example.com");

        ExpectRefusal(Link("taken@example.com"), BackendErrorCode.EmailAddressTaken);
        Expect<EmptyResult>(Link(Email));
        Expect<EmptyResult>(Link(Email));
        Assert.Equal("User already linked to a different account",
            ExpectRefusal(Link("other@example.com"), BackendErrorCode.AccountAlreadyLinked).ErrorMessage);
        Assert.Equal(Player.PlayFabId, Expect<SessionResult>(Login()).PlayFabId);
    }

    [Fact]
    public void AGuestsNewRunEndsItsEarlierOnesButALinkedAccountKeepsItsDevices()
    {
        string[] runs = [.. Enumerable.Range(0, 3).Select(_ => LoginGuest("one device").SessionTicket)];
        Assert.Equal([200, 200, 401, 200], new[] { 0, 1, 0, 1 }.Select(run => LoadWith(runs[run]).Status));
        // The run that the later one ended is told so, for the game to say that the account is played elsewhere.
        Assert.True(ExpectRefusal(LoadWith(runs[0]), BackendErrorCode.NotAuthenticated).IsSessionTakenOver());

        string[] devices = [Expect<SessionResult>(Register()).SessionTicket, Expect<SessionResult>(Login()).SessionTicket];
        Assert.Equal([200, 200], new[] { 1, 0 }.Select(device => LoadWith(devices[device]).Status));
    }

    /// <summary>
    /// The server remembers an ended run by its ticket's hash, only until the run would have lapsed, and forgets it at a
    /// later login without reading every run that it remembers.
    /// </summary>
    [Fact]
    public void AnEndedRunIsRememberedByItsHashUntilItWouldHaveLapsed()
    {
        string first = LoginGuest("one device").SessionTicket, second = LoginGuest("one device").SessionTicket;
        Assert.Equal(200, LoadWith(second).Status);
        Assert.Equal([Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(first)))],
            EndedSessions("SELECT ticket_hash FROM ended_sessions"));

        // Once the ended run would have lapsed, the next login forgets it, and its ticket is answered as any unknown one.
        Now += Options.SessionLifetime;
        LoginGuest("another device");
        Assert.Empty(EndedSessions("SELECT ticket_hash FROM ended_sessions"));
        Assert.False(ExpectRefusal(LoadWith(first), BackendErrorCode.NotAuthenticated).IsSessionTakenOver());

        Assert.Contains(EndedSessions("EXPLAIN QUERY PLAN DELETE FROM ended_sessions WHERE expires <= 0"),
            step => step.StartsWith("SEARCH ended_sessions USING", StringComparison.Ordinal));
    }

    private List<string> EndedSessions(string sql)
    {
        string file = Path.Combine(Options.DataFolder, "backend.db");
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        List<string> rows = [];
        while (reader.Read()) rows.Add(reader.GetString(reader.FieldCount - 1));
        return rows;
    }

    [Fact]
    public void OnlyALiveTicketOpensAnAccount()
    {
        string ticket = Player.SessionTicket;
        Assert.Equal(200, LoadWith(ticket).Status);
        foreach (string forged in new[] { "", Player.PlayFabId, ticket[..^1], "' OR 1=1 --" })
        {
            PlayFabError refusal = ExpectRefusal(LoadWith(forged), BackendErrorCode.NotAuthenticated);
            Assert.False(refusal.IsSessionExpired() || refusal.IsSessionTakenOver());
        }

        // Only a ticket that was once live is told to have run out of time; the game names the cause to the player.
        Now += Options.SessionLifetime;
        PlayFabError expired = ExpectRefusal(LoadWith(ticket), BackendErrorCode.NotAuthenticated);
        Assert.Equal((401, true), (expired.HttpCode, expired.IsSessionExpired()));
        Assert.False(ExpectRefusal(LoadWith(ticket[..^1]), BackendErrorCode.NotAuthenticated).IsSessionExpired());
    }

    [Fact]
    public void AResetLinkWorksOnceAndEndsOldSessions()
    {
        string ticket = Expect<SessionResult>(Register()).SessionTicket;
        Assert.Equal(200, LoadWith(ticket).Status);
        string expired = RequestResetToken();
        Now += TimeSpan.FromHours(1);
        Assert.Equal(410, Reset(expired, "too+late"));

        string token = RequestResetToken();
        Assert.Equal([400, 200, 410], new[] { Reset(token, "short"), Reset(token, "brand+new"), Reset(token, "once+more") });

        Expect<SessionResult>(Login(password: "brand new"));
        ExpectRefusal(Login(), BackendErrorCode.InvalidEmailOrPassword);
        // The reset is no other device: the player is only asked to log in again.
        Assert.False(ExpectRefusal(LoadWith(ticket), BackendErrorCode.NotAuthenticated).IsSessionTakenOver());
    }

    /// <summary>The mail, its page and the page after the form speak the player's language; a name not known is English.</summary>
    [Theory]
    [InlineData("ko", "Emberway 비밀번호", "새 비밀번호를 정하세요.", "비밀번호가 바뀌었습니다.")]
    [InlineData("cn", "你的 Emberway 密码", "请设置新密码。", "密码已修改。")]
    [InlineData("tw", "你的 Emberway 密碼", "請設定新密碼。", "密碼已修改。")]
    [InlineData("xx", "Your Emberway password", "Choose a new password.", "Your password is changed.")]
    public void TheRecoveryMailAndItsPagesSpeakThePlayersLanguage(string language, string subject, string prompt, string done)
    {
        Register();
        Expect<EmptyResult>(Post("SendAccountRecoveryEmail", new { Email, Language = language }));
        string mail = File.ReadAllText(Directory.GetFiles(Path.Combine(Options.DataFolder, "outbox")).Single());
        Assert.Contains($"Subject: {subject}\n", mail, StringComparison.Ordinal);

        string query = Regex.Match(mail, @"/reset-password(\?\S+)").Groups[1].Value;
        string page = Server.Handle(new ServerRequest("GET", "/reset-password", []) { Query = query }).Text;
        Assert.Contains(prompt, page, StringComparison.Ordinal);

        // The form sends its hidden fields back with the password.
        string form = string.Join('&', Regex.Matches(page, "name=\"(\\w+)\" value=\"([^\"]*)\"")
            .Select(field => $"{field.Groups[1].Value}={field.Groups[2].Value}")) + "&password=brand+new";
        Assert.Contains(done, Server.Handle(new ServerRequest("POST", "/reset-password", Encoding.UTF8.GetBytes(form))).Text,
            StringComparison.Ordinal);
        Expect<SessionResult>(Login(password: "brand new"));
    }

    /// <summary>
    /// A mail that the outbox's disk has no room for, at its first byte or half-way, is refused as a mail not sent, not
    /// failed as a fault, and leaves no part of itself there, nor a link of its own in place of the mail sent before it,
    /// which still works; once there is room, the mail asked for again is whole and works.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void AMailThatTheOutboxHasNoRoomForIsRefusedAndLeavesNothing(int room)
    {
        Register();
        string sent = RequestResetToken();
        var disk = new FillingDisk(room);
        Options.OpenOutboxFile = disk.Open;

        var refusal = ExpectRefusal(Post("SendAccountRecoveryEmail", new { Email }), BackendErrorCode.DownstreamServiceUnavailable);
        Assert.Equal(503, refusal.HttpCode);
        Assert.Empty(Directory.GetFiles(Path.Combine(Options.DataFolder, "outbox")));
        Assert.Equal(200, Server.Handle(new ServerRequest("GET", "/reset-password", []) { Query = $"?token={sent}" }).Status);

        disk.Room = int.MaxValue;
        string token = RequestResetToken();
        Assert.Equal(410, Reset(sent, "brand+new"));
        Assert.Equal(200, Reset(token, "brand+new"));
        Expect<SessionResult>(Login(password: "brand new"));
    }

    [Fact]
    public void GuessesMailsAndFloodsAreThrottled()
    {
        Options.AccountCallsPerMinute = 20;
        Register();
        for (int i = 0; i < 10; i++)
            Login(password: $"guess {i}");
        Assert.Equal(900u, ExpectRefusal(Login(), BackendErrorCode.APIRequestLimitExceeded).RetryAfterSeconds);

        Now += TimeSpan.FromMinutes(15);
        Expect<SessionResult>(Login());
        for (int i = 0; i < 5; i++)
            RequestResetToken();
        ExpectRefusal(Post("SendAccountRecoveryEmail", new { Email }), BackendErrorCode.APIRequestLimitExceeded);

        Now += TimeSpan.FromMinutes(1);
        for (int i = 0; i < 20; i++)
            LoginGuest($"guest {i}");
        ExpectRefusal(Login(), BackendErrorCode.APIRequestLimitExceeded);
    }

    /// <summary>The mail's news opens the account as a function does, so a flood of it waits with the account's functions.</summary>
    [Fact]
    public void ReadingTheNewsCountsAgainstTheAccountsCalls()
    {
        Options.FunctionCallsPerMinute = 3;
        string ticket = Player.SessionTicket;
        ServerReply News() => Post("GetTitleNews", new { Count = 10 }, ticket);
        Assert.Equal([200, 200, 200], new[] { News(), LoadWith(ticket), News() }.Select(reply => reply.Status));
        Assert.Equal(60u, ExpectRefusal(News(), BackendErrorCode.APIRequestLimitExceeded).RetryAfterSeconds);
        ExpectRefusal(LoadWith(ticket), BackendErrorCode.APIRequestLimitExceeded);

        Now += TimeSpan.FromMinutes(1);
        Assert.Equal([200, 200], new[] { News(), LoadWith(ticket) }.Select(reply => reply.Status));
    }

    [Fact]
    public void AStrangersGuessesAndMailsNeitherLockNorSpendTheOwners()
    {
        Register();
        for (int i = 0; i < 12; i++)
            Post("LoginWithEmailAddress", new { Email, Password = $"guess {i}" }, sender: "stranger");
        ExpectRefusal(Post("LoginWithEmailAddress", new { Email, Password }, sender: "stranger"),
            BackendErrorCode.APIRequestLimitExceeded);
        Expect<SessionResult>(Post("LoginWithEmailAddress", new { Email, Password }, sender: "owner"));

        for (int i = 0; i < 6; i++)
            Post("SendAccountRecoveryEmail", new { Email }, sender: "stranger");
        Expect<EmptyResult>(Post("SendAccountRecoveryEmail", new { Email }, sender: "owner"));
    }

    [Fact]
    public void OneAddressMakesOnlySoManyGuests()
    {
        Options.NewGuestsPerHour = 3;
        for (int i = 0; i < 3; i++)
            Expect<SessionResult>(Post("LoginWithCustomID", new { CustomId = $"g{i}", CreateAccount = true }, sender: "farm"));
        ExpectRefusal(Post("LoginWithCustomID", new { CustomId = "g3", CreateAccount = true }, sender: "farm"),
            BackendErrorCode.APIRequestLimitExceeded);
        Expect<SessionResult>(Post("LoginWithCustomID", new { CustomId = "g0", CreateAccount = true }, sender: "farm"));
        Expect<SessionResult>(Post("LoginWithCustomID", new { CustomId = "g3", CreateAccount = true }, sender: "home"));
    }

    /// <summary>
    /// A new guest's logins that overlap, as a game's login sent again while the first is on its way, make one guest of the
    /// address's hour: all are let in, and the address may still make the others.
    /// </summary>
    [Fact]
    public async Task OverlappingFirstLoginsCountAsOneNewGuest()
    {
        const int Guests = 4;
        Options.NewGuestsPerHour = Guests + 1;
        _ = Server;
        foreach (int guest in Enumerable.Range(0, Guests))
        {
            using var together = new Barrier(16);
            ServerReply[] logins = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Factory.StartNew(() =>
            {
                together.SignalAndWait();
                return Post("LoginWithCustomID", new { CustomId = $"new guest {guest}", CreateAccount = true }, sender: "home");
            }, TaskCreationOptions.LongRunning)));

            Assert.All(logins, login => Assert.Equal(200, login.Status));
            Assert.Single(logins.Select(login => Json.Read<SessionResult>(login.Text).PlayFabId).Distinct());
        }
        Expect<SessionResult>(Post("LoginWithCustomID", new { CustomId = "one guest more", CreateAccount = true }, sender: "home"));
        ExpectRefusal(Post("LoginWithCustomID", new { CustomId = "one too many", CreateAccount = true }, sender: "home"),
            BackendErrorCode.APIRequestLimitExceeded);
    }

    [Fact]
    public void GuestsThatNeverPlayedAreRemovedAfterTheDaysSet()
    {
        LoginGuest("idle");
        Player = LoginGuest("player");
        Arrange(call => call.Account.Profile.played = true);
        Now += TimeSpan.FromDays(Options.UnplayedGuestDays + 1);

        LoginGuest("newcomer");
        ExpectRefusal(Post("LoginWithCustomID", new { CustomId = "idle" }), BackendErrorCode.AccountNotFound);
        Assert.False(Expect<SessionResult>(Post("LoginWithCustomID", new { CustomId = "player" })).NewlyCreated);
        Assert.False(Expect<SessionResult>(Post("LoginWithCustomID", new { CustomId = "newcomer" })).NewlyCreated);
    }

    /// <summary>A disk with <see cref="Room"/> bytes left: a file on it takes what fits, and then fails as a full disk does.</summary>
    private sealed class FillingDisk(int room)
    {
        public int Room { get; set; } = room;

        public Stream Open(string path) => new File(this, PrivateFiles.Create(path));

        private sealed class File(FillingDisk disk, FileStream inner) : Stream
        {
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => inner.Length;
            public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

            public override void Write(byte[] buffer, int offset, int count)
            {
                int taken = Math.Min(disk.Room, count);
                inner.Write(buffer, offset, taken);
                disk.Room -= taken;
                if (taken < count) throw new IOException("No space left on device");
            }

            public override void Flush() => inner.Flush();
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();

            protected override void Dispose(bool disposing)
            {
                if (disposing) inner.Dispose();
                base.Dispose(disposing);
            }
        }
    }
}
