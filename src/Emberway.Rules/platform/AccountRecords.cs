namespace Emberway.Rules.Platform;

public sealed class LoginWithCustomIDRequest
{
    public string CustomId = "";
    public bool CreateAccount;
    public string TitleId = "";
}

public sealed class LoginWithEmailAddressRequest
{
    public string Email = "";
    public string Password = "";
    public string TitleId = "";
}

public sealed class RegisterPlayFabUserRequest
{
    public string Email = "";
    public string Password = "";
    public string Username = "";
    public string TitleId = "";
}

public sealed class AddUsernamePasswordRequest
{
    public string Email = "";
    public string Password = "";
    public string Username = "";
}

public sealed class SendAccountRecoveryEmailRequest
{
    public string Email = "";
    public string TitleId = "";

    /// <summary>The player's language as the web pages name it ("en", "cn", "tw" or "ko"): the mail and its page speak it.</summary>
    public string Language = "";
}

/// <summary>The answer to a login or a registration.</summary>
public sealed class SessionResult
{
    public string PlayFabId = "";

    /// <summary>Proves the account in every later call. A secret.</summary>
    public string SessionTicket = "";

    public bool NewlyCreated;
}

/// <summary>The answer of a call that has nothing to say but that it worked.</summary>
public sealed class EmptyResult;
