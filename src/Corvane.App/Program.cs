/*
 * Picks the command from the first argument and returns its exit status. A first word other than
 * pack, serve or new goes with all arguments to CommandLine.Parse and then to RunCommand. Usage
 * errors exit with 2, startup errors with their own code.
 */
using Corvane.App;

try
{
    if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
    if (args[0] == "--version")
    {
        Console.WriteLine(CommandLine.Version);
        return 0;
    }
    // Checked in any position, so "pack a b --help" prints help and packs nothing.
    if (args.Any(a => a is "--help" or "-h"))
    {
        Console.WriteLine(CommandLine.HelpOf(args[0]) ?? throw new UsageException($"unknown command '{args[0]}' (try 'corvane --help')"));
        return 0;
    }
    return args[0] switch
    {
        "pack" => PackCommand.Run(args[1..]),
        "serve" => ServeCommand.Run(args[1..], RunCommand.DefaultGameDir()),
        "new" => NewCommand.Run(args[1..]),
        _ => RunCommand.Run(CommandLine.Parse(args)!),
    };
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
