using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zarnok.AccountServer;

/// <summary>The account rules shared by the game's scripts and the account page: sign-in, registration, data.</summary>
public sealed partial class AccountService
{
    public const int MaxLoginLength = 60;
    public const int MaxEmailLength = 100;
    public const int MaxPasswordLength = 1024;
    public const int MaxDataKeyLength = 64;

    public readonly record struct SignIn(AccountStore.Account? account, string? error)
    {
        public bool ok => account is not null;
    }

    private readonly AccountServerOptions options;
    private readonly IAccountStore store;
    private readonly ILoginThrottle throttle;
    private readonly CredentialCache verified;
    private readonly SemaphoreSlim hashing = new(Math.Max(1, Environment.ProcessorCount));
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, AccountStore.Account> knownLogins = new(StringComparer.Ordinal);
    private const int MaxKnownLogins = 100_000;
    private readonly ILogger log;
    private readonly PasswordHasher.Hash dummyHash;
    private readonly IRegistrationLimit registrations;

    /// <param name="throttle">Shared failure counts (the database's); null: this instance's own, in memory.</param>
    /// <param name="registrations">Shared registration counts; null: this instance's own.</param>
    public AccountService(AccountServerOptions options, IAccountStore store, ILogger log, ILoginThrottle? throttle = null, IRegistrationLimit? registrations = null)
    {
        this.options = options;
        this.store = store;
        this.log = log;
        var clock = options.Clock;
        this.throttle = throttle ?? new LoginThrottle(options.MaxFailuresPerLogin, options.MaxFailuresPerAddress, options.FailureWindow, () => clock.GetUtcNow().UtcTicks);
        verified = new CredentialCache(options.CredentialCacheLifetime);
        dummyHash = PasswordHasher.Dummy(options.Pbkdf2Iterations);
        this.registrations = registrations ?? new RegistrationLimit(options.MaxRegistrationsPerAddress, options.RegistrationWindow, () => clock.GetUtcNow().UtcTicks);
    }

    public IAccountStore Store => store;

    public AccountServerOptions Options => options;

    /// <summary>What /metrics shows of this service.</summary>
    public AccountMetrics Metrics { get; } = new();

    public bool IsPublic(long id) => id <= int.MaxValue && options.PublicAccountIds.Contains((int)id);

    // ---- sign-in

    public async Task<SignIn> SignInAsync(string login, string password, string address)
    {
        if (login.Length == 0)
        {
            return new SignIn(null, "Please enter your login.");
        }
        if (password.Length == 0)
        {
            return new SignIn(null, "Please enter your password.");
        }
        // A name that failed too often from this address is refused there whatever the password, even one checked
        // before: otherwise the guesses from there would go on until one hit the password the owner's game keeps sending.
        if (throttle.LoginBlocked(login, address) is { } locked)
        {
            log.LogWarning("Sign-in refused: too many failed attempts for the login (address {Address})", address);
            return new SignIn(null, TooMany(locked));
        }
        var account = login.Length <= MaxLoginLength ? FindByLogin(login) : null;
        var passwordFits = password.Length <= MaxPasswordLength;
        // A password already checked with the slow hash is spared the address-wide limit only: the running game's
        // saves go on whatever others behind the same address try against other names.
        if (account is not null && passwordFits && verified.Matches(account.id, password))
        {
            throttle.Succeeded(login, address);
            return new SignIn(account, null);
        }
        var wait = throttle.AddressBlocked(address);
        if (wait is not null)
        {
            log.LogWarning("Sign-in refused: too many failed attempts (address {Address})", address);
            return new SignIn(null, TooMany(wait.Value));
        }
        if (passwordFits)
        {
            // An unknown login (or one that cannot sign in) costs the same slow hash, against a fixed dummy, so
            // the time of a refusal does not tell which logins exist.
            var usable = account is not null && PasswordHasher.IsUsable(account.hash);
            var matches = await VerifySlowAsync(password, usable ? account!.hash : dummyHash).ConfigureAwait(false);
            if (matches && usable)
            {
                throttle.Succeeded(login, address);
                verified.Remember(account!.id, password);
                return new SignIn(account, null);
            }
        }
        throttle.Failed(login, address);
        if (account is null)
        {
            log.LogInformation("Failed sign-in for an unknown login from {Address}", address);
        }
        else
        {
            log.LogInformation("Failed sign-in for account {Id} from {Address}", account.id, address);
        }
        return new SignIn(null, "Wrong login or password.");
    }

