namespace Zarnok.AccountServer;

/// <summary>Failed sign-in counts (see <see cref="LoginThrottle"/>); kept in the database when several instances share them.</summary>
public interface ILoginThrottle
{
    TimeSpan? Blocked(string login, string address);

    void Failed(string login, string address);

    void Succeeded(string login, string address);

    void Forget(string login);
}
