/*
 * Turns command-line arguments into a call to PackageBuild and the outcome into an exit code. Run
 * handles help first, parses the options into a dictionary, then picks the subcommand and fills in
 * the defaults. Failures are reported as text on the error writer: 2 means the arguments were
 * wrong, 1 means the build itself failed, and 0 means success or requested help.
 */
namespace PackageBuilder;

/// <summary>The builder's subcommands and options (see <see cref="Help"/>).</summary>
public static class CommandLine
{
    /// <summary>
    /// The defaults and option names listed here are repeated by hand in Run, s_flags and s_valued,
    /// so a change to one needs the same change in the others.
    /// </summary>
    public const string Help = """
        PackageBuilder: builds a resource package for the content server.

        Usage:
          PackageBuilder build --content DIR --out DIR [options]
          PackageBuilder simulate --content DIR --out DIR [--package NAME]
          PackageBuilder --help

        build: writes CDN/<platform>/<package>/<channel>/<version>/ below --out: the bundles, the manifest
        <package>_<packageVersion>.json, its digest <package>_<packageVersion>.sha256 and <package>.version.
          --content DIR              content folder (raw/, templates/, scenes/, sprites/, package.json)
          --out DIR                  content server root
          --platform NAME            Android, IPhone, WebGL or PC (default PC)
          --package NAME             package name (default DefaultPackage)
          --channel NAME             channel (default VelderTest)
          --version TEXT             resource version: the version folder (default 1.0.0)
          --package-version TEXT     package version (default: derived from the content)
          --key FILE                 the release's private key (PEM); without it a development key is
                                     used from, or generated into, keys/dev-release.private.pem
          --public-key-out FILE      write the release's public key there (the shell reads
                                     <built-in data>/ReleaseKey.pub.pem)
          --write-version            also write the channel's VERSION.txt with --version
          --force-update TEXT        also write the channel's FORCE_UPDATE_VERSION.txt with TEXT
          --builtin-out DIR          also copy the package into DIR/BuildinFiles/<package>/

        simulate: writes the editor-simulation output <out>/<package>/<package>.simulation.json with
        plain (unscrambled) bundles beside it.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // No arguments counts as a usage error: the help is printed but the code is 2, while an
        // explicit request for help returns 0.
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(Help);
            return args.Length == 0 ? 2 : 0;
        }

        Dictionary<string, string?> options;
        try
        {
            // Skips the subcommand in args[0]. Options are parsed before the subcommand is looked
            // at, so with both wrong the unknown option is the one reported.
            options = ParseOptions(args.AsSpan(1));
        }
        catch (ArgumentException ex)
        {
            error.WriteLine(ex.Message);
            error.WriteLine("Run with --help for the options.");
            return 2;
        }

        // Help after a subcommand, as in "build --help", is answered before the required options
        // are checked, so it works without --content or --out.
        if (options.ContainsKey("--help"))
        {
            output.WriteLine(Help);
            return 0;
        }

        try
        {
            switch (args[0])
            {
                case "build":
                    PackageBuild.Build(new BuildOptions
                    {
                        ContentFolder = Required(options, "--content"),
                        OutputFolder = Required(options, "--out"),
                        Platform = Optional(options, "--platform") ?? "PC",
                        PackageName = Optional(options, "--package") ?? "DefaultPackage",
                        Channel = Optional(options, "--channel") ?? "VelderTest",
                        Version = Optional(options, "--version") ?? "1.0.0",
                        PackageVersion = Optional(options, "--package-version"),
                        PrivateKeyPath = Optional(options, "--key"),
                        PublicKeyOut = Optional(options, "--public-key-out"),
                        WriteChannelVersion = options.ContainsKey("--write-version"),
                        ForceUpdateVersion = Optional(options, "--force-update"),
                        BuiltInOut = Optional(options, "--builtin-out"),
                    }, output);
                    return 0;
                case "simulate":
                    // A simulation has no key, channel or platform, so just these three options
                    // are read.
                    PackageBuild.Simulate(Required(options, "--content"), Required(options, "--out"), Optional(options, "--package") ?? "DefaultPackage", output);
                    return 0;
                default:
                    error.WriteLine($"Unknown command '{args[0]}'. Run with --help for the commands.");
                    return 2;
            }
        }
        catch (ArgumentException ex)
        {
            error.WriteLine(ex.Message);
            return 2;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            error.WriteLine($"Build failed: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Options that take no value; their presence in the dictionary is the whole message.
    /// </summary>
    private static readonly HashSet<string> s_flags = ["--write-version", "--help"];

    /// <summary>
    /// Options that must have a value, given either as "--out=DIR" or as "--out DIR".
    /// </summary>
    private static readonly HashSet<string> s_valued =
    [
        "--content", "--out", "--platform", "--package", "--channel", "--version", "--package-version",
        "--key", "--public-key-out", "--force-update", "--builtin-out",
    ];

    /// <summary>
    /// Walks the arguments once and returns the options by exact, case-sensitive name. A repeated
    /// option overwrites the earlier one, so "--out a --out b" leaves b. Bad input is thrown as
    /// ArgumentException, which Run turns into exit code 2.
    /// </summary>
    private static Dictionary<string, string?> ParseOptions(ReadOnlySpan<string> args)
    {
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            string? value = null;
            var equals = name.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=' so that a value may contain more of them: "--key=a=b" gives
            // the name "--key" and the value "a=b". An argument that starts with '=' is not split
            // and fails as unknown.
            if (equals > 0)
            {
                value = name[(equals + 1)..];
                name = name[..equals];
            }

            if (s_flags.Contains(name))
            {
                result[name] = null;
                continue;
            }

            if (!s_valued.Contains(name))
            {
                throw new ArgumentException($"Unknown option '{name}'.");
            }

            if (value is null)
            {
                if (i + 1 >= args.Length)
                {
                    throw new ArgumentException($"The option '{name}' needs a value.");
                }

                // Advancing i consumes the value, so the loop does not read it again as an option.
                value = args[++i];
            }

            result[name] = value;
        }

        return result;
    }

    private static string Required(Dictionary<string, string?> options, string name) =>
        Optional(options, name) ?? throw new ArgumentException($"The option '{name}' is required.");

    /// <summary>
    /// A missing option and a flag both give null here, which is why flags are tested with
    /// ContainsKey instead.
    /// </summary>
    private static string? Optional(Dictionary<string, string?> options, string name) => options.GetValueOrDefault(name);
}
