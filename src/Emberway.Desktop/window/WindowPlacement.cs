using System.Globalization;

namespace Emberway.Desktop.Window;

using Emberway.Core.Maths;
using Emberway.Engine.Platform;

/// <summary>
/// Where the window stood and how large it was, in the desktop's pixels (its inside, without the window manager's frame),
/// and whether it was maximised: kept in the data folder when the game closes, so that the next start opens it as the
/// player left it. A maximised window keeps the size and place that it comes back to when it is restored.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximised = false)
{
    /// <summary>The file beside the settings that holds it, as one line: "x y width height", then "maximised" when it was.</summary>
    public const string FileName = "window";

    private const string MaximisedWord = "maximised";

    /// <summary>The kept placement, or null when there is none or its file cannot be read as one.</summary>
    public static WindowPlacement? Read(Storage storage)
    {
        if (storage.Read(FileName) is not { } bytes) return null;
        string[] words = System.Text.Encoding.UTF8.GetString(bytes).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length is not (4 or 5) || (words.Length == 5 && words[4] != MaximisedWord)) return null;
        int[] numbers = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(words[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i])) return null;
        if (numbers[2] <= 0 || numbers[3] <= 0) return null;
        return new WindowPlacement(numbers[0], numbers[1], numbers[2], numbers[3], words.Length == 5);
    }

    public void Write(Storage storage) => storage.Replace(FileName, System.Text.Encoding.UTF8.GetBytes(ToString()));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{X} {Y} {Width} {Height}{(Maximised ? " " + MaximisedWord : "")}");

    /// <summary>
    /// This placement on the monitor that holds most of it, no smaller than the least size and no larger than that monitor,
    /// and moved wholly onto it; null when it lies on no monitor, as after that monitor was taken away, or when the
    /// monitor is smaller than the least size.
    /// </summary>
    public WindowPlacement? FitTo(IEnumerable<Box> monitors, int leastWidth, int leastHeight)
    {
        var self = this;
        var (best, overlap) = monitors.Select(monitor => (monitor, area: self.OverlapWith(monitor)))
            .DefaultIfEmpty().MaxBy(pair => pair.area);
        if (overlap <= 0 || best.Width < leastWidth || best.Height < leastHeight) return null;

        int width = Math.Clamp(Width, leastWidth, (int)best.Width), height = Math.Clamp(Height, leastHeight, (int)best.Height);
        int x = Math.Clamp(X, (int)best.X, (int)(best.X + best.Width) - width);
        int y = Math.Clamp(Y, (int)best.Y, (int)(best.Y + best.Height) - height);
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    private float OverlapWith(Box monitor)
    {
        float across = Math.Min(X + Width, monitor.X + monitor.Width) - Math.Max(X, monitor.X);
        float down = Math.Min(Y + Height, monitor.Y + monitor.Height) - Math.Max(Y, monitor.Y);
        return across > 0 && down > 0 ? across * down : 0;
    }
}
