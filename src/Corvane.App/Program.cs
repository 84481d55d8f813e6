using Corvane.App;

try
{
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
