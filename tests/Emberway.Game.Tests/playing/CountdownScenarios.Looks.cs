namespace Emberway.Game.Tests.Playing;

using Emberway.Engine.App;
using Emberway.Game.Tests.Presentation.Language;
using Emberway.Testing.Scenario;

// Each countdown's label as a player of each language sees it, in the smallest window and a tall one.
public sealed partial class CountdownScenarios
{
    private static readonly (int Width, int Height)[] LabelWindows = [(360, 640), (720, 1400)];

    /// <summary>
    /// Each label reads as a time in its own language's units, in its own script and font, and stays inside its rectangle
    /// in each window. The pages are photographed as "countdowns/LANGUAGE/ROW_WIDTHxHEIGHT", to be looked at.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryCountdownReadsInItsLanguageAndFitsEachWindow(string locale, string language)
    {
        var faults = new List<string>();
        foreach (var row in Countdowns.Concat(TimerRows))
        {
            try
            {
                OpenWithCurrenciesToSpare(game =>
                {
                    game.Host = game.Host with { Machine = game.Host.Machine with { Locale = locale } };
                    row.Arrange?.Invoke(game);
                }, row.InLobby, row.Open, row.Ready);
                string name = row.Label.Split('/')[^1];
                foreach (var (width, height) in LabelWindows)
                {
                    Display.Resize(width, height);
                    Game.Run(1);
                    // The VIP cards lie at the foot of the store's long page: the player scrolls to them.
                    if (row.Name == "vip_card") Game.PlaceInWindow("vip_0/btn_vipCardDayGet");
                    string text = Game.TextOf(row.Label);
                    if (Seconds(text) is null) faults.Add($"{row.Name} {width}x{height}: \"{text}\" reads as no time");
                    faults.AddRange(ScreenLanguage.Faults(language).Where(fault => fault.Contains("/" + name + ":", StringComparison.Ordinal))
                        .Select(fault => $"{row.Name} {width}x{height}: {fault}"));
                    Game.Photograph(Path.Combine("countdowns", language, $"{row.Name}_{width}x{height}"));
                }
                Display.Resize(720, 1280);
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{row.Name}: could not be played: {failure.Message.Split('\n')[0]}");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
