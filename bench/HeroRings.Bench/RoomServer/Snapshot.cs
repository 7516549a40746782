using System.Diagnostics;
using HeroRings.RoomServer.Server;

namespace HeroRings.Bench.RoomServer;

/// <summary>The servers' counters at one moment; the bench reports what changed between two of them.</summary>
internal sealed record Snapshot(
    long MessagesIn, long MessagesOut, long Beats,
    (long Received, long Sent) Datagrams, (long Received, long Sent) Bytes,
    (double User, double Kernel) ThreadCpu, TimeSpan ProcessCpu, long WorkingSet,
    long Allocated, int Gen0, int Gen2)
{
    public static Snapshot Take(ServerShards shards, Process self)
    {
        self.Refresh();
        return new Snapshot(shards.MessagesIn, shards.MessagesOut, shards.Beats, shards.Datagrams, shards.Bytes,
            LinuxThreads.Cpu(RoomServerHost.ThreadName), self.TotalProcessorTime, self.WorkingSet64,
            GC.GetTotalAllocatedBytes(), GC.CollectionCount(0), GC.CollectionCount(2));
    }
}

/// <summary>One server thread's step counters (read while it runs; each is a plain counter, so near enough).</summary>
internal readonly record struct StepCounts(long Steps, long PollTicks, long FlushTicks, long Over2Ms, long Over5Ms)
{
    public static StepCounts Of(RoomServerHost.StepTimings t) => new(t.Steps, t.PollTicks, t.FlushTicks, t.StepsOver2Ms, t.StepsOver5Ms);
}
