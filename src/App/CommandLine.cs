using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace App;

/// <summary>
/// The program's options. Settings not given on the command line come from the environment
/// (GAME_HTTP_HOST, read by the content-server helper itself; GAME_DATA_DIR, GAME_BUILTIN_DIR), then from the desktop defaults.
/// </summary>
internal static class CommandLine
{
    public static RootCommand Build(Func<ProgramOptions, int> run)
    {
        var scene = new Option<string>("--scene") { Description = "First scene to load", DefaultValueFactory = _ => ProgramOptions.LaunchScene };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (frames paced in real time)" };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after N seconds of real time" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame to this PNG file (window only)" };
        var httpHost = new Option<string?>("--http-host") { Description = "Base address of the content server, e.g. http://127.0.0.1:8080" };
        var data = new Option<string?>("--data") { Description = "Persistent data folder (cache, stored settings, level files)" };
        var builtIn = new Option<string?>("--builtin") { Description = "Built-in data folder (default: Resources beside the program)" };
        var log = new Option<string?>("--log") { Description = "Also write the log to this file" };

        // Validators read the raw token: a token that does not convert is already reported by the parser.
        frames.Validators.Add(r =>
        {
            if (Token(r) is { } t && int.TryParse(t, CultureInfo.InvariantCulture, out var n) && n <= 0)
            {
                r.AddError("--frames must be a positive number of frames.");
            }
        });
        seconds.Validators.Add(r =>
        {
            if (Token(r) is { } t && double.TryParse(t, CultureInfo.InvariantCulture, out var n) && n <= 0)
            {
                r.AddError("--seconds must be a positive number of seconds.");
            }
        });
        httpHost.Validators.Add(r =>
        {
            if (Token(r) is { } value && !IsHttpBase(value))
            {
                r.AddError($"--http-host must be an http or https address with no path, such as http://127.0.0.1:8080 (got '{value}').");
            }
        });

        var root = new RootCommand("Runs the game shell: the launch against the content server, or a game scene.")
        {
            scene, headless, frames, seconds, screenshot, httpHost, data, builtIn, log,
        };
        root.SetAction(result => run(new ProgramOptions
        {
            Scene = result.GetValue(scene) ?? ProgramOptions.LaunchScene,
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            Screenshot = result.GetValue(screenshot),
            HttpHost = result.GetValue(httpHost),
            DataFolder = result.GetValue(data) ?? NonEmpty(Environment.GetEnvironmentVariable("GAME_DATA_DIR")),
            BuiltInFolder = result.GetValue(builtIn) ?? NonEmpty(Environment.GetEnvironmentVariable("GAME_BUILTIN_DIR")),
            LogFile = result.GetValue(log),
        }));
        return root;
    }

    public static bool IsHttpBase(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.AbsolutePath == "/" && string.IsNullOrEmpty(uri.Query) && !value.EndsWith('/');

    private static string? Token(OptionResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : null;

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
