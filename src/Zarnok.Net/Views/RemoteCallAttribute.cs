namespace Zarnok.Net;

/// <summary>
/// Marks a method a remote call may run by its name. Nothing else on a networked object runs by name from the
/// network: a member that names any other method (a property setter, a room callback, an owner's own operation)
/// is refused. The handler checks who sent the call (a last <see cref="MessageInfo"/> parameter) and its values.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute
{
}
