/*
 * Passes arguments and console writers to CommandLine.Run, returning its exit code.
 */
using PackageBuilder;

return CommandLine.Run(args, Console.Out, Console.Error);
