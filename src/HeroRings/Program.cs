// Runs the launcher on the console streams; its result becomes the exit code.
return HeroRings.Launcher.Run(args, Console.Out, Console.Error);
