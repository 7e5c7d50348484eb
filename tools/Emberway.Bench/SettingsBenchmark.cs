/*
 * Times a changed setting and its save together, with Meter.Measure, on a storage in a new
 * temporary folder that is deleted before the figure is yielded.
 */
namespace Emberway.Bench;

using Emberway.Engine.App;
using Emberway.Engine.Platform;

/// <summary>Saving a journal of 4 KB that changes every time, as the game does many times a frame.</summary>
internal sealed class SettingsBenchmark : Benchmark
{
    public override IEnumerable<Figure> Run()
    {
        Console.WriteLine("# settings_save_ms: a save of a 4 KB journal that changes every time, on the disk (file and folder "
            + "flushed) when it returns; the mean of 2,000.");
        var folder = Directory.CreateTempSubdirectory("emberway-");
        App.Start(new Host { Storage = new Storage(folder.FullName) });
        string journal = new('x', 4096);
        int count = 0;
        var cost = Meter.Measure(2000, () =>
        {
            // The counter goes on through the warm-up and the measured repeats, so no value equals
            // the one before; without it, a save would find the same journal again.
            Settings.SetString("journal", journal + count++);
            Settings.Save();
        });
        folder.Delete(recursive: true);
        yield return new Figure("settings_save_ms", cost.Milliseconds);
    }
}
