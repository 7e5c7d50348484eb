using Emberway.Backend.Hosting;
using Emberway.Backend.Progression.Mail;

if (args is ["mail", .. var mailArgs])
    return MailChore.Run(mailArgs);

try
{
    await BackendHost.RunAlone(args);
}
catch (InvalidDataException refusal)
{
    // A database that cannot be trusted: one sentence for the operator, and nothing started.
    Console.Error.WriteLine(refusal.Message);
    return 1;
}
return 0;
