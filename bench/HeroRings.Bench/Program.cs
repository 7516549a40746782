using System.Reflection;
using HeroRings.Bench;

// dotnet run -c Release --project bench/HeroRings.Bench -- NAME [options]
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: HeroRings.Bench NAME [options]");
    Console.WriteLine("benchmarks: " + string.Join(", ", benches.Select(b => b.Name)));
    return args.Length == 0 ? 2 : 0;
}

var bench = benches.FirstOrDefault(b => b.Name == args[0]);
if (bench == null)
{
    Console.Error.WriteLine($"no benchmark named \"{args[0]}\"; there are: {string.Join(", ", benches.Select(b => b.Name))}");
    return 2;
}
return bench.Run(args[1..]);
