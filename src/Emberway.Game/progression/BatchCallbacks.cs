namespace Emberway.Game.Progression;

using Emberway.Engine.App;

/// <summary>The callers that wait for the end of a batch.</summary>
internal sealed class BatchCallbacks
{
    private List<Action<bool, string>> waiting = [];

    public void Add(Action<bool, string>? callback)
    {
        if (callback is not null) waiting.Add(callback);
    }

    public void Clear() => waiting.Clear();

    /// <summary>
    /// Answers each once. One that throws does not stop the rest, and one added meanwhile waits for the next batch.
    /// </summary>
    public void Drain(bool success, string message)
    {
        (var answered, waiting) = (waiting, []);
        foreach (var callback in answered) Guard.Run(() => callback(success, message));
    }
}
