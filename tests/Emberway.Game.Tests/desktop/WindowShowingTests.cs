namespace Emberway.Game.Tests.Desktop;

using Emberway.Desktop.Window;

/// <summary>
/// The log's lines for the window's changes, from polls a second apart. "F" is a window in focus, "U" one seen out of
/// focus, "M" a minimised one and "M+" a minimised one that the window system calls focused. Between two polls the loop
/// presents 60 frames in focus, 30 out of it and none minimised.
/// </summary>
public sealed class WindowShowingTests
{
    public static TheoryData<string, string, string[]> Polls => new()
    {
        // The window manager hands the focus back before it maps the window, and takes it once more as it does.
        {
            "a restore whose focus comes early and wavers", "F M M+ M M+ F",
            ["Minimised: 60 frames in 1.0 s before (60.0 a second)", "In focus: 0 frames in 4.0 s before (0.0 a second)"]
        },
        // The frames out of focus are told apart from the time minimised, when none were drawn.
        {
            "minimised out of focus", "F U U M F",
            [
                "Out of focus: 60 frames in 1.0 s before (60.0 a second)", "Minimised: 60 frames in 2.0 s before (30.0 a second)",
                "In focus: 0 frames in 1.0 s before (0.0 a second)",
            ]
        },
        {
            "restored without the focus, then clicked", "F M U F",
            [
                "Minimised: 60 frames in 1.0 s before (60.0 a second)", "Out of focus: 0 frames in 1.0 s before (0.0 a second)",
                "In focus: 30 frames in 1.0 s before (30.0 a second)",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void EachChangeOfTheWindowIsLoggedOnceWithTheFramesDrawnBeforeIt(string _, string polls, string[] expected)
    {
        var showing = new WindowShowing();
        List<string> lines = [];
        double now = 0;
        foreach (string poll in polls.Split(' '))
        {
            if (showing.Follow(minimised: poll[0] == 'M', focused: poll is "F" or "M+", now++) is { } line) lines.Add(line);
            Assert.Equal((poll == "F", poll[0] == 'M'), (showing.IsFocused, showing.IsMinimised));
            for (int frame = showing.IsMinimised ? 0 : showing.IsFocused ? 60 : 30; frame > 0; frame--) showing.CountFrame();
        }

        Assert.Equal(expected, lines.Select(line => line.Replace("[Window] ", "")));
    }
}
