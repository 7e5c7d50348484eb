using System.Net;

namespace Emberway.Backend.Accounts;

using Emberway.Backend.Hosting;
using Emberway.Backend.Storage;
using Emberway.Rules.Platform;

/// <summary>Mails a link that works once, for an hour, and serves the page on which it sets a new password.</summary>
internal sealed class PasswordRecovery(BackendServer server, Database database, Passwords passwords)
{
    public const string PagePath = "/reset-password";

    // A stranger who asks for mails to someone else's address spends only his own address's allowance, and each mail's
    // link replaces the one before, so the owner's newest mail always works. The address's own allowance bounds the mail.
    private readonly Throttle mailsFromSender = new(server.Options.Clock, limit: 5, TimeSpan.FromDays(1));
    private readonly Throttle mailsToAddress = new(server.Options.Clock, limit: 20, TimeSpan.FromDays(1));
    private readonly Mailer mailer = new(server.Options);

    /// <summary>Answers alike whether or not the address has an account.</summary>
    public EmptyResult SendMail(SendAccountRecoveryEmailRequest request, string sender)
    {
        string email = AccountCalls.Normalise(request.Email);
        string addressHash = Secrets.Hash(email);
        mailsFromSender.Demand($"{sender}|{addressHash}");
        mailsToAddress.Demand(addressHash);
        if (database.FindByEmail(email) is { } identity)
        {
            string token = Secrets.NewToken(), tokenHash = Secrets.Hash(token);
            var before = database.ReplaceResetToken(identity.Id, tokenHash, server.Now.AddHours(1));
            RecoveryTexts texts = RecoveryTexts.In(request.Language);
            try
            {
                mailer.Send(email, texts.Subject, $"""
                    {texts.MailOpening}

                    {server.Options.PublicUrl.TrimEnd('/')}{PagePath}?token={token}&lang={texts.Language}

                    {texts.MailClosing}
                    """);
            }
            catch (Refusal)
            {
                // A mail that was not sent takes nothing from the one sent before it, whose link still works.
                database.PutBackResetToken(identity.Id, tokenHash, before);
                throw;
            }
        }

        return new EmptyResult();
    }

    public ServerReply ServePage(ServerRequest request)
    {
        string token = request.Field("token");
        string tokenHash = Secrets.Hash(token);
        RecoveryTexts texts = RecoveryTexts.In(request.Field("lang"));
        if (!database.HasResetToken(tokenHash, server.Now))
            return Spent(texts);
        if (request.Method != "POST")
            return Form(200, token, texts, texts.Choose);

        string password = request.Field("password");
        if (!Passwords.IsAllowed(password))
            return Form(400, token, texts, texts.LengthRule);

        return database.TryResetPassword(tokenHash, passwords.Hash(password), server.Now)
            ? Page(200, texts, $"<p>{texts.Changed}</p>")
            : Spent(texts);
    }

    private static ServerReply Spent(RecoveryTexts texts) => Page(410, texts, $"<p>{texts.Spent}</p>");

    // The language goes with the form, so that the page after it speaks it too.
    private static ServerReply Form(int status, string token, RecoveryTexts texts, string prompt) => Page(status, texts, $"""
        <form method="post" action="{PagePath[1..]}">
          <p><label for="password">{prompt}</label></p>
          <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
          <input type="hidden" name="lang" value="{texts.Language}">
          <input type="password" id="password" name="password" autocomplete="new-password" required autofocus>
          <button>{texts.Save}</button>
        </form>
        """);

    private static ServerReply Page(int status, RecoveryTexts texts, string content) => ServerReply.Page(status, $$"""
        <!doctype html>
        <html lang="{{PageLanguage(texts.Language)}}">
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta name="referrer" content="no-referrer">
        <title>Emberway</title>
        <style>
          body { font: 18px sans-serif; background: #241a33; color: #fff3dc; max-width: 26em; margin: 15vh auto; padding: 1em }
          h1 { color: #ffb43c }
          input, button { font: inherit; padding: .5em .9em; border: 0; border-radius: .5em }
          button { background: #ffb43c }
        </style>
        <h1>Emberway</h1>
        {{content}}
        </html>
        """);

    /// <summary>The page's language as a browser knows it.</summary>
    private static string PageLanguage(string language) => language switch
    {
        "cn" => "zh-Hans",
        "tw" => "zh-Hant",
        _ => language,
    };
}
