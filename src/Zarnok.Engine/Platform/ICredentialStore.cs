namespace Zarnok.Engine;

/// <summary>
/// Protected storage for a few named secrets (the saved account password): the operating system's keyring where
/// there is one, otherwise an encrypted file. Implementations never log a secret.
/// </summary>
public interface ICredentialStore
{
    /// <summary>What keeps the secrets, in words ("Secret Service keyring", "encrypted file ...").</summary>
    string kind { get; }

    bool TryGet(string name, out string secret);

    /// <summary>Stores or replaces the secret; false (with an error logged) when the storage refused it.</summary>
    bool Set(string name, string secret);

    void Delete(string name);
}
