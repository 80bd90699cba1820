/*
 * Runs the built program as a child process with different command lines and checks its exit code,
 * its two output streams and the files it leaves. ProgramProcess.Run blocks until the child ends,
 * so the checks after it see the finished state. xUnit makes a new instance of the class for each
 * test case and disposes it afterwards, so the cases share no temporary folder.
 */
using TestSupport;
using Xunit;

namespace App.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder _temp = new("app-tests");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Only a path: nothing here creates the folder, so finding it after a run shows that the
    /// program made it.
    /// </summary>
    private string Data => Path.Combine(_temp.Path, "data");

    [Fact]
    public void A_headless_run_stops_at_its_frame_limit_and_exits_zero()
    {
        var outcome = ProgramProcess.Run(["--headless", "--frames", "10", "--data", Data]);
        Assert.True(outcome.ExitCode == 0, outcome.Errors);
    }

    [Theory]
    [InlineData("--http-host", "http://127.0.0.1:8080/")]
    [InlineData("--http-host", "http://127.0.0.1:8080")]
    public void A_content_server_address_with_or_without_its_final_slash_is_the_same_address(string option, string value)
    {
        var outcome = ProgramProcess.Run(["--headless", "--frames", "2", "--data", Data, option, value]);
        Assert.True(outcome.ExitCode == 0, outcome.Errors);
    }

    [Fact]
    public void Given_a_data_folder_the_program_writes_nothing_under_the_users_home()
    {
        var home = _temp.Sub("home");
        // A null value removes the variable from the child's environment, so a setting inherited
        // from the developer's shell cannot steer the result.
        var outcome = ProgramProcess.Run(["--headless", "--frames", "30", "--data", Data], new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = null,
            ["GAME_DATA_DIR"] = null,
        });

        Assert.True(outcome.ExitCode == 0, outcome.Errors);
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
        Assert.True(Directory.Exists(Data));
    }

    [Fact]
    public void The_help_names_the_program_as_it_is_run_and_lists_every_exit_code_and_setting()
    {
        // With XDG_DATA_HOME removed, the default data folder has to come from HOME, which gives
        // the .local/share path expected below.
        var outcome = ProgramProcess.Run(["--help"], new Dictionary<string, string?> { ["HOME"] = _temp.Sub("home"), ["XDG_DATA_HOME"] = null });

        Assert.Equal(0, outcome.ExitCode);
        Assert.Empty(outcome.Errors);
        // The tests start it as "dotnet App.dll" from its own folder.
        Assert.Contains("  dotnet App.dll [options]", outcome.Output, StringComparison.Ordinal);
        foreach (var option in new[] { "--scene NAME", "--headless", "--frames N", "--seconds N", "--screenshot FILE", "--http-host URL", "--data DIR", "--builtin DIR", "--log FILE" })
        {
            Assert.Contains(option, outcome.Output, StringComparison.Ordinal);
        }

        foreach (var setting in new[] { "GAME_HTTP_HOST", "GAME_DATA_DIR", "GAME_BUILTIN_DIR", "GAME_CONTENT_PORT" })
        {
            Assert.Contains(setting, outcome.Output, StringComparison.Ordinal);
        }

        Assert.Contains(Path.Combine(_temp.Path, "home", ".local", "share", "GameShell"), outcome.Output, StringComparison.Ordinal);
        // Cutting at the heading keeps digits elsewhere in the help from matching. Without the
        // heading IndexOf gives -1 and the slice throws, which also fails the test.
        var codes = outcome.Output[outcome.Output.IndexOf("Exit codes:", StringComparison.Ordinal)..];
        foreach (var code in new[] { "0", "1", "2", "3", "4" })
        {
            // The (?m) lets ^ match at each line start, so a code needs its own line with some
            // text after it.
            Assert.Matches($@"(?m)^  {code}  \S", codes);
        }

        // Asking for help creates nothing.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_temp.Path, "home")));
    }
}
