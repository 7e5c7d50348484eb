namespace Emberway.Backend.Frame;

/// <summary>Ends a function with a script error for the client. Nothing that the function did is kept.</summary>
public sealed class ScriptException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;

    public static ScriptException BadParameter(string name) =>
        new("InvalidParameter", $"The parameter {name} is missing or malformed");
}
