namespace Emberway.Game.Tests.Desktop;

using Emberway.Desktop;

public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("emberway-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheLogStaysBoundedOverManyRunsAndEndsWithTheNewestLine()
    {
        for (int run = 0; run < 20; run++)
        {
            using var log = new LogFile(folder, limit: 1000);
            for (int line = 0; line < 9; line++) log.Write(LogLevel.Info, $"line {run}.{line}", null);
        }

        string kept = string.Concat(Directory.GetFiles(folder).Order().Select(File.ReadAllText));
        Assert.InRange(kept.Length, 1000, 2100);
        Assert.EndsWith("Info: line 19.8\n", kept);
    }

    [Fact]
    public void ALogThatCannotBeWrittenResumesWhenItCan()
    {
        string path = Directory.CreateDirectory(Path.Combine(folder, LogFile.Name)).FullName;
        using (var log = new LogFile(folder))
        {
            log.Write(LogLevel.Info, "lost", null);
            Directory.Delete(path);
            log.Write(LogLevel.Info, "kept", null);
        }
        Assert.EndsWith("kept", Assert.Single(File.ReadAllLines(path)));
    }
}
