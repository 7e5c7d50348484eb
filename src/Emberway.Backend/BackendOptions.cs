namespace Emberway.Backend;

/// <summary>What a host decides about the server.</summary>
public sealed class BackendOptions
{
    /// <summary>Holds the database and the mail outbox.</summary>
    public string DataFolder { get; set; } = "";
}
