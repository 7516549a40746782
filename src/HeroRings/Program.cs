using HeroRings.Engine;
using HeroRings.Engine.Hosting;

// The launcher grows with the desktop host; for now it steps an empty world headless.
int frames = 60;
int i = Array.IndexOf(args, "--frames");
if (i >= 0 && (i + 1 >= args.Length || !int.TryParse(args[i + 1], out frames) || frames < 0))
{
    Console.Error.WriteLine("--frames needs a whole number of frames");
    return 2;
}
var host = new HeadlessHost(new AssetCatalog(), new HeadlessOptions { Name = "game", LogSink = Console.Out });
host.Step(frames);
host.Log.Info($"stepped {frames} frames");
return 0;
