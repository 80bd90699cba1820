/*
 * Parses the command line and settles the exit code: help and parse errors end here, anything else
 * is invoked on the command built around ProgramRunner.Run.
 */
using System.CommandLine;
using System.CommandLine.Help;

namespace App;

internal static class Program
{
    public static int Main(string[] args)
    {
        var root = CommandLine.Build(ProgramRunner.Run);
        var result = root.Parse(args);
        // Tested before the errors, so a parse that resolves to help returns Ok without reporting
        // them.
        if (result.Action is HelpAction)
        {
            CommandLine.WriteHelp(root, Console.Out);
            return ExitCodes.Ok;
        }

        if (result.Errors.Count > 0)
        {
            // One line, however many problems: the first of each, then where to look.
            var problems = string.Join(" ", result.Errors.Select(e => e.Message.Trim()).Distinct(StringComparer.Ordinal));
            Console.Error.WriteLine($"{problems} Run with --help for the options.");
            return ExitCodes.BadArguments;
        }

        return result.Invoke();
    }
}
