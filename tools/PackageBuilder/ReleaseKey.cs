using System.Security.Cryptography;

namespace PackageBuilder;

/// <summary>The release's signing key: read from a PEM file, or for development generated once into a git-ignored file.</summary>
public static class ReleaseKey
{
    /// <summary>
    /// Loads the private key at <paramref name="explicitPath"/> (which must exist) or, when none is given, the
    /// development key at <see cref="BuildOptions.DefaultKeyPath"/>, generating that one when it is missing.
    /// </summary>
    public static ECDsa Load(string? explicitPath, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = explicitPath ?? BuildOptions.DefaultKeyPath;
        if (!File.Exists(path))
        {
            if (explicitPath is not null)
            {
                throw new FileNotFoundException($"The private key '{explicitPath}' does not exist.", explicitPath);
            }

            Generate(path);
            log.WriteLine($"Generated a development signing key: {Path.GetFullPath(path)} (keep it out of the repository)");
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize != 256)
            {
                throw new CryptographicException($"The key '{path}' is not a P-256 key.");
            }

            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Writes a new P-256 private key (PKCS#8 PEM) readable by its owner only.</summary>
    public static void Generate(string path)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var pem = key.ExportPkcs8PrivateKeyPem();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(pem);
        }
    }

    public static string PublicPem(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.ExportSubjectPublicKeyInfoPem() + "\n";
    }
}
