/*
 * Starts App.dll under dotnet from the tests' own output folder and gathers what it prints. Two
 * background tasks copy standard output and standard error into string builders, which the test
 * thread reads under the same locks. Run covers a whole launch in one call; Start leaves the child
 * running, so that a test can wait for a text, kill it or wait for its end. Whoever calls Start
 * owns the object and must dispose it, which also ends a child that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace App.Tests;

/// <summary>Runs the built program as a child process and collects its exit code and output.</summary>
internal sealed class ProgramProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private readonly Task _outputRead;
    private readonly Task _errorsRead;

    /// <summary>
    /// The child inherits the tests' environment; each entry given here overrides a variable, or
    /// removes it when the value is null.
    /// </summary>
    private ProgramProcess(IEnumerable<string> arguments, IDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        _process = Process.Start(start)!;
        // Both streams are drained from the start, because a child that fills an unread pipe
        // blocks and would never exit.
        _outputRead = CollectAsync(_process.StandardOutput, _output);
        _errorsRead = CollectAsync(_process.StandardError, _errors);
    }

    /// <summary>
    /// The exit code with both streams complete up to their ends, as WaitForExit waits for the
    /// readers first.
    /// </summary>
    public sealed record Outcome(int ExitCode, string Output, string Errors)
    {
        /// <summary>The error stream's lines, blank ones left out.</summary>
        public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public int Id => _process.Id;

    public string Output
    {
        get
        {
            // The reading task may be appending at this moment, and StringBuilder is not
            // thread-safe.
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Starts the program; it runs on while the test goes on.</summary>
    public static ProgramProcess Start(IEnumerable<string> arguments, IDictionary<string, string?>? environment = null) => new(arguments, environment);

    /// <summary>Runs the program to its end.</summary>
    public static Outcome Run(IEnumerable<string> arguments, IDictionary<string, string?>? environment = null, int timeoutSeconds = 60)
    {
        using var program = Start(arguments, environment);
        return program.WaitForExit(timeoutSeconds);
    }

    /// <summary>Waits until the standard output holds <paramref name="text"/>; false when the program ended or the time ran out first.</summary>
    public bool WaitForOutput(string text, int timeoutSeconds = 30)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(timeoutSeconds))
        {
            if (Output.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            if (_process.HasExited)
            {
                // Output can still be in the pipe when the process is gone, so the reader gets up
                // to 5 s to finish before the last look.
                _outputRead.Wait(TimeSpan.FromSeconds(5));
                return Output.Contains(text, StringComparison.Ordinal);
            }

            Thread.Sleep(20);
        }

        return false;
    }

    public Outcome WaitForExit(int timeoutSeconds = 60)
    {
        // A child that overruns is killed with its descendants before the exception, so it does
        // not outlive the test.
        if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not end within {timeoutSeconds} s.");
        }

        // The exit alone does not mean the pipes are empty; without this wait the last lines could
        // be missing from the outcome.
        Task.WaitAll(_outputRead, _errorsRead);
        string errors;
        lock (_errors)
        {
            errors = _errors.ToString();
        }

        return new Outcome(_process.ExitCode, Output, errors);
    }

    /// <summary>Ends the program the hard way (SIGKILL): no clean-up of its own runs.</summary>
    public void KillHard()
    {
        _process.Kill();
        // Kill only requests the end. Waiting here means that what the process held, such as a
        // file lock, is released before the caller goes on.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        // A failed assertion can leave the block while the child still runs.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static async Task CollectAsync(StreamReader reader, StringBuilder into)
    {
        // Reads blocks rather than lines, so WaitForOutput can see text whose line is not finished
        // yet. A read of 0 marks the end of the stream.
        var buffer = new char[4096];
        int read;
        while ((read = await reader.ReadAsync(buffer)) > 0)
        {
            lock (into)
            {
                into.Append(buffer, 0, read);
            }
        }
    }
}
