/*
 * Runs the settings and save files on a storage that can simulate a power cut, and checks after a
 * restart what is still there. PowerCutTest gives each test a temporary folder and the means to
 * cut the power; its parameter chooses whether saves are written behind. PowerCutTests has them
 * written within the call, so a save that returned must be found again after CutPower and
 * App.Start.
 */
namespace Emberway.Engine.Tests.Platform;

using Emberway.Engine.App;
using Emberway.Engine.Platform;

/// <summary>The engine on a folder of its own whose power can be cut.</summary>
public abstract class PowerCutTest(bool writesBehind) : EngineTest(new Host
{
    Storage = new Storage(Directory.CreateTempSubdirectory().FullName, simulatesPowerCuts: true) { WritesBehind = writesBehind },
})
{
    protected static Storage Disk => App.Host.Storage;

    public override void Dispose()
    {
        // The engine goes first, as it may still use the folder while it shuts down.
        base.Dispose();
        Directory.Delete(Folders.Data, recursive: true);
    }

    protected static void CutPowerAndStart()
    {
        // The same host, and with it the same storage, starts again, so the values read afterwards
        // come from what the cut left in the folder.
        Disk.CutPower();
        App.Start(App.Host);
    }
}

/// <summary>The power fails between two writes, or while the settings are being replaced: no save that returned is lost.</summary>
public sealed class PowerCutTests() : PowerCutTest(writesBehind: false)
{
    [Fact]
    public void APowerCutLosesNoSaveThatReturned()
    {
        int acknowledged = 0, replaces = 0, cutsWhileReplacing = 0;
        Disk.Renamed += name =>
        {
            // Every other replace of the settings dies after its rename, before the folder reaches the disk.
            if (name != "settings" || ++replaces % 2 == 1) return;
            cutsWhileReplacing++;
            Disk.CutPower();
            // The exception leaves Settings.Save halfway, as a real cut would, so the lines after
            // it in the loop don't run and the save isn't acknowledged.
            throw new PowerFailed();
        };

        for (int i = 1; i <= 1500; i++)
        {
            Settings.SetInt("count", i);
            // The long text makes the settings file grow fast, so that it is replaced many times
            // within the loop.
            Settings.SetString("journal", i + new string('x', 1000));
            try
            {
                Settings.Save();
                SaveFile.Save("count", i);
                acknowledged = i;
            }
            catch (PowerFailed)
            {
                App.Start(App.Host);
                // The interrupted save must be wholly absent: the count is that of the last save
                // that returned, not the current i.
                Assert.Equal(acknowledged, Settings.GetInt("count"));
                continue;
            }
            // This is the other kind of cut, between two writes, after both saves have returned.
            if (i % 101 == 0) CutPowerAndStart();
            Assert.Equal((i, $"{i}x"), (Settings.GetInt("count"), Settings.GetString("journal")[..($"{i}".Length + 1)]));
            Assert.Equal(i, SaveFile.Load("count", 0));
        }
        // Without this the loop could pass with no replace ever cut.
        Assert.InRange(cutsWhileReplacing, 2, 1000);
    }

    [Fact]
    public void WhatWasNeverFlushedIsLostInTheSimulation()
    {
        Settings.SetString("a", "kept");
        Settings.Save();
        // Written past the storage, so nothing flushes these bytes. The test proves that the
        // simulation does take unflushed data away, without which the other test would show
        // little.
        File.AppendAllText(Path.Combine(Folders.Data, "settings"), "not flushed");
        File.WriteAllText(Path.Combine(Folders.Data, "stray"), "not flushed");
        CutPowerAndStart();
        Assert.Equal("kept", Settings.GetString("a"));
        // The stray file is gone, and no damaged copy was made, so the settings file came back
        // whole.
        Assert.Equal(["settings"], Directory.GetFiles(Folders.Data).Select(Path.GetFileName));
    }

    /// <summary>
    /// A type of its own, so that the loop's catch takes the simulated cut alone and a real write
    /// error still fails the test.
    /// </summary>
    private sealed class PowerFailed : Exception;
}
