using Emberway.Backend.Hosting;

await BackendHost.RunAlone(args);
