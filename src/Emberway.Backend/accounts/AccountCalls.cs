using System.Net.Mail;
using System.Text;

namespace Emberway.Backend.Accounts;

using Emberway.Backend.Hosting;
using Emberway.Backend.Storage;
using Emberway.Rules.Platform;

/// <summary>Logging in, registering and linking an e-mail address.</summary>
internal sealed class AccountCalls(BackendServer server, Database database, Sessions sessions, Passwords passwords)
{
    private const int LongestName = 254;

    // By address and account together, so that a stranger's wrong guesses never lock the owner out.
    private readonly Throttle passwordTries = new(server.Options.Clock, limit: 10, TimeSpan.FromMinutes(15),
        key => Log.Warning($"{Frame.Call.BoundsTag} wrong passwords for account {key.Split('|')[^1]} from one address"));

    private readonly Throttle newGuests = new(server.Options.Clock, server.Options.NewGuestsPerHour, TimeSpan.FromHours(1),
        sender => Log.Warning($"{Frame.Call.BoundsTag} an address makes too many new guests"));

    private readonly Lock[] firstLogins = [.. Enumerable.Range(0, 64).Select(_ => new Lock())];

    /// <summary>The form in which addresses are stored and compared.</summary>
    public static string Normalise(string email) => email.Trim().ToLowerInvariant();

    /// <param name="sender">The network address, by which the new guests that one machine may make are counted.</param>
    public SessionResult Login(LoginWithCustomIDRequest request, string sender)
    {
        if (string.IsNullOrWhiteSpace(request.CustomId) || request.CustomId.Length > LongestName)
            throw Refusal.Invalid("Invalid custom id");

        string guestHash = Secrets.Hash(request.CustomId);
        bool created = false;
        Identity? identity = database.FindByGuest(guestHash);
        if (identity is null)
        {
            if (!request.CreateAccount) throw NotFound();
            // Overlapping first logins of one guest take turns: one creates the account, and is the one new guest that
            // they count against the address, and the others then find it.
            lock (firstLogins[(uint)guestHash.GetHashCode() % firstLogins.Length])
            {
                while ((identity = database.FindByGuestAnew(guestHash)) is null)
                {
                    newGuests.Demand(sender);
                    created = database.TryCreateAccount(NewId(), guestHash, null, server.Now);
                }
            }
        }
        return sessions.Open(identity, created);
    }

    public SessionResult Login(LoginWithEmailAddressRequest request, string sender)
    {
        Identity identity = database.FindByEmail(Normalise(request.Email)) ?? throw NotFound();

        // Keyed by the hash too, so that a new password starts with a clean slate.
        string key = $"{sender}|{identity.PasswordHash}|{identity.Id}";
        passwordTries.Demand(key);
        if (!passwords.Matches(identity.PasswordHash, request.Password))
            throw new Refusal(400, BackendErrorCode.InvalidEmailOrPassword, Wire.WrongCredentials);

        passwordTries.Forget(key);
        return sessions.Open(identity);
    }

    public SessionResult Register(RegisterPlayFabUserRequest request, string sender)
    {
        EmailLogin login = Validate(request.Email, request.Username, request.Password);
        while (!database.TryCreateAccount(NewId(), null, login, server.Now))
        {
            if (database.FindByEmail(login.Email) is { } identity)
                return Registered(identity, request.Password, sender);
        }

        return sessions.Open(database.FindByEmail(login.Email)!, newlyCreated: true);
    }

    /// <summary>
    /// The same registration again means that the first reply was lost: with the address's own password it is the login
    /// that the first would have been, counted as a guess like any other. A user name is drawn anew at each try, so it
    /// tells nothing.
    /// </summary>
    private SessionResult Registered(Identity identity, string password, string sender)
    {
        string key = $"{sender}|{identity.PasswordHash}|{identity.Id}";
        passwordTries.Demand(key);
        if (!passwords.Matches(identity.PasswordHash, password))
            throw EmailTaken();

        passwordTries.Forget(key);
        return sessions.Open(identity);
    }

