using Xunit;

namespace App.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("app-tests-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--http-host", "ftp://example")]
    [InlineData("--http-host", "http://127.0.0.1:8080/")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Bad_arguments_exit_with_two(params string[] arguments)
    {
        var outcome = ProgramProcess.Run(arguments);
        Assert.Equal(2, outcome.ExitCode);
        Assert.NotEmpty(outcome.Errors.Trim());
    }

    [Theory]
    [InlineData("ftp://example")]
    [InlineData("http://127.0.0.1:8080/CDN")]
    public void A_bad_content_server_address_from_the_environment_exits_with_two(string value)
    {
        var outcome = ProgramProcess.Run(["--headless", "--frames", "1", "--data", _data], new Dictionary<string, string?> { ["GAME_HTTP_HOST"] = value });
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("GAME_HTTP_HOST", outcome.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_stops_at_its_frame_limit_and_exits_zero()
    {
        var outcome = ProgramProcess.Run(["--headless", "--frames", "10", "--data", _data]);
        Assert.Equal(0, outcome.ExitCode);
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_in_one_line()
    {
        var outcome = ProgramProcess.Run(["--frames", "10", "--data", _data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, outcome.ExitCode);
        Assert.Single(outcome.Errors.Trim().Split('\n'));
    }
}
