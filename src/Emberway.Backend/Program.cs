using Emberway.Backend;

await BackendHost.RunAlone(args);
