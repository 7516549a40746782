using HeroRings.Engine.Storage;

// A stand-in for a second game process, run by the player store tests:
//   write PATH PREFIX COUNT [--wait] [--hold]
//       sets the integer keys PREFIX0 .. PREFIX{COUNT-1} to 0 .. COUNT-1, then prints "done".
//       --wait: print "ready" and open the store only after reading the line "go" (to start
//       several processes together); --hold: after "done", keep the store open until stdin closes
//       (the test kills the process there, so nothing after the writes runs).
//   read PATH KEY
//       prints the integer stored under KEY.
// Store warnings go to stderr as "warning: ..." lines.
const string usage = "usage: HeroRings.StoreProbe write PATH PREFIX COUNT [--wait] [--hold] | read PATH KEY";

if (args.Length >= 3 && args[0] == "read")
{
    using var store = Open(args[1]);
    Console.WriteLine(store.GetInt(args[2]));
    return 0;
}

if (args.Length >= 4 && args[0] == "write" && int.TryParse(args[3], out var count) && count >= 0)
{
    var options = args[4..];
    if (options.Contains("--wait"))
    {
        Console.WriteLine("ready");
        while (Console.ReadLine() is { } line && line != "go") { }
    }
    using var store = Open(args[1]);
    for (var i = 0; i < count; i++)
        store.SetInt(args[2] + i, i);
    Console.WriteLine("done");
    if (options.Contains("--hold"))
        while (Console.ReadLine() != null) { }
    return 0;
}

Console.Error.WriteLine(usage);
return 2;

static SqlitePlayerStore Open(string path) =>
    new(path, message => Console.Error.WriteLine("warning: " + message));
