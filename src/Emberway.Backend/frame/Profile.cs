namespace Emberway.Backend.Frame;

/// <summary>What the frame itself keeps about an account. Times are UTC.</summary>
[Section("profile")]
public sealed class Profile
{
    /// <summary>The time of its first function call.</summary>
    public DateTime created;

    /// <summary>A function has accepted play on this account, so the game's local journals must be kept from now on.</summary>
    public bool played;
}
