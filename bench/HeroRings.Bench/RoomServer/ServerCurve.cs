using System.Globalization;

namespace HeroRings.Bench.RoomServer;

/// <summary>One run of the load bench with K servers, for the curve over several K printed at the end.</summary>
internal sealed record CurvePoint(int Servers, int Clients, double MedianMs, double P99Ms, double BusyLeast, double BusyMean, double BusyMost,
    double ClientCores, string LoadBefore, string LoadAfter, long Beats, long BeatsWanted);

internal static class ServerCurve
{
    public static void Print(IReadOnlyList<CurvePoint> points, int roomsPerServer)
    {
        Console.WriteLine();
        Console.WriteLine($"curve, {roomsPerServer} rooms of 8 per server:");
        Console.WriteLine("servers | clients | relay median / p99 ms | server threads busy, least / mean / most | client cores | complete beats | load average before, after");
        foreach (var p in points)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{p.Servers} | {p.Clients} | {p.MedianMs:F2} / {p.P99Ms:F2} | {p.BusyLeast:P0} / {p.BusyMean:P0} / {p.BusyMost:P0} | {p.ClientCores:F2} | " +
                $"{p.Beats * 100.0 / Math.Max(1, p.BeatsWanted):F0} % | {p.LoadBefore}, {p.LoadAfter}"));
    }
}
