using System.CommandLine;
using System.Reflection;
using HeroRings.Bench;
using HeroRings.Cli;

// dotnet run -c Release --project bench/HeroRings.Bench -- NAME [options]
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

var program = new CliProgram("HeroRings.Bench", "Runs one benchmark; its figures are the last lines it prints. Build with -c Release.",
    "Exit codes: 0 done, 1 the benchmark failed, 2 bad arguments (or no benchmark named).");
foreach (var bench in benches)
{
    var command = new Command(bench.Name, bench.Summary);
    foreach (var option in bench.Options)
        command.Options.Add(option);
    program.Root.Subcommands.Add(command);
}

if (args.Length > 0 && !args[0].StartsWith('-') && benches.All(b => b.Name != args[0]))
{
    Console.Error.WriteLine($"HeroRings.Bench: no benchmark named \"{args[0]}\"; there are: {string.Join(", ", benches.Select(b => b.Name))} (see --help)");
    return CliProgram.BadArguments;
}

var parse = program.Parse(args);
if (program.Answer(parse, Console.Out, Console.Error) is int answered)
    return answered;
var chosen = benches.FirstOrDefault(b => b.Name == parse.Command.Name);
if (chosen == null)
{
    Console.Error.WriteLine(program.Usage);
    return CliProgram.BadArguments;
}
#if DEBUG
Console.Error.WriteLine("HeroRings.Bench: warning: this is a Debug build, several times slower than Release; its figures are not the program's (dotnet run -c Release ...)");
#endif
return chosen.Run(parse.Result);
