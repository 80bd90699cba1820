/*
 * Drives the program as a child run for each row of a case table and compares what it reports and
 * leaves on disk with what the row expects. The constructor fills a temporary folder with broken
 * scenes and awkward paths, and the test method then takes a listing, starts the run and takes a
 * second listing to compare. The table is static and can't know the temporary folder, so its rows
 * hold placeholders such as {temp}, which are turned into real paths just before use. A new
 * fixture has to be made in the constructor, before the first listing, or it counts as something
 * left behind.
 */
using TestSupport;
using Xunit;

namespace App.Tests;

/// <summary>
/// Every bad input of the program, run as the real program: its exit code, exactly one line on the error stream
/// naming the problem, no stack trace, and nothing left behind in the folders around it.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no run sees files from another.
    /// </summary>
    private readonly TempFolder _temp = new("app-bad-input");

    public BadInputTests()
    {
        // Has to exist before the run, because the test's last check enumerates it and a missing
        // folder would throw.
        Directory.CreateDirectory(Home);
        // A plain file serves two kinds of case: given itself where a folder is wanted, and as the
        // parent in paths like {file}/data, which can't be created below a file.
        File.WriteAllText(AFile, "not a folder");
        Directory.CreateDirectory(Data);
        // A folder whose name ends in .png, so the case is about it being a folder and not about
        // the extension.
        Directory.CreateDirectory(Path.Combine(_temp.Path, "shots.png"));
        Write("Scenes/Broken.json", "{ \"objects\": [\n  { \"name\": \"Player\" },\n] }");
        // Valid JSON, so loading gets as far as looking up the component type.
        Write("Scenes/Unknown.json", """{ "objects": [ { "name": "Player", "components": [ { "type": "Game.NoSuchMover" } ] } ] }""");
        // The component type is meant to be found here, leaving the sprite name as the only thing
        // wrong.
        Write("Scenes/NoSprite.json", """{ "objects": [ { "name": "Player", "components": [ { "type": "Engine.SpriteDrawer", "fields": { "Sprite": "Sprites/Nope" } } ] } ] }""");
    }

    /// <summary>The run's HOME: the default data folder would be made under it.</summary>
    private string Home => Path.Combine(_temp.Path, "home");

    private string AFile => Path.Combine(_temp.Path, "a-file");

    /// <summary>A data folder that exists: the runs that get as far as their scene take it.</summary>
    private string Data => Path.Combine(_temp.Path, "data");

    /// <summary>
    /// Write spells the folder name "builtin" itself, so the two must change together.
    /// </summary>
    private string BuiltIn => Path.Combine(_temp.Path, "builtin");

    public void Dispose() => _temp.Dispose();

    /// <summary>(arguments with {placeholders}, environment settings, exit code, what the line says).</summary>
    public static TheoryData<string[], string[], int, string> Cases => new()
    {
        { ["--bogus"], [], 2, "--bogus" },
        { ["--headless", "--frames", "many"], [], 2, "--frames takes a whole number of frames" },
        { ["--headless", "--frames", "0"], [], 2, "--frames takes a whole number of frames, 1 or more (got '0')" },
        { ["--headless", "--frames", "2.5"], [], 2, "a whole number of frames" },
        { ["--headless", "--seconds", "soon"], [], 2, "--seconds takes a number of seconds" },
        { ["--headless", "--seconds", "-1"], [], 2, "a number of seconds, more than 0" },
        { ["--headless", "--frames"], [], 2, "--frames" },
        { ["--headless", "--http-host", "ftp://example"], [], 2, "--http-host must be an http or https address" },
        { ["--headless", "--http-host", "http://127.0.0.1:8080/CDN"], [], 2, "--http-host must be an http or https address" },
        { ["--headless", "--screenshot", "{temp}/x.png"], [], 2, "--screenshot needs the window" },
        { ["--headless", "--frames", "1", "--data", "{file}"], [], 2, "--data: '{file}' is a file, not a folder" },
        { ["--headless", "--frames", "1", "--data", "{file}/data"], [], 2, "--data: the folder '{file}/data' cannot be created" },
        { ["--headless", "--frames", "1", "--data", "/proc/game-data"], [], 2, "--data: the folder '/proc/game-data' cannot be created" },
        { ["--headless", "--frames", "1"], ["GAME_DATA_DIR={file}"], 2, "GAME_DATA_DIR: '{file}' is a file" },
        { ["--headless", "--frames", "1", "--log", "{temp}"], [], 2, "--log: '{temp}' is a folder, not a file" },
        { ["--headless", "--frames", "1", "--log", "/proc/game.log"], [], 2, "--log: the file '/proc/game.log' cannot be written" },
        { ["--headless", "--frames", "1", "--log", "{file}/game.log"], [], 2, "--log: the file '{file}/game.log' cannot be written" },
        { ["--headless", "--frames", "1", "--builtin", ""], [], 2, "--builtin must name a folder" },
        { ["--headless", "--frames", "1", "--builtin", "{temp}/nothing"], [], 2, "--builtin: there is no folder '{temp}/nothing'" },
        { ["--headless", "--frames", "1", "--builtin", "{file}"], [], 2, "--builtin: '{file}' is a file, not a folder" },
        { ["--headless", "--frames", "1"], ["GAME_BUILTIN_DIR={temp}/nothing"], 2, "GAME_BUILTIN_DIR: there is no folder" },
        { ["--frames", "1", "--screenshot", "{temp}/last.txt"], [], 2, "--screenshot: '{temp}/last.txt' must be a .png file" },
        { ["--frames", "1", "--screenshot", "/proc/last.png"], [], 2, "--screenshot: the file '/proc/last.png' cannot be written" },
        { ["--frames", "1", "--screenshot", "{temp}/shots.png"], [], 2, "--screenshot: '{temp}/shots.png' is a folder, not a file" },
        { ["--frames", "1", "--screenshot", "{file}/last.png"], [], 2, "--screenshot: the file '{file}/last.png' cannot be written" },
        { ["--headless", "--frames", "1"], ["GAME_HTTP_HOST=ftp://example"], 2, "GAME_HTTP_HOST must be an http or https address" },
        { ["--headless", "--frames", "1"], ["GAME_HTTP_HOST=http://127.0.0.1:8080/CDN"], 2, "GAME_HTTP_HOST must be an http or https address" },
        { ["--frames", "1"], ["DISPLAY=", "WAYLAND_DISPLAY="], 3, "No usable display" },
        { ["--headless", "--frames", "1", "--data", "{data}", "--scene", "Nowhere"], [], 1, "There is no scene named 'Nowhere'" },
        {
            ["--headless", "--frames", "1", "--data", "{data}", "--builtin", "{builtin}", "--scene", "Broken"], [], 1,
            "The scene 'Broken' could not be loaded: Scenes/Broken: malformed JSON at line 3, position 1: a comma after the last item"
        },
        {
            ["--headless", "--frames", "1", "--data", "{data}", "--builtin", "{builtin}", "--scene", "Unknown"], [], 1,
            "Scenes/Unknown: Player: component 'Game.NoSuchMover': no loaded code module defines the type 'Game.NoSuchMover'"
        },
        {
            ["--headless", "--frames", "1", "--data", "{data}", "--builtin", "{builtin}", "--scene", "NoSprite"], [], 1,
            "Scenes/NoSprite: Player: component 'Engine.SpriteDrawer': field 'Sprite': no built-in sprite 'Sprites/Nope'"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_input_gets_its_exit_code_and_one_line_without_a_trace_and_leaves_nothing_behind(string[] arguments, string[] environment, int exitCode, string says)
    {
        // Taken after the constructor's work, so the fixtures are not counted as leftovers.
        var before = Listing();
        // Gives each setting that could steer the run a known starting value; a case's own entries
        // then overwrite these.
        var settings = new Dictionary<string, string?>
        {
            ["HOME"] = Home,
            ["XDG_DATA_HOME"] = null,
            ["GAME_DATA_DIR"] = null,
            ["GAME_BUILTIN_DIR"] = null,
            ["GAME_HTTP_HOST"] = null,
        };
        foreach (var setting in environment)
        {
            // Splits at the first '=', so a value may contain more of them: "GAME_DATA_DIR={file}"
            // gives the key GAME_DATA_DIR and the value {file}. An entry without '=' throws here.
            var (key, value) = (setting[..setting.IndexOf('=', StringComparison.Ordinal)], setting[(setting.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            // An empty value is stored as null, like the defaults above, so "DISPLAY=" ends up as
            // DISPLAY with null.
            settings[key] = value.Length == 0 ? null : Fill(value);
        }

        var outcome = ProgramProcess.Run(arguments.Select(Fill), settings);

        // Uses True with a message, not Equal, so a wrong exit code also shows what the program
        // wrote.
        Assert.True(exitCode == outcome.ExitCode, $"exit {outcome.ExitCode}: {outcome.Errors}");
        // Fails on no line as well as on two or more.
        var line = Assert.Single(outcome.ErrorLines);
        Assert.Contains(Fill(says), line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", outcome.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", outcome.Errors.Replace(" at line ", " ", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.DoesNotContain("System.", outcome.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("reader options", outcome.Errors, StringComparison.Ordinal);

        // The only thing a refused run may leave is the lock file of the data folder it was given and had taken.
        var left = Listing().Except(before).ToArray();
        // Only new paths are noticed; a fixture that was changed or deleted passes.
        Assert.True(left.Length == 0 || left.SequenceEqual(["data/instance.lock"]), $"left behind: {string.Join(", ", left)}");
        Assert.Empty(Directory.EnumerateFileSystemEntries(Home));
    }

    /// <summary>
    /// Applied to arguments, environment values and the expected text alike, so a path quoted in a
    /// message matches the one passed in. Text without a placeholder, including the empty argument,
    /// comes back unchanged.
    /// </summary>
    private string Fill(string text) => text
        .Replace("{temp}", _temp.Path, StringComparison.Ordinal)
        .Replace("{file}", AFile, StringComparison.Ordinal)
        .Replace("{data}", Data, StringComparison.Ordinal)
        .Replace("{builtin}", BuiltIn, StringComparison.Ordinal);

    private void Write(string relative, string text) => File.WriteAllText(_temp.File(Path.Combine("builtin", relative)), text);

    /// <summary>
    /// Covers files and folders at every depth, as paths relative to the temporary folder. Sorting
    /// keeps the failure message in a stable order, since enumeration promises none.
    /// </summary>
    private string[] Listing() =>
        [.. Directory.EnumerateFileSystemEntries(_temp.Path, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(_temp.Path, p)).Order(StringComparer.Ordinal)];
}
