using Emberway.Backend.Hosting;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression.Mail;
using Emberway.Backend.Tracking;

if (args is ["mail", .. var mailArgs])
    return MailChore.Run(mailArgs);

if (args is ["stage", .. var stageArgs])
    return StageChore.Run(stageArgs, Console.Out);

if (args is ["events", .. var eventsArgs])
    return TrackingReport.Run(eventsArgs, Console.Out, Console.Error);

try
{
    await BackendHost.RunAlone(args);
}
catch (Exception refusal) when (refusal is InvalidDataException or IOException or ArgumentException)
{
    // A database that cannot be trusted, no room on its disk, or a wrong setting: one sentence for the operator, and
    // nothing started.
    Console.Error.WriteLine(refusal.Message);
    return 1;
}
return 0;
