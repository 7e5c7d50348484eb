using Emberway.Backend.Hosting;
using Emberway.Backend.Progression.Mail;

if (args is ["mail", .. var mailArgs])
    return MailChore.Run(mailArgs);

await BackendHost.RunAlone(args);
return 0;
