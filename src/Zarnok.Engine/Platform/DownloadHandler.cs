using System.Text;

namespace Zarnok.Engine;

/// <summary>The reply body of a request.</summary>
public sealed class DownloadHandler
{
    private byte[] bytes = Array.Empty<byte>();
    private Encoding encoding = Encoding.UTF8;
    private string? decoded;

    public byte[] data => bytes;

    /// <summary>The body as text, decoded with the reply's charset (UTF-8 when it names none).</summary>
    public string text => decoded ??= encoding.GetString(bytes);

    internal void Set(byte[] body, Encoding? charset)
    {
        bytes = body;
        encoding = charset ?? Encoding.UTF8;
        decoded = null;
    }
}
