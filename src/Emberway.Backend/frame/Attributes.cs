namespace Emberway.Backend.Frame;

/// <summary>
/// Makes <c>static object? Name(Call call)</c> a function that the game can call. It may return any record, anonymous
/// object, tree or text.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CloudFunctionAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    /// <summary>What it writes is not play: a new account still counts as new afterwards.</summary>
    public bool Housekeeping { get; init; }
}

/// <summary>
/// Makes <c>static object? Name(Call call)</c> supply an element of the login reply; null stands for "nothing".
/// Features that share a table element each give the <paramref name="key"/> of their part, with dots for depth.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LoginElementAttribute(int index, string key = "") : Attribute
{
    public int Index { get; } = index;
    public string Key { get; } = key;
}

/// <summary>
/// Runs <c>static void Name(Call call)</c> once for each account, before its first function: the starting state.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NewAccountAttribute : Attribute;

/// <summary>Runs <c>static void Name(Call call)</c> before every function, to catch up with the time that has passed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UpkeepAttribute : Attribute;

/// <summary>
/// Serves GET requests for a path, without a session, by <c>static ServerReply Name(ServerRequest, BackendServer)</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PublicRouteAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}

/// <summary>Makes a record a section of the account document. The name is stored, so it must never change.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SectionAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// Makes a record an entry of a ledger: one of many that an account keeps by key, each stored by itself, so that a call
/// reads and writes only the entries that it touches (<see cref="Account.Ledger{T}"/>). The name is stored, as a section's.
/// </summary>
/// <param name="mostKept">Beyond this many, adding one drops the oldest that <see cref="ILedgerEntry.MayBeDropped"/>.</param>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LedgerAttribute(string name, int mostKept) : Attribute
{
    public string Name { get; } = name;
    public int MostKept { get; } = mostKept;
}
