/*
 * Checks what settings, save files, credentials and the device id keep through crashes, full disks
 * and damaged files. Each test writes through the engine or straight into its temporary folder,
 * calls Crash to load everything again, and compares what is read. The settings file is a row of
 * records, each with a length and a hash before its body, so a load can tell where good data ends.
 * What can't be read is kept in a "damaged" copy beside it. FailWrites and RoomLeft on the storage
 * play the full disk.
 */
using System.Text;

namespace Emberway.Engine.Tests.Platform;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Platform;

public sealed class StoreTests() : EngineTest(new Host { Storage = new Storage(Directory.CreateTempSubdirectory().FullName) })
{
    private static string SettingsPath => Path.Combine(Folders.Data, "settings");

    public override void Dispose()
    {
        // The base comes first because shutting down can still write settings into the folder.
        base.Dispose();
        Directory.Delete(Folders.Data, recursive: true);
    }

    // Starts anew without App.Shutdown, which would have saved the pending settings.
    private static void Crash() => App.Start(App.Host);

    // Save writes all that is pending, not just this key, so values set earlier go to the disk in
    // the same flush.
    private static void SaveText(string key, string value)
    {
        Settings.SetString(key, value);
        Settings.Save();
    }

    [Fact]
    public void SavedSettingsSurviveACrashAndUnsavedOnesAQuit()
    {
        Settings.SetInt("int", -7);
        Settings.SetFloat("float", 0.1f);
        SaveText("gone", "x");
        // The deletion is itself a pending change and reaches the disk with the next save, that of
        // "text".
        Settings.Delete("gone");
        SaveText("text", "熔炉\n");
        Settings.SetInt("unsaved", 1);
        Crash();

        Assert.Equal((-7, 0.1f, "熔炉\n"), (Settings.GetInt("int"), Settings.GetFloat("float"), Settings.GetString("text")));
        Assert.Null(Settings.GetString("gone", null));
        // A key that holds a text gives the default when it is read as an int.
        Assert.Equal(5, Settings.GetInt("text", 5));
        Assert.False(Settings.Has("unsaved"));

        Settings.SetInt("unsaved", 1);
        App.Shutdown();
        Crash();
        Assert.True(Settings.Has("unsaved"));
    }

