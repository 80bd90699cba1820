using System.Text;

namespace Assets;

/// <summary>A raw file of a package: its bytes, or its text as UTF-8. Both are null until the load succeeded.</summary>
public sealed class RawFileHandle : AssetHandle
{
    internal RawFileHandle(AssetPackage package, string location)
        : base(package, AssetKind.RawFile, location)
    {
    }

    /// <summary>The file's bytes (a copy the caller may keep), or null when no data is available.</summary>
    public byte[]? GetBytes() => Status == OperationStatus.Succeed && LoadedObject is byte[] bytes ? (byte[])bytes.Clone() : null;

    /// <summary>The file's text (UTF-8, without a byte-order mark), or null when no data is available.</summary>
    public string? GetText()
    {
        if (Status != OperationStatus.Succeed || LoadedObject is not byte[] bytes)
        {
            return null;
        }

        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private protected override object Decode(byte[] bytes) => bytes;
}
