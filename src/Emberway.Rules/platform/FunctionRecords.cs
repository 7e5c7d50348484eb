namespace Emberway.Rules.Platform;

public sealed class ExecuteCloudScriptRequest
{
    public string FunctionName = "";
    public Dictionary<string, object?> FunctionParameter = [];
    public bool? GeneratePlayStreamEvent;
}

/// <summary>The backend's answer to a function call. A function that failed is still an answer, with its error.</summary>
public sealed class ExecuteCloudScriptResult
{
    public JsonNode? FunctionResult;
    public ScriptError? Error;

    /// <summary>The function ran, but its result was left out for its size.</summary>
    public bool FunctionResultTooLarge;

    public List<ScriptLog> Logs = [];
}

public sealed class ScriptError
{
    public string Error = "";
    public string Message = "";

    /// <summary>Our server keeps its traces to its own log and leaves this empty.</summary>
    public string StackTrace = "";

    public string MessageOrCode() => string.IsNullOrWhiteSpace(Message) ? Error : Message;
}

/// <summary>A line that a function left for the client's log.</summary>
public sealed class ScriptLog
{
    public string Level = "";
    public string Message = "";
}

public sealed class GetTitleNewsRequest
{
    /// <summary>The most to return; none for all.</summary>
    public int? Count;
}

/// <summary>The title's news that this account may read, oldest first; a news item's <c>Body</c> is JSON text.</summary>
public sealed class GetTitleNewsResult
{
    public List<TitleNewsItem> News = [];
}

public sealed class TitleNewsItem
{
    public string NewsId = "", Title = "", Body = "";
    public DateTime Timestamp;
}
