using System.Collections.Concurrent;

namespace Emberway.Packer;

using Emberway.Engine.Assets;

/// <summary>Gathers the mistakes of one run, so that an author sees them all at once.</summary>
internal sealed class Faults
{
    private readonly ConcurrentQueue<ContentException> found = [];

    public bool Any => !found.IsEmpty;

    public void Add(ContentException fault) => found.Enqueue(fault);

    /// <summary>Runs the work and notes what it throws, against <paramref name="path"/> unless it names a place itself.</summary>
    public void Guard(string path, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            var cause = e is AggregateException several ? several.GetBaseException() : e;
            Add(cause as ContentException ?? new ContentException(path, 0, cause.Message, cause));
        }
    }

    public List<ContentException> ToList() => [.. found.DistinctBy(fault => fault.Message)];
}
