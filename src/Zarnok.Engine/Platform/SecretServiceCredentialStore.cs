namespace Zarnok.Engine;

/// <summary>
/// The desktop keyring through the Secret Service (libsecret's secret-tool). Entries are tagged with the game and
/// its data folder, so two installations (or a test run) never read each other's password.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore
{
    public const string Tool = "secret-tool";
    private readonly string folder;

    public SecretServiceCredentialStore(string dataFolder) => folder = Path.GetFullPath(dataFolder);

    public string kind => "Secret Service keyring";

    /// <summary>True when secret-tool is installed and a keyring answers on the session bus.</summary>
    public static bool IsAvailable()
    {
        if (!CredentialProcess.OnPath(Tool) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
        {
            return false;
        }
        // A lookup of an entry that does not exist: exit 1 and silence from a working keyring; errors otherwise.
        var probe = CredentialProcess.Run(Tool, new[] { "lookup", "application", "zarnok", "probe", "availability" }, null, 5000);
        return !probe.timedOut && (probe.exitCode == 0 || probe.exitCode == 1) && probe.error.Trim().Length == 0;
    }

    private string[] Attributes(string name) => new[] { "application", "zarnok", "folder", folder, "name", name };

    public bool TryGet(string name, out string secret)
    {
        var r = CredentialProcess.Run(Tool, new[] { "lookup" }.Concat(Attributes(name)), null);
        secret = r.exitCode == 0 ? r.output : "";
        if (r.exitCode != 0 && r.error.Trim().Length > 0)
        {
            Debug.LogError($"The keyring did not give the saved credential \"{name}\": {r.error.Trim()}");
        }
        return r.exitCode == 0;
    }

    public bool Set(string name, string secret)
    {
        var args = new[] { "store", "--label=Zarnok " + name }.Concat(Attributes(name));
        var r = CredentialProcess.Run(Tool, args, secret ?? "");
        if (r.exitCode != 0)
        {
            Debug.LogError($"The keyring refused to keep the credential \"{name}\": {(r.error.Trim().Length > 0 ? r.error.Trim() : "exit code " + r.exitCode)}");
            return false;
        }
        return true;
    }

    public void Delete(string name)
    {
        CredentialProcess.Run(Tool, new[] { "clear" }.Concat(Attributes(name)), null);
    }
}
