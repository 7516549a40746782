using System.Text.Json;

namespace HeroRings.RoomServer.Tests;

public sealed class DependencyTests
{
    // The server's folder is what a deployment copies; the engine, its physics and the store's
    // native runtimes have no business there.
    [Theory]
    [InlineData("HeroRings.Engine")]
    [InlineData("HeroRings.Network.Engine")]
    [InlineData("Jitter2")]
    [InlineData("Microsoft.Data.Sqlite")]
    [InlineData("SQLitePCLRaw")]
    public void The_room_server_does_not_depend_on(string library)
    {
        string deps = Path.Combine(AppContext.BaseDirectory, "HeroRings.RoomServer.deps.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(deps));
        var names = doc.RootElement.GetProperty("libraries").EnumerateObject().Select(p => p.Name.Split('/')[0]).ToList();

        Assert.Contains("HeroRings.Network", names);
        Assert.DoesNotContain(names, n => n == library || n.StartsWith(library + ".", StringComparison.Ordinal));
    }
}
