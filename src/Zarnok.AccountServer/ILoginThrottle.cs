namespace Zarnok.AccountServer;

/// <summary>Failed sign-in counts (see <see cref="LoginThrottle"/>); kept in the database when several instances share them.</summary>
public interface ILoginThrottle
{
    TimeSpan? Blocked(string login, string address);

    /// <summary>When the name has failed too often from this address.</summary>
    TimeSpan? LoginBlocked(string login, string address);

    /// <summary>When the address has failed too often, whatever the names.</summary>
    TimeSpan? AddressBlocked(string address);

    void Failed(string login, string address);

    void Succeeded(string login, string address);

    void Forget(string login);
}