    /// <summary>Accounts by login, so the stream of saves needs no database read to find its account.</summary>
    private AccountStore.Account? FindByLogin(string login)
    {
        var key = CacheKey(login);
        if (key is not null && knownLogins.TryGetValue(key, out var known))
        {
            return known;
        }
        var account = store.FindByLogin(login);
        if (account is not null && key is not null)
        {
            if (knownLogins.Count >= MaxKnownLogins)
            {
                knownLogins.Clear();
            }
            knownLogins[key] = account;
        }
        return account;
    }

    /// <summary>Logins are ASCII and matched without regard to ASCII case, as the database does; others skip the cache.</summary>
    private static string? CacheKey(string login)
    {
        foreach (var c in login)
        {
            if (c > 127)
            {
                return null;
            }
        }
        return login.ToLowerInvariant();
    }

    private long slowHashRounds;

    /// <summary>Rounds of the slow hash this service has run to check passwords (a sign-in costs the same either way).</summary>
    public long SlowHashRounds => Interlocked.Read(ref slowHashRounds);

    private async Task<bool> VerifySlowAsync(string password, PasswordHasher.Hash hash)
    {
        // The slow hash is bounded to one per core so a burst of sign-ins cannot starve the request threads.
        await hashing.WaitAsync().ConfigureAwait(false);
        try
        {
            Interlocked.Add(ref slowHashRounds, hash.iterations);
            return PasswordHasher.Verify(password, hash);
        }
        finally
        {
            hashing.Release();
        }
    }

    private static string TooMany(TimeSpan wait)
    {
        var minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
        return $"Too many failed sign-in attempts. Try again in {minutes} minute{(minutes == 1 ? "" : "s")}.";
    }

    // ---- registration

    /// <summary>Creates an account; returns its id, or a refusal message.</summary>
    public async Task<(long id, string? error)> RegisterAsync(string login, string password, string email, string address)
    {
        var problem = CheckLogin(login) ?? CheckPassword(password) ?? CheckEmail(email);
        if (problem is not null)
        {
            return (0, problem);
        }
        // Each new account costs a slow hash and a row, and each "already taken" tells whether a login or an address
        // exists: one address may make only so many attempts that come to either in a window.
        var wait = registrations.TryTake(address);
        if (wait is not null)
        {
            log.LogWarning("Registration refused: too many registration attempts from {Address}", address);
            return (0, TooManyRegistrations(wait.Value));
        }
        var made = false;
        var told = false;
        try
        {
            // Cheap checks first, so a taken name costs no slow hash; the writer checks again under its lock.
            if (store.LoginTaken(login))
            {
                told = true;
                return (0, LoginTakenMessage);
            }
            if (store.EmailTaken(email))
            {
                told = true;
                return (0, EmailTakenMessage);
            }
            PasswordHasher.Hash hash;
            await hashing.WaitAsync().ConfigureAwait(false);
            try
            {
                hash = PasswordHasher.Create(password, options.Pbkdf2Iterations);
            }
            finally
            {
                hashing.Release();
            }
            var (outcome, id) = await store.CreateAsync(login, email, hash).ConfigureAwait(false);
            switch (outcome)
            {
                case AccountStore.CreateOutcome.LoginTaken:
                    told = true;
                    return (0, LoginTakenMessage);
                case AccountStore.CreateOutcome.EmailTaken:
                    told = true;
                    return (0, EmailTakenMessage);
            }
            made = true;
            verified.Remember(id, password);
            log.LogInformation("Account {Id} registered", id);
            return (id, null);
        }
        finally
        {
            // Only an attempt that neither made an account nor told what exists gives its place back.
            if (!made && !told)
            {
                registrations.GiveBack(address);
            }
        }
    }

    private static string TooManyRegistrations(TimeSpan wait)
    {
        var minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
        return $"Too many registration attempts from this address. Try again in {minutes} minute{(minutes == 1 ? "" : "s")}.";
    }