    [Fact]
    public void AFileCutAnywhereGivesWholeFlushesOnlyAndIsSetAside()
    {
        var ends = new List<long>();
        for (int i = 1; i <= 3; i++)
        {
            Settings.SetInt("a", i);
            SaveText("b", $"{i}");
            // The length after each save marks where its flush ends in the file.
            ends.Add(new FileInfo(SettingsPath).Length);
        }
        byte[] whole = File.ReadAllBytes(SettingsPath);

        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(SettingsPath, whole[..length]);
            Crash();
            // Only flushes that fit wholly in the cut count. With ends at 40 and 80, say, a cut at
            // 79 must give the values of the first flush for both keys, not a new "a" beside an
            // old "b".
            int flushes = ends.Count(end => end <= length);
            Assert.Equal((flushes, $"{flushes}"), (Settings.GetInt("a"), Settings.GetString("b", "0")));
            // A cut exactly at the end of a flush leaves a sound file, so no copy is made. Length
            // 0 is not among the ends, so an empty file is set aside too.
            if (ends.Contains(length)) continue;
            Assert.Equal(whole[..length], File.ReadAllBytes(SettingsPath + ".damaged-1"));
            // Removed so that the next round's copy gets the number 1 again.
            File.Delete(SettingsPath + ".damaged-1");
        }
    }

    [Fact]
    public void AFailedSaveThrowsAndTheNextOneMakesUpForIt()
    {
        SaveText("a", "old");
        App.Host.Storage.FailWrites = true;
        Assert.Throws<IOException>(() => SaveText("a", "new"));
        App.Host.Storage.FailWrites = false;
        // Nothing is set again here: the change from the failed save must still be pending.
        Settings.Save();
        Crash();
        Assert.Equal("new", Settings.GetString("a"));
    }

    [Fact]
    public void TheFileStaysSmallHoweverOftenItIsSaved()
    {
        for (int i = 0; i < 2000; i++) SaveText("journal", i + new string('x', 1000));
        // The saves hold over 2,000,000 characters together, so a file within the limit must have
        // been rewritten without its old values.
        Assert.InRange(new FileInfo(SettingsPath).Length, 0, 300_000);
        Crash();
        Assert.StartsWith("1999x", Settings.GetString("journal"));
    }

    [Fact]
    public void SaveFileCredentialsAndDeviceIdOutlastTheSettingsAndStayPrivate()
    {
        string id = Device.Id;
        var flags = new Dictionary<int, bool> { [3] = true, [9] = false };
        SaveFile.Save("flags", flags);
        Credentials.Write("account", "me|hunter2");
        Settings.DeleteAll();
        Settings.Save();
        Crash();

        Assert.Equal(id, Device.Id);
        Assert.Equal(flags, SaveFile.Load("flags", new Dictionary<int, bool>()));
        Assert.Equal("me|hunter2", Credentials.Read("account"));
        foreach (string file in Directory.GetFiles(Folders.Data))
        {
            // Latin1 turns each byte into one character, so binary files can be searched for the
            // plain password as well.
            Assert.DoesNotContain("hunter2", File.ReadAllText(file, Encoding.Latin1));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // Without its key the stored credential can't be opened, and reading it gives null and no
        // exception.
        File.Delete(Path.Combine(Folders.Data, "credentials-key"));
        Crash();
        Assert.Null(Credentials.Read("account"));
    }

    /// <summary>A disk that fills up within a save's record must leave the file as it was, not a record cut short.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(500)]
    public void ASaveThatTheDiskTakesOnlyPartOfLeavesTheFileWhole(long room)
    {
        SaveText("a", "kept");
        byte[] before = File.ReadAllBytes(SettingsPath);
        // A room of 3 runs out within the record's 8-byte head, and 500 within its body.
        App.Host.Storage.RoomLeft = room;
        Assert.Throws<IOException>(() => SaveText("b", new string('x', 1000)));
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));

        App.Host.Storage.RoomLeft = null;
        Crash();
        // "b" was only in memory after the failed save, so the crash loses it.
        Assert.Equal(("kept", null), (Settings.GetString("a"), Settings.GetString("b", null)));
        Assert.Empty(Directory.GetFiles(Folders.Data, "*damaged*"));
    }

    [Fact]
    public void ATornFileOnAFullDiskIsReadableAndIsSetAsideBeforeTheNextWrite()
    {
        SaveText("a", "kept");
        File.AppendAllText(SettingsPath, "torn");
        byte[] torn = File.ReadAllBytes(SettingsPath);
        App.Host.Storage.FailWrites = true;
        // The load finds the torn end but can't set it aside while writes fail. It must still give
        // the good values.
        Crash();
        Assert.Equal("kept", Settings.GetString("a"));
        for (int save = 0; save < 3; save++)
            Assert.Throws<IOException>(() => SaveText("b", "lost"));
        // Nothing may be added behind the torn bytes, since a load stops there and would not see
        // it. The saves fail instead and leave the file alone.
        Assert.Equal(torn, File.ReadAllBytes(SettingsPath));
        Assert.True(App.Host.Storage.IsRefusingWrites);

        App.Host.Storage.FailWrites = false;
        // The first save that can write sets the torn file aside and then stores "b", which the
        // crash below confirms.
        SaveText("b", "later");
        Assert.False(App.Host.Storage.IsRefusingWrites);
        Crash();
        Assert.Equal(("kept", "later"), (Settings.GetString("a"), Settings.GetString("b")));
        Assert.Equal(torn, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Folders.Data, "*damaged*"))));
    }

    /// <summary>A record as the settings file holds it: its body's length and hash, then the body.</summary>
    private static byte[] Record(Action<BinaryWriter> body)
    {
        var bytes = new MemoryStream();
        var writer = new BinaryWriter(bytes);
        // Holds the place of the head, 4 bytes of length and 4 of hash, which can only be filled
        // in once the body is known.
        writer.Write(0L);
        body(writer);
        byte[] record = bytes.ToArray();
        // The length counts the body alone: a body of 10 bytes makes a record of 18 that says 10.
        BitConverter.TryWriteBytes(record, record.Length - 8);
        BitConverter.TryWriteBytes(record.AsSpan(4), StableHash.Of(record.AsSpan(8)));
        return record;
    }

    [Theory]
    [InlineData(9)] // a kind of value that this version does not know
    [InlineData(4)] // a text whose length runs past the record
    public void ARecordThatChecksOutButCannotBeReadIsSetAsideWithWhatFollows(byte kind)
    {
        SaveText("a", "kept");
        byte[] foreign = Record(writer =>
        {
            writer.Write("a");
            writer.Write(kind);
            writer.Write((byte)200);
        });
        // Both records carry a right length and hash, so only the reading of the first one's body
        // can stop the load. The second then has to be left out as well.
        File.AppendAllBytes(SettingsPath, [.. foreign, .. Record(writer => writer.Write("b"))]);
        byte[] written = File.ReadAllBytes(SettingsPath);
        Crash();

        Assert.Equal(("kept", false), (Settings.GetString("a"), Settings.Has("b")));
        // The copy holds the whole file, the good record included, so nothing is lost for a later
        // look.
        Assert.Equal(written, File.ReadAllBytes(SettingsPath + ".damaged-1"));
        SaveText("c", "later");
        Crash();
        Assert.Equal(("kept", "later"), (Settings.GetString("a"), Settings.GetString("c")));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    public void ACredentialThatIsNoBoxOfOursReadsAsNone(string stored)
    {
        Credentials.Write("account", "me|hunter2");
        string path = Path.Combine(Folders.Data, "credentials");
        // The record itself is well formed, so the file loads and the failure comes only when the
        // stored text is opened. The first text is not base64; the second is, but is no box that
        // Credentials wrote.
        File.WriteAllBytes(path, Record(writer =>
        {
            writer.Write("account");
            writer.Write((byte)4);
            writer.Write(stored);
        }));
        Crash();
        Assert.Null(Credentials.Read("account"));
    }

    [Fact]
    public void AFullDiskLeavesNoDraftAndNeitherTheDeviceIdNorALostCredentialKeyStopsTheRun()
    {
        Credentials.Write("account", "me|hunter2");
        File.Delete(Path.Combine(Folders.Data, "credentials-key"));
        App.Host.Storage.FailWrites = true;
        Crash();
        Assert.Null(Credentials.Read("account"));
        // The id can't be stored now, so it must be held in memory for the second read to give the
        // same one.
        string id = Device.Id;
        Assert.Equal(id, Device.Id);
        // Replace writes a draft ending in ".new" first, and a failed one must clear it away.
        Assert.Throws<IOException>(() => App.Host.Storage.Replace("file", new byte[64]));
        Assert.Empty(Directory.GetFiles(Folders.Data, "*.new"));

        App.Host.Storage.FailWrites = false;
        // With writes working again the id from the full disk must stay, and be the one found
        // after the crash, not a new one.
        Assert.Equal(id, Device.Id);
        Crash();
        Assert.Equal(id, Device.Id);
    }
}
