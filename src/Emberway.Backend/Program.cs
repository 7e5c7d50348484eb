using System.Globalization;
using Emberway.Backend.Hosting;
using Emberway.Backend.Progression.Mail;
using Emberway.Backend.Tracking;

if (args is ["mail", .. var mailArgs])
    return MailChore.Run(mailArgs);

if (args is ["events", var folder, .. var rest])
{
    string day = rest is [var given, ..] ? given : DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    TrackingReport.Print(folder, day, Console.Out);
    return 0;
}

await BackendHost.RunAlone(args);
return 0;
