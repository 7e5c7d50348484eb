using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Emberway.Desktop;

/// <summary>What each part of the close took, for the log: a close that a busy machine makes slow says where it waited.</summary>
internal sealed class CloseTimes
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly StringBuilder parts = new();
    private double last;

    /// <summary>Ends the part of that name here.</summary>
    public void Mark(string part)
    {
        double now = watch.Elapsed.TotalSeconds;
        parts.Append(CultureInfo.InvariantCulture, $"{(parts.Length == 0 ? "" : ", ")}{part} {now - last:0.00}");
        last = now;
    }

    /// <summary>The whole, then each part, in seconds.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{last:0.00} s ({parts})");
}
