using HeroRings.Engine;
using HeroRings.Engine.Timing;

namespace Nimbo;

/// <summary>A routine's wait for a web reply: over when the transfer is done or a cancel was asked for.</summary>
public sealed class WaitForWebReply(NimboWebRequest request, Func<bool> cancelling) : IWaitInstruction
{
    public bool KeepWaiting(World world) => !request.isDone && !cancelling();
}
