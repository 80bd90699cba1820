/*
 * Turns command-line arguments into server options, runs the content server until it is stopped,
 * and reports the outcome as an exit code. RunAsync parses first; only valid arguments reach the
 * action, which builds the server, starts it, prints its address and waits. A normal stop gives 0.
 */
using System.CommandLine;

namespace ContentServer;

/// <summary>The tool's command line.</summary>
public static class ContentServerCommand
{
    /// <summary>
    /// Returned both for arguments that don't parse and for values that Build rejects.
    /// </summary>
    public const int ExitBadArguments = 2;
    public const int ExitCannotListen = 1;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancellationToken = default)
    {
        var root = new Option<string>("--root")
        {
            Description = "The folder to serve; it holds CDN/<platform>/<PackageName>/<Channel>/<file>.",
            Required = true,
        };
        var port = new Option<int>("--port")
        {
            Description = "The TCP port to listen on (0 picks a free one).",
            DefaultValueFactory = _ => 8080,
        };
        var host = new Option<string>("--host")
        {
            Description = "The address to listen on: an IP address or localhost.",
            DefaultValueFactory = _ => "127.0.0.1",
        };
        var command = new RootCommand("Serves a content folder over plain static HTTP for development and tests.")
        {
            root, port, host,
        };
        command.SetAction(async (parsed, token) =>
        {
            var options = new ContentServerOptions
            {
                Root = parsed.GetValue(root)!,
                Port = parsed.GetValue(port),
                Host = parsed.GetValue(host)!,
                Log = output,
            };
            ContentServerApp server;
            try
            {
                server = ContentServerApp.Build(options);
            }
            catch (Exception e) when (e is DirectoryNotFoundException or ArgumentException)
            {
                await error.WriteLineAsync(e.Message).ConfigureAwait(false);
                return ExitBadArguments;
            }
            // Disposes the server on both ways out, the failed start included.
            await using (server.ConfigureAwait(false))
            {
                try
                {
                    await server.StartAsync(token).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    // Typically the port is taken.
                    await error.WriteLineAsync($"Cannot listen on {options.Host}:{options.Port}: {e.Message}").ConfigureAwait(false);
                    return ExitCannotListen;
                }
                // Must follow the start: BaseUrl throws before it, and with port 0 the real port
                // is known only once bound.
                await output.WriteLineAsync($"Serving {server.Root} at {server.BaseUrl} (Ctrl+C stops)").ConfigureAwait(false);
                await server.RunUntilStoppedAsync(token).ConfigureAwait(false);
            }
            return 0;
        });

        var result = command.Parse(args);
        var invocation = new InvocationConfiguration { Output = output, Error = error };
        // Invoking still prints the parse errors, but its own result is replaced by 2. Testing the
        // action as well lets --help without --root pass as a normal call.
        if (result.Errors.Count > 0 && result.Action is System.CommandLine.Invocation.ParseErrorAction)
        {
            await result.InvokeAsync(invocation, cancellationToken).ConfigureAwait(false);
            return ExitBadArguments;
        }
        return await result.InvokeAsync(invocation, cancellationToken).ConfigureAwait(false);
    }
}
