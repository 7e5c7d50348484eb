using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberway.Desktop.Window;

// A sentence in place of the game, for a failure that the player has to put right before the game can start.
public sealed partial class Window
{
    private const int MessageFontSize = 20, MessageMargin = 24;

    /// <summary>Shows the text until the player closes the window, it is gone, or the process is asked to end.</summary>
    /// <param name="tell">Tells of it elsewhere, such as in the log, once a request to end would end only the showing:
    /// whoever reads it and then asks the game to end sees it end as it does after the message.</param>
    public static void ShowMessage(string text, Action? tell = null)
    {
        bool ended = false;
        void End(PosixSignalContext context) => (context.Cancel, ended) = (true, true);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, End);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, End);
        tell?.Invoke();
        Raylib.SetTargetFPS(15);
        while (!ended && !Raylib.WindowShouldClose() && !WindowGone.IsGoneAsTheFrameBegins())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(38, 28, 24, 255));

            // The renderer blends premultiplied colours behind the library's back; its font needs plain alpha.
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.BeginBlendMode(BlendMode.Alpha);
            int y = Raylib.GetScreenHeight() / 3;
            foreach (string line in Wrap(text, Raylib.GetScreenWidth() - 2 * MessageMargin))
            {
                Raylib.DrawText(line, MessageMargin, y, MessageFontSize, new Raylib_cs.Color(246, 232, 204, 255));
                y += MessageFontSize * 3 / 2;
            }
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
        }
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string> { "" };
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string longer = lines[^1] == "" ? word : lines[^1] + " " + word;
            if (lines[^1] != "" && Raylib.MeasureText(longer, MessageFontSize) > width) lines.Add(word);
            else lines[^1] = longer;
        }
        return lines;
    }
}
