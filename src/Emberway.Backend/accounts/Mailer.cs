using System.Net;
using System.Net.Mail;

namespace Emberway.Backend.Accounts;

using Emberway.Backend.Hosting;

/// <summary>Sends plain-text mail by SMTP, or writes it into the outbox folder when no mail server is set.</summary>
internal sealed class Mailer(BackendOptions options)
{
    public void Send(string to, string subject, string body)
    {
        if (options.Smtp.Host == "")
            WriteToOutbox(to, subject, body);
        else
            SendBySmtp(options.Smtp, to, subject, body);
    }

    /// <summary>
    /// A mail is written under a passing name and takes its own only once it is whole, so that whoever collects the outbox
    /// never finds half of one. One that cannot be written, as on a full disk, is removed and refused as a mail that the
    /// mail server did not take.
    /// </summary>
    private void WriteToOutbox(string to, string subject, string body)
    {
        string folder = PrivateFiles.CreateFolder(Path.Combine(options.DataFolder, "outbox"));
        string name = Path.Combine(folder, $"{options.Clock.GetUtcNow():yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml");
        string partial = name + ".part";
        try
        {
            using (var file = new StreamWriter(options.OpenOutboxFile(partial)))
                file.Write(
                    $"From: {options.Smtp.From}\nTo: {to}\nSubject: {subject}\nContent-Type: text/plain; charset=utf-8\n\n{body}\n");
            File.Move(partial, name);
        }
        catch (IOException exception)
        {
            File.Delete(partial);
            // The message names the file, never the recipient.
            Log.Error($"[Backend] A mail could not be put into {folder}: {exception.Message}");
            throw Refusal.MailNotSent();
        }
        Log.Info($"[Backend] No mail server is set: a mail was put into {folder}");
    }

    private static void SendBySmtp(SmtpOptions smtp, string to, string subject, string body)
    {
        using var client = new SmtpClient(smtp.Host, smtp.Port) { EnableSsl = smtp.UseTls, Timeout = 15_000 };
        if (smtp.User != "")
            client.Credentials = new NetworkCredential(smtp.User, smtp.Password);

        try
        {
            client.Send(smtp.From, to, subject, body);
        }
        catch (SmtpException exception)
        {
            // The exception's own message may name the recipient.
            Log.Error($"[Backend] The mail server did not take a mail: {exception.StatusCode}");
            throw Refusal.MailNotSent();
        }
    }
}
