using System.Text.Json;

namespace QZ.App.Tests;

/// What the game's folder carries: the app's dependency list names no developer tool.
public sealed class AppOutputTests
{
    [Theory]
    [InlineData("AWSSDK.S3")]
    [InlineData("AWSSDK.Core")]
    [InlineData("QZ.ContentBuilder")]
    [InlineData("QZ.Release")]
    public void AppDoesNotDependOn(string library)
    {
        // The app's own dependency list, copied beside the tests with QZ.App.dll.
        using var deps = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "QZ.App.deps.json")));
        var names = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(p => p.Name.Split('/')[0]).ToList();

        Assert.Contains("QZ.Client", names);
        Assert.DoesNotContain(library, names);
    }
}
