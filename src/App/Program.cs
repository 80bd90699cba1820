using System.CommandLine;

namespace App;

internal static class Program
{
    public static int Main(string[] args)
    {
        var root = CommandLine.Build(ProgramRunner.Run);
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors)
            {
                Console.Error.WriteLine(error.Message);
            }

            Console.Error.WriteLine("Run with --help for the options.");
            return ExitCodes.BadArguments;
        }

        return result.Invoke();
    }
}
