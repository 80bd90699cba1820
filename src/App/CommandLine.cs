/*
 * Turns command-line arguments and environment variables into one ProgramOptions, and writes the
 * matching help text. Build declares the options and attaches an action; when a parsed command is
 * invoked, that action gathers the values, passes them to the caller's delegate and returns its
 * int. The parser callbacks refuse a bad value by adding an error to the argument result and
 * returning null instead of throwing. WriteHelp walks the same RootCommand that Build returns, so
 * a newly added option shows up there by itself, while the environment rows are written by hand.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// The program's options. Settings not given on the command line come from the environment
/// (GAME_HTTP_HOST, read by the content-server helper itself; GAME_DATA_DIR, GAME_BUILTIN_DIR), then from the desktop defaults.
/// Values that do not parse are refused with the kind of value expected, in one line.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// The name serves as the variable looked up, as the source label passed on in ProgramOptions,
    /// and as help text, so the three stay in step.
    /// </summary>
    public const string DataVariable = "GAME_DATA_DIR";
    public const string BuiltInVariable = "GAME_BUILTIN_DIR";
    /// <summary>
    /// Used here only in descriptions and help rows; the action in Build does not look it up, so a
    /// null HttpHost means the option was not given.
    /// </summary>
    public const string HttpHostVariable = "GAME_HTTP_HOST";

    public static RootCommand Build(Func<ProgramOptions, int> run)
    {
        var scene = new Option<string>("--scene") { Description = "First scene to load (default: the launch scene)", HelpName = "NAME", DefaultValueFactory = _ => ProgramOptions.LaunchScene };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (frames paced in real time)" };
        // Nullable, so that an option left out reads as null and not as 0.
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after N frames",
            HelpName = "N",
            CustomParser = r => PositiveWhole(r, "--frames", "a whole number of frames"),
        };
        var seconds = new Option<double?>("--seconds")
        {
            Description = "Stop after N seconds of real time",
            HelpName = "N",
            CustomParser = r => PositiveNumber(r, "--seconds", "a number of seconds"),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame to this .png file (window only)", HelpName = "FILE" };
        var httpHost = new Option<string?>("--http-host")
        {
            Description = $"Base address of the content server (default {HttpHelper.DefaultHttpHost}, or {HttpHostVariable})",
            HelpName = "URL",
            CustomParser = HttpBase,
        };
        var data = new Option<string?>("--data") { Description = $"Persistent data folder: cache, stored settings, level files (or {DataVariable})", HelpName = "DIR" };
        var builtIn = new Option<string?>("--builtin")
        {
            Description = $"Built-in data folder, replacing the shipped one whole (default: Resources beside the program, or {BuiltInVariable})",
            HelpName = "DIR",
        };
        var log = new Option<string?>("--log") { Description = "Also write the log to this file", HelpName = "FILE" };

        // An option takes part in parsing and help only when it is listed here; declaring it above
        // is not enough.
        var root = new RootCommand("Runs the game shell: the launch against the content server, or a game scene.")
        {
            scene, headless, frames, seconds, screenshot, httpHost, data, builtIn, log,
        };
        root.SetAction(result =>
        {
            // Held in a local because it decides both the folder and its source label. With no
            // --data and GAME_DATA_DIR set to /srv/d, the folder is /srv/d and the source
            // GAME_DATA_DIR. With neither, the folder is null and the source still names the
            // variable.
            var dataGiven = result.GetValue(data);
            var builtInGiven = result.GetValue(builtIn);
            return run(new ProgramOptions
            {
                Scene = result.GetValue(scene) ?? ProgramOptions.LaunchScene,
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Seconds = result.GetValue(seconds),
                Screenshot = result.GetValue(screenshot),
                HttpHost = result.GetValue(httpHost),
                DataFolder = dataGiven ?? NonEmpty(Environment.GetEnvironmentVariable(DataVariable)),
                DataSource = dataGiven is null ? DataVariable : "--data",
                BuiltInFolder = builtInGiven ?? NonEmpty(Environment.GetEnvironmentVariable(BuiltInVariable)),
                BuiltInSource = builtInGiven is null ? BuiltInVariable : "--builtin",
                LogFile = result.GetValue(log),
            });
        });
        return root;
    }

    /// <summary>
    /// The address with at most its final slash removed, or null when it is not an http or https address without a
    /// path, query or fragment.
    /// </summary>
    public static string? NormalHttpBase(string value)
    {
        var trimmed = value.Trim();
        if (trimmed.EndsWith('/'))
        {
            trimmed = trimmed[..^1];
        }

        return Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.AbsolutePath == "/" && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment)
            && !trimmed.EndsWith('/') && !trimmed.Contains('#', StringComparison.Ordinal) && !trimmed.Contains('?', StringComparison.Ordinal)
            ? trimmed
            : null;
    }

    /// <summary>
    /// The source is the option or variable the value came from, so one wording serves both.
    /// </summary>
    public static string BadHttpBase(string source, string value) =>
        $"{source} must be an http or https address with no path, such as http://127.0.0.1:8080 (got '{value}').";

    /// <summary>How the program is started, as the user typed it: "dotnet path/App.dll" or the program's own path.</summary>
    public static string InvocationName()
    {
        var entry = Environment.GetCommandLineArgs()[0];
        var shown = Shown(entry);
        // Dropping the extension lets dotnet.exe match as well; an unknown process path becomes
        // empty and the entry is shown alone.
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? string.Empty);
        return string.Equals(host, "dotnet", StringComparison.Ordinal) ? $"dotnet {shown}" : shown;
    }

    /// <summary>The help text: usage as the program is run, the options, the environment settings and every exit code.</summary>
    public static void WriteHelp(RootCommand root, TextWriter output)
    {
        output.WriteLine(root.Description);
        output.WriteLine();
        output.WriteLine("Usage:");
        output.WriteLine($"  {InvocationName()} [options]");
        output.WriteLine();
        output.WriteLine("Options:");
        WriteRows(output, root.Options.Where(o => !o.Hidden).Select(o =>
        {
            var names = string.Join(", ", o.Aliases.Order(StringComparer.Ordinal).Append(o.Name));
            // Switches take no value, so they show the bare name: "--headless", but "--frames N".
            var value = o.ValueType == typeof(bool) || o.HelpName is null ? string.Empty : $" {o.HelpName}";
            return (names + value, o.Description ?? string.Empty);
        }));
        output.WriteLine();
        output.WriteLine("Environment:");
        WriteRows(output,
        [
            (HttpHostVariable, $"the content server's base address when --http-host is not given (default {HttpHelper.DefaultHttpHost})"),
            (DataVariable, $"the persistent data folder when --data is not given (default {EngineSettings.DefaultPersistentFolder()})"),
            (BuiltInVariable, "the built-in data folder when --builtin is not given (default: Resources beside the program)"),
            ("GAME_CONTENT_PORT", "read by ./run.sh: the port of the content server it starts on 127.0.0.1 (default 8080)"),
        ]);
        output.WriteLine();
        output.WriteLine("Exit codes:");
        WriteRows(output, ExitCodes.All.Select(e => (e.Code.ToString(CultureInfo.InvariantCulture), e.Meaning)));
    }

    private static void WriteRows(TextWriter output, IEnumerable<(string Left, string Right)> rows)
    {
        // Materialised because the rows are walked twice, once to measure and once to print. There
        // must be at least one row, since Max throws on an empty list.
        var list = rows.ToList();
        // If the longest left part is "--screenshot FILE", 17 characters, the column is 19 wide
        // and descriptions start after 21, counting the indent.
        var width = list.Max(r => r.Left.Length) + 2;
        foreach (var (left, right) in list)
        {
            output.WriteLine($"  {left.PadRight(width)}{right}");
        }
    }

    private static int? PositiveWhole(ArgumentResult result, string option, string kind)
    {
        var token = Token(result);
        // Text such as "1.5" or a number beyond the int range fails to parse; "0" and "-3" parse
        // but fail the second test.
        if (int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            return n;
        }

        result.AddError($"{option} takes {kind}, 1 or more (got '{token}').");
        return null;
    }

    private static double? PositiveNumber(ArgumentResult result, string option, string kind)
    {
        var token = Token(result);
        // The finite test is needed because "Infinity" parses successfully. The invariant culture
        // makes "0.5" mean the same on every machine.
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n) && n > 0)
        {
            return n;
        }

        result.AddError($"{option} takes {kind}, more than 0 (got '{token}').");
        return null;
    }

    private static string? HttpBase(ArgumentResult result)
    {
        var token = Token(result);
        if (NormalHttpBase(token) is { } normal)
        {
            // The option stores the normalised address, so the delegate receives it without the
            // final slash.
            return normal;
        }

        result.AddError(BadHttpBase("--http-host", token));
        return null;
    }

    /// <summary>
    /// With no token this yields empty text, which all three parsers refuse with their usual error.
    /// </summary>
    private static string Token(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;

    /// <summary>
    /// A variable set to blank counts as not set; other values pass through untrimmed.
    /// </summary>
    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static string Shown(string path)
    {
        try
        {
            var relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
            // Only paths below the current folder are shortened: from /srv, /srv/app/App.dll shows
            // as app/App.dll, while /opt/App.dll stays whole. A rooted result means no relative
            // path exists, as between Windows drives.
            return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative;
        }
        catch (ArgumentException)
        {
            // GetRelativePath throws this for an empty path; help should still print, so the text
            // is shown as it came.
            return path;
        }
    }
}
