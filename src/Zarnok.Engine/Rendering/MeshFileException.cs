namespace Zarnok.Engine;

/// <summary>A mesh file that cannot be read or written; the message names the file and what is wrong with it.</summary>
public sealed class MeshFileException : Exception
{
    public string path { get; }

    public MeshFileException(string path, string message, Exception? inner = null)
        : base(message, inner)
    {
        this.path = path;
    }
}
