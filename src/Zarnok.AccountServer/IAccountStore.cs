namespace Zarnok.AccountServer;

/// <summary>Where accounts and their user data live: one SQLite file (<see cref="AccountStore"/>) or PostgreSQL, shared by several instances.</summary>
public interface IAccountStore : IAsyncDisposable
{
    Task SeedReleaseInfoAsync(string dataKey, string? gameVersion, string? updateUrl);

    AccountStore.Account? FindByLogin(string login);

    AccountStore.Account? FindById(long id);

    bool LoginTaken(string login);

    bool EmailTaken(string email);

    string? GetUserData(long accountId, string key);

    long AccountCount();

    Task<(AccountStore.CreateOutcome outcome, long id)> CreateAsync(string login, string email, PasswordHasher.Hash hash);

    Task<bool> SetUserDataAsync(long accountId, string key, string json);

    Task<bool> DeleteAsync(long accountId);
}
