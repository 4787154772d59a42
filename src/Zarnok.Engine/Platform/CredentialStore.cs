namespace Zarnok.Engine;

/// <summary>
/// Picks the platform's protected storage once: DPAPI on Windows, the keychain on macOS, the Secret Service
/// keyring on Linux when one answers, and otherwise an AES-GCM encrypted file in the data folder.
/// </summary>
public static class CredentialStore
{
    private static readonly object gate = new();
    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public ICredentialStore? chosen;
    }

    private static ICredentialStore? chosen { get => S.chosen; set => S.chosen = value; }

    /// <summary>The store in use; chosen on first use for <see cref="Application.persistentDataPath"/>.</summary>
    public static ICredentialStore current
    {
        get
        {
            lock (gate)
            {
                return chosen ??= Detect(Application.persistentDataPath);
            }
        }
    }

    /// <summary>Makes <paramref name="store"/> the one in use (hosts and tests); null chooses again on next use.</summary>
    public static void Use(ICredentialStore? store)
    {
        lock (gate)
        {
            chosen = store;
        }
    }

    public static ICredentialStore Detect(string dataFolder)
    {
        if (OperatingSystem.IsWindows())
        {
            return new DpapiCredentialStore(dataFolder);
        }
        if (OperatingSystem.IsMacOS() && KeychainCredentialStore.IsAvailable())
        {
            return new KeychainCredentialStore(dataFolder);
        }
        if (OperatingSystem.IsLinux() && SecretServiceCredentialStore.IsAvailable())
        {
            return new SecretServiceCredentialStore(dataFolder);
        }
        return new EncryptedFileCredentialStore(dataFolder);
    }
}