    public EmptyResult Link(string accountId, AddUsernamePasswordRequest request)
    {
        EmailLogin login = Validate(request.Email, request.Username, request.Password);
        if (database.TryLinkEmail(accountId, login))
            return new EmptyResult();

        Identity identity = database.FindById(accountId)!;
        if (identity.Email is null)
            throw EmailTaken();

        // The same link again means that the first reply was lost. The caller is the account itself.
        passwordTries.Demand($"|{identity.PasswordHash}|{identity.Id}");
        return identity.Email == login.Email && passwords.Matches(identity.PasswordHash, request.Password)
            ? new EmptyResult()
            : throw new Refusal(400, BackendErrorCode.AccountAlreadyLinked, Wire.AlreadyLinked);
    }

    private EmailLogin Validate(string email, string username, string password)
    {
        email = Normalise(email);
        // With a hidden character, or one that a domain's mapping turns into a plain letter, digit or dot, or a domain that
        // ends with the root's dot, it could reach another's inbox as an account of its own.
        if (email.Length > LongestName || Frame.HiddenText.In(email) || email.EnumerateRunes().Any(IsMappedToPlain)
            || !MailAddress.TryCreate(email, out MailAddress? address) || address.Address != email || address.Host.EndsWith('.'))
            throw Refusal.Invalid("Invalid e-mail address");
        if (username.Length is < 3 or > 20 || !username.All(char.IsAsciiLetterOrDigit))
            throw Refusal.Invalid("Invalid user name");
        if (!Passwords.IsAllowed(password))
            throw Refusal.Invalid("Invalid password");
        return new EmailLogin(email, username, passwords.Hash(password));
    }

    /// <summary>
    /// A character that a domain's mapping reads as a plain letter, digit or dot of its own compatibility form, or drops:
    /// full-width and half-width forms, ligatures and the digraphs ĳ, ǆ, ǉ, ǌ and ǳ, letter-like symbols and number forms,
    /// circled, superscript and subscript letters and digits and the modifier letters written above or below the line, the
    /// mathematical alphabets, the circled numbers and units of the CJK blocks, the vertical and small forms of punctuation,
    /// the long s, the ideographic full stop, and the variation selectors and the grapheme joiner. No address that people
    /// use holds one.
    /// </summary>
    private static bool IsMappedToPlain(Rune rune) => rune.Value is >= 0xFF00 and <= 0xFFEF or >= 0xFB00 and <= 0xFB06
        or >= 0x2100 and <= 0x218F or >= 0x2460 and <= 0x24FF or >= 0x2070 and <= 0x209F or >= 0x1D400 and <= 0x1D7FF
        or >= 0x3300 and <= 0x33FF or >= 0x1F100 and <= 0x1F1FF or 0x00AA or 0x00B2 or 0x00B3 or 0x00B9 or 0x00BA or 0x017F
        or 0x3002 or 0x0132 or 0x0133 or >= 0x01C4 and <= 0x01CC or >= 0x01F1 and <= 0x01F3 or >= 0x02B0 and <= 0x02B8
        or >= 0x02E0 and <= 0x02E4 or >= 0x1D2C and <= 0x1D6A or 0x1D78 or >= 0x1D9B and <= 0x1DBF or 0x2C7C or 0x2C7D
        or >= 0x3200 and <= 0x32FF or >= 0xFE10 and <= 0xFE19 or >= 0xFE30 and <= 0xFE6B
        or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF or 0x034F or >= 0x180B and <= 0x180F;

    private string NewId() => server.NewRandom().GetHexString(16);

    private static Refusal NotFound() => new(400, BackendErrorCode.AccountNotFound, Wire.UserNotFound);

    private static Refusal EmailTaken() => new(400, BackendErrorCode.EmailAddressTaken, Wire.EmailTaken);
}
