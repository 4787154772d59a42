using System.Text;

namespace Zarnok.Engine;

/// <summary>
/// The macOS keychain through the security tool. The store command goes in on standard input (interactive mode),
/// so the password never shows in the process list.
/// </summary>
public sealed class KeychainCredentialStore : ICredentialStore
{
    public const string Tool = "security";
    private readonly string service;

    public KeychainCredentialStore(string dataFolder) => service = "zarnok:" + Path.GetFullPath(dataFolder);

    public string kind => "macOS keychain";

    public static bool IsAvailable() => File.Exists("/usr/bin/security") || CredentialProcess.OnPath(Tool);

    public bool TryGet(string name, out string secret)
    {
        var r = CredentialProcess.Run(Tool, new[] { "find-generic-password", "-s", service, "-a", name, "-w" }, null);
        secret = r.exitCode == 0 ? r.output.TrimEnd('\n') : "";
        return r.exitCode == 0;
    }

    public bool Set(string name, string secret)
    {
        var command = $"add-generic-password -U -s {Quote(service)} -a {Quote(name)} -w {Quote(secret ?? "")}\n";
        var r = CredentialProcess.Run(Tool, new[] { "-i" }, command);
        if (r.exitCode != 0 || r.error.Contains("error", StringComparison.OrdinalIgnoreCase))
        {
            Debug.LogError($"The keychain refused to keep the credential \"{name}\" (exit code {r.exitCode}).");
            return false;
        }
        return true;
    }

    public void Delete(string name)
    {
        CredentialProcess.Run(Tool, new[] { "delete-generic-password", "-s", service, "-a", name }, null);
    }

    /// <summary>Quotes a word for the tool's own command reader: double quotes, with quote and backslash escaped.</summary>
    private static string Quote(string text)
    {
        var b = new StringBuilder("\"");
        foreach (var c in text)
        {
            if (c is '"' or '\\')
            {
                b.Append('\\');
            }
            b.Append(c);
        }
        return b.Append('"').ToString();
    }
}
