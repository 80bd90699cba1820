namespace Framework.Tests.Loading;

/// <summary>The sample module's image as the loader tests get it: bytes read from a file outside the program's own assemblies.</summary>
internal static class SampleModuleImage
{
    public const string Name = "Fixtures.SampleModule";

    public static byte[] Read() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "modules", Name + ".dll"));

    /// <summary>The same module with another build time stamp in its PE header: still a valid image, other bytes.</summary>
    public static byte[] ReadChanged()
    {
        var bytes = Read();
        var timeStamp = BitConverter.ToInt32(bytes, 0x3C) + 8;
        bytes[timeStamp] ^= 0xFF;
        return bytes;
    }
}
