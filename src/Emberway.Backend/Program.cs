using Emberway.Backend.Hosting;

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
