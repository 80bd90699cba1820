/*
 * Turns a content folder into the files of a package, either as a release or as editor-simulation
 * output. Build and Simulate both check names, load the package configuration and call Compose,
 * which produces all bundles and the manifest in memory; WritePackage then puts them on disk.
 * Nothing of the package is written until Compose has succeeded, so invalid content leaves the
 * output folder as it was. Signing happens before bundles are serialized, and scrambling before
 * digests are taken, because each step covers the bytes of the one before it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Assets;

namespace PackageBuilder;

/// <summary>
/// Builds a package from a content folder: one bundle per asset (a code module's bundle also holds its signature),
/// scrambled where package.json says so, a manifest with a digest file of its own and the package version file,
/// laid out as the content server serves them. Equal content gives byte-identical bundles and the same package
/// version, so a rebuild changes exactly the bundles whose assets changed.
/// </summary>
public static class PackageBuild
{
    /// <summary>The package version of every editor-simulation output.</summary>
    public const string SimulationVersion = "simulation";

    /// <summary>
    /// Writes one release and returns where it went and what it holds. Names are validated first
    /// because they become folder names; the signing key lives just for this call. PublicKeyPem in
    /// the result is null when no key was needed.
    /// </summary>
    public static BuildResult Build(BuildOptions options, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        log ??= TextWriter.Null;
        // The comparison is ordinal, so "PC" is accepted and "pc" is refused.
        if (!BuildOptions.Platforms.Contains(options.Platform, StringComparer.Ordinal))
        {
            throw new ArgumentException($"Unknown platform '{options.Platform}' (one of {string.Join(", ", BuildOptions.Platforms)}).", nameof(options));
        }

        SafeName.Require(options.PackageName, "package name");
        SafeName.Require(options.Channel, "channel");
        SafeName.Require(options.Version, "version");
        var config = PackageConfig.Load(options.ContentFolder);
        ECDsa? key = null;
        try
        {
            // A key is loaded when there is something to sign or the public key was asked for, so
            // plain content builds without one. This condition must cover every source SignedFiles
            // draws from, since Compose skips signing when the key is null.
            if (config.CodeModules.Count > 0 || options.PublicKeyOut is not null || HasCodeLists(options.ContentFolder))
            {
                key = ReleaseKey.Load(options.PrivateKeyPath, log);
            }

            var channelFolder = Path.Combine(options.OutputFolder, "CDN", options.Platform, options.PackageName, options.Channel);
            var versionFolder = Path.Combine(channelFolder, options.Version);
            // The version folder is passed as the previous folder too, so signatures from an
            // earlier build there can be reused. That requires composing before WritePackage
            // touches the folder.
            var composed = Compose(options.ContentFolder, options.PackageName, options.PackageVersion, config, key, scramble: true, versionFolder);
            WritePackage(versionFolder, composed, PackageFiles.ManifestFile(options.PackageName, composed.Manifest.PackageVersion));
            if (options.BuiltInOut is not null)
            {
                // Reuses the composed result instead of building again, so both folders get the
                // same bytes and package version.
                WritePackage(Path.Combine(options.BuiltInOut, PackageFiles.BuiltInFolderName, options.PackageName), composed,
                    PackageFiles.ManifestFile(options.PackageName, composed.Manifest.PackageVersion));
            }

            // The channel's files come after the package, so VERSION.txt does not name a version
            // folder that is still being filled.
            if (options.WriteChannelVersion)
            {
                WriteFile(Path.Combine(channelFolder, PackageFiles.ResourceVersionFile), Encoding.UTF8.GetBytes(options.Version));
            }

            if (options.ForceUpdateVersion is not null)
            {
                WriteFile(Path.Combine(channelFolder, PackageFiles.ForceUpdateVersionFile), Encoding.UTF8.GetBytes(options.ForceUpdateVersion));
            }

            string? publicPem = null;
            if (key is not null)
            {
                publicPem = ReleaseKey.PublicPem(key);
                if (options.PublicKeyOut is not null)
                {
                    WriteFile(options.PublicKeyOut, Encoding.ASCII.GetBytes(publicPem));
                }
            }

            log.WriteLine($"Built {options.PackageName} version {composed.Manifest.PackageVersion}: {composed.Manifest.Bundles.Count} bundles in {versionFolder}");
            foreach (var bundle in composed.Manifest.Bundles)
            {
                log.WriteLine($"  {bundle.Name,-40} {bundle.Size,12} {ManifestSerializer.ScrambleName(bundle.Scramble),-7} {bundle.FileName}");
            }

            return new BuildResult(versionFolder, composed.Manifest.PackageVersion, composed.Manifest, publicPem);
        }
        finally
        {
            // Runs on failure too, so the private key is released even when composing or writing
            // throws.
            key?.Dispose();
        }
    }

    /// <summary>
    /// Writes the editor-simulation output of a content folder: plain bundles and the manifest
    /// "&lt;package&gt;.simulation.json" in &lt;outputRoot&gt;/&lt;package&gt;/. Returns the manifest's path.
    /// </summary>
    public static string Simulate(string contentFolder, string outputRoot, string packageName, TextWriter? log = null)
    {
        SafeName.Require(packageName, "package name");
        var config = PackageConfig.Load(contentFolder);
        // With a null key the code modules are still checked for existence but get no signatures,
        // and scramble false keeps the bundles plain. The fixed version means the manifest does
        // not depend on DeriveVersion.
        var composed = Compose(contentFolder, packageName, SimulationVersion, config, key: null, scramble: false, previousFolder: null);
        var folder = Path.Combine(outputRoot, packageName);
        WritePackage(folder, composed, PackageFiles.SimulationManifestFile(packageName));
        var manifestPath = Path.Combine(folder, PackageFiles.SimulationManifestFile(packageName));
        log?.WriteLine($"Simulation output of {packageName}: {manifestPath}");
        return manifestPath;
    }

    /// <summary>
    /// Builds the package in memory: group assets by bundle, add signatures, check the scramble
    /// names, then serialize, scramble and hash each bundle. Any inconsistency in the content
    /// throws InvalidDataException.
    /// </summary>
    private static Composed Compose(string contentFolder, string packageName, string? packageVersion, PackageConfig config, ECDsa? key, bool scramble, string? previousFolder)
    {
        var assets = ContentFolder.Scan(contentFolder);
        // Maps a bundle name to its members. The asset itself is at index 0, which later lookups
        // rely on; a signature, if any, follows it.
        var groups = new Dictionary<string, List<(AssetKind Kind, string Location, byte[] Data)>>(StringComparer.Ordinal);
        // Keeps the scan order explicitly, since a Dictionary does not promise to enumerate in
        // insertion order.
        var order = new List<string>();
        var seenLocations = new HashSet<(AssetKind, string)>();
        foreach (var asset in assets)
        {
            var bundleName = ContentFolder.BundleNameOf(asset.Kind, asset.Location);
            if (!seenLocations.Add((asset.Kind, asset.Location)))
            {
                throw new InvalidDataException($"Two assets share the location '{asset.Location}'.");
            }

            // Bundle names lose case and punctuation: raw files "A.b" and "a_b" both become
            // "raw_a_b". Without this check the second would replace the first.
            if (groups.ContainsKey(bundleName))
            {
                throw new InvalidDataException($"Two assets map to the bundle '{bundleName}' (their locations differ only in case or punctuation); rename one ('{asset.SourcePath}').");
            }

            groups[bundleName] = [(asset.Kind, asset.Location, asset.Data)];
            order.Add(bundleName);
        }

        foreach (var module in SignedFiles(config, groups))
        {
            var bundleName = ContentFolder.BundleNameOf(AssetKind.RawFile, module);
            // A bundle name alone does not prove a match: "hotupdate.dll" finds the bundle of
            // "HotUpdate.dll". Comparing the location demands the exact spelling, which is also
            // the name that gets signed.
            if (!groups.TryGetValue(bundleName, out var members) || members[0].Location != module || members[0].Kind != AssetKind.RawFile)
            {
                throw new InvalidDataException($"The code module '{module}' (from package.json or a code list) is not a raw file of the content folder.");
            }

            if (key is not null)
            {
                // ECDSA signatures normally differ on each signing, even for the same data, and
                // they are stored in the bundle. Reusing a previous one keeps an unchanged
                // module's bundle byte-identical; a new one is made when none is found.
                var signature = PreviousSignatures.Find(previousFolder, packageName, bundleName, module, members[0].Data, key)
                    ?? CodeModuleSignature.Sign(key, module, members[0].Data);
                members.Add((AssetKind.RawFile, module + CodeModuleSignature.FileSuffix, signature));
            }
        }

        // Catches misspelled bundle names, which would otherwise leave a bundle silently
        // unscrambled. It runs for simulations too, although they ignore the modes.
        foreach (var name in config.Scramble.Keys)
        {
            if (!groups.ContainsKey(name))
            {
                throw new InvalidDataException($"package.json: scramble names the unknown bundle '{name}' (bundles: {string.Join(", ", order)}).");
            }
        }

        var bundles = new List<(ManifestBundle Entry, byte[] Bytes)>();
        var manifestAssets = new List<ManifestAsset>();
        foreach (var name in order)
        {
            using var plain = new MemoryStream();
            BundleFormat.Write(plain, groups[name]);
            var mode = scramble ? config.Scramble.GetValueOrDefault(name, ScrambleMode.None) : ScrambleMode.None;
            var bytes = Scramble(plain.ToArray(), mode);
            // Size and digest describe the scrambled bytes, as they lie on disk, not the plain
            // bundle.
            var digest = Digest.Of(bytes);
            var entry = new ManifestBundle
            {
                Name = name,
                FileName = $"{name}_{digest[..16]}.bundle",
                Size = bytes.Length,
                Sha256 = digest,
                Scramble = mode,
            };
            bundles.Add((entry, bytes));
            // Each member gets its own entry, so a signed module yields two assets pointing to the
            // same bundle.
            manifestAssets.AddRange(groups[name].Select(a => new ManifestAsset { Location = a.Location, Kind = a.Kind, Bundle = name }));
        }

        // Must follow the loop, because the derived version depends on the final digests.
        var version = packageVersion ?? DeriveVersion(bundles.Select(b => b.Entry), manifestAssets);
        var manifest = new PackageManifest(packageName, version, [.. bundles.Select(b => b.Entry)], manifestAssets);
        return new Composed(manifest, bundles);
    }

    /// <summary>
    /// The raw files to sign: the code modules of package.json, then every name the code lists "AOTDLLList" and
    /// "HotUpdateDLLList" hold (metadata images are verified like modules), each once, in that order.
    /// </summary>
    private static List<string> SignedFiles(PackageConfig config, Dictionary<string, List<(AssetKind Kind, string Location, byte[] Data)>> groups)
    {
        // The set removes repeats and the list keeps first-seen order: modules ["A.dll"] with a
        // code list ["B.dll", "A.dll"] give A.dll, B.dll.
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var module in config.CodeModules)
        {
            if (seen.Add(module))
            {
                names.Add(module);
            }
        }

        foreach (var list in CodeLists)
        {
            // A package without this code list is valid, so it is skipped; a raw file whose name
            // merely maps to the same bundle does not count as the list.
            if (!groups.TryGetValue(ContentFolder.BundleNameOf(AssetKind.RawFile, list), out var members) || members[0].Location != list || members[0].Kind != AssetKind.RawFile)
            {
                continue;
            }

            var listed = ReadCodeList(list, members[0].Data);
            foreach (var name in listed)
            {
                // The JSON reader accepts [null] for a list of strings despite the non-nullable
                // element type, so nulls are caught here.
                if (name is null)
                {
                    throw new InvalidDataException($"The code list '{list}' holds a null.");
                }

                if (seen.Add(name))
                {
                    names.Add(name);
                }
            }
        }

        return names;
    }

    /// <summary>Whether a code list of the content folder names any file, so that the build has something to sign.</summary>
    private static bool HasCodeLists(string contentFolder) =>
        Array.Exists(CodeLists, list => File.Exists(Path.Combine(contentFolder, "raw", list))
            && ReadCodeList(list, File.ReadAllBytes(Path.Combine(contentFolder, "raw", list))).Count > 0);

    /// <summary>
    /// Gives an empty list for "[]", but throws for the JSON text "null" and for anything that is
    /// not an array of strings, naming the list in the message.
    /// </summary>
    private static List<string> ReadCodeList(string list, byte[] data)
    {
        try
        {
            return JsonSerializer.Deserialize<List<string>>(data)
                ?? throw new InvalidDataException($"The code list '{list}' holds null.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The code list '{list}' is not a JSON array of strings: {ex.Message}", ex);
        }
    }

    /// <summary>The raw files that list the package's code: metadata images and downloaded modules.</summary>
    public static readonly string[] CodeLists = ["AOTDLLList", "HotUpdateDLLList"];

    /// <summary>Scrambles a plain bundle: header offset bytes in front, or every byte XORed with the shared key.</summary>
    public static byte[] Scramble(byte[] plain, ScrambleMode mode)
    {
        ArgumentNullException.ThrowIfNull(plain);
        switch (mode)
        {
            case ScrambleMode.None:
                // Returns the caller's own array, not a copy; the other modes allocate a new one.
                return plain;
            case ScrambleMode.HeaderOffset:
                {
                    // The filler is derived from the content, so equal bundles stay byte-identical.
                    var filler = SHA256.HashData(plain);
                    // The checked sum throws on overflow instead of producing a wrong length for a
                    // huge bundle.
                    var result = new byte[checked((int)ScrambleSettings.HeaderOffset + plain.Length)];
                    for (var i = 0; i < (int)ScrambleSettings.HeaderOffset; i++)
                    {
                        // A SHA-256 hash has 32 bytes, so the filler repeats: position 32 takes
                        // byte 0 again.
                        result[i] = filler[i % filler.Length];
                    }

                    plain.CopyTo(result, (int)ScrambleSettings.HeaderOffset);
                    return result;
                }

            // Both modes give the same bytes; they differ in the mode the manifest records. XOR
            // undoes itself, so applying the same key again restores the plain bundle, and the
            // length does not change.
            case ScrambleMode.Stream:
            case ScrambleMode.Memory:
                {
                    var result = new byte[plain.Length];
                    for (var i = 0; i < plain.Length; i++)
                    {
                        result[i] = (byte)(plain[i] ^ ScrambleSettings.XorKey);
                    }

                    return result;
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>
    /// Hashes one line per bundle and per asset, sorted ordinally so that neither input order nor
    /// culture affects the result. The scramble mode is part of the text because switching a bundle
    /// between Stream and Memory leaves its digest unchanged, yet must give a new version. The
    /// first 16 characters of the digest become the version.
    /// </summary>
    private static string DeriveVersion(IEnumerable<ManifestBundle> bundles, IEnumerable<ManifestAsset> assets)
    {
        var text = new StringBuilder();
        foreach (var bundle in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            text.Append(bundle.Name).Append(' ').Append(bundle.Sha256).Append(' ').Append(ManifestSerializer.ScrambleName(bundle.Scramble)).Append('\n');
        }

        foreach (var asset in assets.OrderBy(a => a.Location, StringComparer.Ordinal).ThenBy(a => a.Kind))
        {
            text.Append(ManifestSerializer.KindName(asset.Kind)).Append(' ').Append(asset.Location).Append(' ').Append(asset.Bundle).Append('\n');
        }

        return Digest.Of(Encoding.UTF8.GetBytes(text.ToString()))[..16];
    }

    /// <summary>Bundles first, then the manifest and its digest, the version file last: a reader never finds a version whose files are missing.</summary>
    private static void WritePackage(string folder, Composed composed, string manifestFileName)
    {
        // Creates the folder if needed but does not empty it, so files of earlier builds with
        // other names stay.
        Directory.CreateDirectory(folder);
        foreach (var (entry, bytes) in composed.Bundles)
        {
            WriteFile(Path.Combine(folder, entry.FileName), bytes);
        }

        var manifest = composed.Manifest;
        // Serialized once, so the digest below covers exactly the bytes written to the manifest
        // file.
        var manifestBytes = ManifestSerializer.Serialize(manifest);
        WriteFile(Path.Combine(folder, manifestFileName), manifestBytes);
        // Replaces the extension instead of appending to it: "Main_1.0.json" gives
        // "Main_1.0.sha256".
        var digestName = manifestFileName.EndsWith(".json", StringComparison.Ordinal)
            ? manifestFileName[..^".json".Length] + ".sha256"
            : manifestFileName + ".sha256";
        WriteFile(Path.Combine(folder, digestName), Encoding.ASCII.GetBytes(Digest.Of(manifestBytes)));
        WriteFile(Path.Combine(folder, PackageFiles.VersionFile(manifest.PackageName)), Encoding.UTF8.GetBytes(manifest.PackageVersion));
    }

    /// <summary>
    /// The one place where this class writes files, so the way they are replaced is decided here
    /// for bundles, manifests, version files and the public key.
    /// </summary>
    private static void WriteFile(string path, byte[] bytes) => Engine.AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>
    /// Carries the manifest with the finished bytes of its bundles, in the same order, so it can be
    /// written to more than one folder.
    /// </summary>
    private sealed record Composed(PackageManifest Manifest, List<(ManifestBundle Entry, byte[] Bytes)> Bundles);
}
