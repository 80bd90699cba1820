/*
 * Hands the console writers to the command and returns its exit code.
 */
using ContentServer;

return await ContentServerCommand.RunAsync(args, Console.Out, Console.Error).ConfigureAwait(false);
