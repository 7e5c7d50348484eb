namespace Emberway.Rules.Platform;

/// <summary>The names and exact texts that the game and the backend agree on.</summary>
public static class Wire
{
    /// <summary>A call is a POST of its request record to this path followed by its name.</summary>
    public const string CallPath = "/Client/";

    public const string TicketHeader = "X-Session-Ticket";
    public const int ShortestPassword = 6;

    public const string UserNotFound = "User not found";
    public const string WrongCredentials = "Invalid email address or password";
    public const string EmailTaken = "Email address not available";
    public const string AlreadyLinked = "User already linked to a different account";
}
