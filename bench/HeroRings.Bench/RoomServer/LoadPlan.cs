namespace HeroRings.Bench.RoomServer;

/// <summary>How the load bench splits its rooms into client processes, and which server each process is given.</summary>
internal static class LoadPlan
{
    /// <summary>
    /// Client processes of at most <paramref name="perProcess"/> clients in whole rooms of 8, the same number for each
    /// server: process i is given server i mod <paramref name="servers"/>, as players handed the region's addresses in
    /// turn would be, and every server is given the same number of rooms, give or take one.
    /// </summary>
    public static List<(int Server, int Rooms)> Split(int rooms, int servers, int perProcess)
    {
        if (rooms < 1 || servers < 1 || perProcess < 8)
            throw new ArgumentOutOfRangeException(nameof(rooms), $"cannot split {rooms} rooms over {servers} servers, {perProcess} clients a process");
        int roomsPerProcess = perProcess / 8;
        // Enough processes for the server given the most rooms, as many for each server.
        int mostRooms = (rooms + servers - 1) / servers;
        int processesEach = (mostRooms + roomsPerProcess - 1) / roomsPerProcess;
        var plan = new List<(int Server, int Rooms)>();
        for (int p = 0; p < processesEach * servers; p++)
        {
            int server = p % servers, turn = p / servers;
            int serverRooms = rooms / servers + (server < rooms % servers ? 1 : 0);
            int processRooms = serverRooms / processesEach + (turn < serverRooms % processesEach ? 1 : 0);
            if (processRooms > 0)
                plan.Add((server, processRooms));
        }
        return plan;
    }
}
