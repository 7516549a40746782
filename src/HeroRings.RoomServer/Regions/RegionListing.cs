using System.Text.Json;

namespace HeroRings.RoomServer.Regions;

/// <summary>The region's servers and rooms as JSON lines, one object a line, for operators and scripts.</summary>
public static class RegionListing
{
    public static async Task<int> WriteAsync(string directory, string region, TextWriter output)
    {
        await using var d = await RoomDirectory.ConnectAsync(directory, region).ConfigureAwait(false);
        var (servers, rooms) = await d.ListAsync().ConfigureAwait(false);
        foreach (var s in servers)
            output.WriteLine(Line(w =>
            {
                w.WriteString("server", s.Id);
                w.WriteString("address", s.Address);
                w.WriteNumber("port", s.Port);
                w.WriteNumber("capacity", s.Capacity);
                w.WriteNumber("seats", s.Seats);
            }));
        foreach (var r in rooms)
            output.WriteLine(Line(w =>
            {
                w.WriteString("room", r.Name);
                w.WriteString("server", r.ServerId);
                w.WriteString("gameVersion", r.GameVersion);
                w.WriteNumber("players", r.Players);
                w.WriteNumber("seats", r.Seats);
                w.WriteNumber("limit", r.Limit);
                w.WriteBoolean("open", r.Seats < r.Limit);
            }));
        return servers.Count;
    }

    private static string Line(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
