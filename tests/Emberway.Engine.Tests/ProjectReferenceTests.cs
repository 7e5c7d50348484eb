/*
 * Loads project files from src as XML and fails when a project references others than those listed
 * for it, or when a listed project other than Desktop uses the window library.
 */
using System.Xml.Linq;

namespace Emberway.Engine.Tests;

public sealed class ProjectReferenceTests
{
    [Theory]
    [InlineData("Core", "")]
    [InlineData("Engine", "Core")]
    [InlineData("Rules", "Core")]
    [InlineData("Game", "Engine Rules")]
    [InlineData("Backend", "Rules")]
    [InlineData("Desktop", "Backend Game")]
    public void ReferencesRunOneWayAndOnlyTheDesktopTouchesTheWindowLibrary(string project, string allowed)
    {
        var repository = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repository.FullName, "Emberway.slnx"))) repository = repository.Parent!;
        var file = XElement.Load(Path.Combine(repository.FullName, "src", $"Emberway.{project}", $"Emberway.{project}.csproj"));
        IEnumerable<string> Included(string kind) => file.Descendants(kind).Select(item => item.Attribute("Include")!.Value);

        // The path ends in a name such as "Emberway.Core.csproj", whose last part but one is
        // "Core"; the names are sorted, so the allowed list must be alphabetical.
        Assert.Equal(allowed, string.Join(' ', Included("ProjectReference").Select(path => path.Split('.')[^2]).Order()));
        Assert.Equal(project == "Desktop", Included("PackageReference").Contains("Raylib-cs"));
    }
}