    public const string LoginTakenMessage = "That login is already taken.";
    public const string EmailTakenMessage = "That e-mail address is already registered.";

    public static string? CheckLogin(string login)
    {
        if (login.Length == 0)
        {
            return "Please enter a login.";
        }
        if (login.Length > MaxLoginLength || !LoginPattern().IsMatch(login))
        {
            return $"A login has 1 to {MaxLoginLength} characters: letters, digits, spaces and . _ - @ (not starting or ending with a space).";
        }
        return null;
    }

    public static string? CheckPassword(string password)
    {
        if (password.Length == 0)
        {
            return "Please enter a password.";
        }
        if (password.Length > MaxPasswordLength)
        {
            return $"A password has at most {MaxPasswordLength} characters.";
        }
        return null;
    }

    public static string? CheckEmail(string email)
    {
        if (email.Length == 0)
        {
            return "Please enter an e-mail address.";
        }
        if (email.Length > MaxEmailLength || !EmailPattern().IsMatch(email))
        {
            return "That e-mail address is not valid.";
        }
        return null;
    }

    public static string? CheckDataKey(string key)
    {
        if (key.Length == 0 || key.Length > MaxDataKeyLength || !DataKeyPattern().IsMatch(key))
        {
            return $"The data key must be 1 to {MaxDataKeyLength} letters, digits, _ or -.";
        }
        return null;
    }

    /// <summary>User data is a JSON object whose every value is text; anything else is refused.</summary>
    public static string? CheckUserData(string json)
    {
        const string message = "User data must be a JSON object whose values are all text.";
        if (json.Length == 0)
        {
            return message;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return message;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var escapesSurrogate = json.Contains("\\ud", StringComparison.OrdinalIgnoreCase);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    return message;
                }
                // An escaped lone surrogate ("\ud800") is valid JSON but not text, and would break every client
                // that reads the data back: where the text escapes a surrogate, every key and value is unescaped.
                string name;
                try
                {
                    name = p.Name;
                }
                catch (InvalidOperationException)
                {
                    return InvalidText + "one of its keys holds a lone surrogate.";
                }
                if (escapesSurrogate && !IsValidText(name))
                {
                    return InvalidText + "one of its keys holds a lone surrogate.";
                }
                if (escapesSurrogate && !ValueIsText(p.Value))
                {
                    return InvalidText + $"the value of \"{name}\" holds a lone surrogate.";
                }
                if (!seen.Add(name))
                {
                    return $"User data names the key \"{name}\" twice.";
                }
            }
            return null;
        }
        catch (JsonException)
        {
            return message;
        }
    }

    private const string InvalidText = "User data must be valid Unicode text; ";

    /// <summary>Reads a JSON string; false when it is not valid UTF-16 (a lone or reversed surrogate).</summary>
    private static bool ValueIsText(JsonElement value)
    {
        try
        {
            return IsValidText(value.GetString() ?? "");
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>True when every surrogate in the text is half of a pair.</summary>
    public static bool IsValidText(string text)
    {
        var first = text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF');
        if (first < 0)
        {
            return true;
        }
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    // ---- account removal

    public async Task<bool> DeleteAsync(AccountStore.Account account)
    {
        if (IsPublic(account.id))
        {
            return false;
        }
        var deleted = await store.DeleteAsync(account.id).ConfigureAwait(false);
        var key = CacheKey(account.login);
        if (key is not null)
        {
            knownLogins.TryRemove(key, out _);
        }
        verified.Forget(account.id);
        throttle.Forget(account.login);
        if (deleted)
        {
            log.LogInformation("Account {Id} deleted", account.id);
        }
        return deleted;
    }

    [GeneratedRegex(@"^[A-Za-z0-9._@-](?:[A-Za-z0-9 ._@-]*[A-Za-z0-9._@-])?\z")]
    private static partial Regex LoginPattern();

    // The rule the game checks before it sends an address, anchored at the very end (no trailing newline).
    [GeneratedRegex(@"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})\z")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[A-Za-z0-9_-]+\z")]
    private static partial Regex DataKeyPattern();
}
