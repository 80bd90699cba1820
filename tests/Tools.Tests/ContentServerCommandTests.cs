/*
 * Checks the content server's command line at two levels. Three tests call
 * ContentServerCommand.RunAsync inside the test process with string writers for its output and
 * error, then compare the exit code and the text. The last test starts ContentServer.dll as a
 * child process, reads its banner, fetches a file over HTTP and reads that request's log line from
 * the same redirected output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ContentServer;
using TestSupport;

namespace Tools.Tests;

public sealed class ContentServerCommandTests
{
    [Fact]
    public async Task Help_documents_the_options_and_their_defaults()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        int exit = await ContentServerCommand.RunAsync(["--help"], output, error);

        Assert.Equal(0, exit);
        string help = output.ToString();
        Assert.Contains("--root", help, StringComparison.Ordinal);
        Assert.Contains("--port", help, StringComparison.Ordinal);
        Assert.Contains("8080", help, StringComparison.Ordinal);
        Assert.Contains("--host", help, StringComparison.Ordinal);
        Assert.Contains("127.0.0.1", help, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs an argument list with text the error output must contain: the option that is
    /// missing, the value that was rejected or, for port 70000, the highest allowed port, 65535.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--root")]
    [InlineData(new[] { "--root", "/nonexistent/served/folder" }, "/nonexistent/served/folder")]
    [InlineData(new[] { "--root", ".", "--port", "eighty" }, "eighty")]
    [InlineData(new[] { "--root", ".", "--port", "70000" }, "65535")]
    [InlineData(new[] { "--root", ".", "--host", "not a host" }, "not a host")]
    public async Task Bad_arguments_exit_with_2_and_say_why(string[] args, string mentioned)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        int exit = await ContentServerCommand.RunAsync(args, output, error);

        Assert.Equal(ContentServerCommand.ExitBadArguments, exit);
        Assert.Contains(mentioned, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_port_in_use_exits_with_1_and_says_where()
    {
        // Port 0 lets the system pick a port, and the listener holds it until the method ends, so
        // the command's own attempt to listen there has to fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var output = new StringWriter();
        using var error = new StringWriter();

        int exit = await ContentServerCommand.RunAsync(["--root", ".", "--port", port], output, error);

        Assert.Equal(ContentServerCommand.ExitCannotListen, exit);
        Assert.Contains($"127.0.0.1:{port}", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_tool_serves_the_given_folder_on_the_given_port_and_logs_to_the_console()
    {
        using var folder = new TempFolder("served-cli");
        string root = folder.Path;
        string channel = Path.Combine(root, "CDN", "PC", "DefaultPackage", "VelderTest");
        Directory.CreateDirectory(channel);
        await File.WriteAllTextAsync(Path.Combine(channel, "VERSION.txt"), "1.0.0");
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"), "--root", root, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // No request is sent until this line arrives, so the test needs the banner to come
            // first and the server to be listening by then.
            string? banner = await process.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.Equal($"Serving {root} at http://127.0.0.1:{port} (Ctrl+C stops)", banner);

            using var client = new HttpClient();
            string version = await client.GetStringAsync($"http://127.0.0.1:{port}/CDN/PC/DefaultPackage/VelderTest/VERSION.txt", timeout.Token);
            string? logLine = await process.StandardOutput.ReadLineAsync(timeout.Token);

            Assert.Equal("1.0.0", version);
            // The logged size is that of the body: "1.0.0" is 5 bytes.
            Assert.Matches(@"^GET /CDN/PC/DefaultPackage/VelderTest/VERSION\.txt 200 5 B \d+\.\d ms$", logLine);
        }
        finally
        {
            // The server runs until it is stopped. Waiting for its exit here means it is gone
            // before the folder it serves is disposed at the end of the method.
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system choose the number; disposing the listener on return
        // releases it for the child process to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
