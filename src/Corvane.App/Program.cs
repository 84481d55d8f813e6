using Corvane.App;

try
{
    if (args.Length > 0 && args[0] == "pack" && !args.Any(a => a is "--help" or "-h")) return PackCommand.Run(args[1..]);
    if (args.Length > 0 && args[0] == "serve" && !args.Any(a => a is "--help" or "-h")) return ServeCommand.Run(args[1..], RunCommand.DefaultGameDir());
    var options = CommandLine.Parse(args);
    if (options == null)
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
    return RunCommand.Run(options);
}
catch (UsageException e)
{
    Console.Error.WriteLine("corvane: " + e.Message);
    return 2;
}
catch (StartupException e)
{
    Console.Error.WriteLine("corvane: " + e.Message);
    return e.ExitCode;
}
