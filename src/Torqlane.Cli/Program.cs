// Runs the command line on the process's console streams and exits with its result.
return Torqlane.Cli.CommandLine.Run(args, Console.In, Console.Out, Console.Error);
