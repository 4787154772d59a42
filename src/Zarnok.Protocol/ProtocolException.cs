namespace Zarnok.Net.Protocol;

/// <summary>A message that does not follow the wire format or breaks one of its limits.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message)
    {
    }
}
