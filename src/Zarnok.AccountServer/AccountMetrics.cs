using Prometheus;

namespace Zarnok.AccountServer;

/// <summary>
/// The account service's figures for Prometheus (a registry per service, so several in one process keep apart):
/// requests by endpoint and status, sign-ins by outcome, throttled sign-ins, and refusals by reason.
/// </summary>
public sealed class AccountMetrics
{
    public readonly CollectorRegistry registry = Metrics.NewCustomRegistry();
    private readonly Counter requests;
    private readonly Counter signIns;
    private readonly Counter registrations;
    private readonly Counter refused;

    public AccountMetrics()
    {
        var f = Metrics.WithCustomRegistry(registry);
        requests = f.CreateCounter("zarnok_accounts_requests_total", "Requests answered, by endpoint and HTTP status.", "endpoint", "status");
        signIns = f.CreateCounter("zarnok_accounts_sign_ins_total", "Sign-ins of the game's scripts, by outcome (ok, wrong, throttled).", "outcome");
        registrations = f.CreateCounter("zarnok_accounts_registrations_total", "Registrations, by outcome (created, refused).", "outcome");
        refused = f.CreateCounter("zarnok_accounts_refused_total", "Script requests refused, by reason.", "reason");
    }

    /// <summary>The endpoints counted by name; anything else is "other", so strangers' paths cannot grow the series.</summary>
    private static string Endpoint(string path) => path switch
    {
        ScriptEndpoints.RegisterPath => "register",
        ScriptEndpoints.GetUserPath => "get-user",
        ScriptEndpoints.GetUserDataPath => "get-user-data",
        ScriptEndpoints.SetUserDataPath => "set-user-data",
        _ when path.StartsWith(AccountPage.Path, StringComparison.Ordinal) => "account-page",
        _ when path.StartsWith("/php-scripts/", StringComparison.Ordinal) => "sql-scripts",
        "/metrics" or "/health" => path[1..],
        _ => "other",
    };

    public void Request(string path, int status) => requests.WithLabels(Endpoint(path), status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();

    /// <summary>A script's answer: what it says of the sign-in and registration it made, and why it refused.</summary>
    public void Answered(string path, string? error)
    {
        var signsIn = path is ScriptEndpoints.GetUserPath or ScriptEndpoints.GetUserDataPath or ScriptEndpoints.SetUserDataPath;
        var reason = Reason(error);
        if (path == ScriptEndpoints.RegisterPath)
        {
            registrations.WithLabels(error is null ? "created" : "refused").Inc();
        }
        else if (signsIn && reason is "ok" or "wrong-password" or "throttled")
        {
            signIns.WithLabels(reason == "wrong-password" ? "wrong" : reason).Inc();
        }
        if (error is not null)
        {
            refused.WithLabels(reason).Inc();
        }
    }

    private static string Reason(string? error) => error switch
    {
        null => "ok",
        _ when error.StartsWith("Too many failed sign-in attempts", StringComparison.Ordinal) => "throttled",
        _ when error.StartsWith("Too many accounts were registered", StringComparison.Ordinal)
            || error.StartsWith("Too many registration attempts", StringComparison.Ordinal) => "registration-limit",
        "Wrong login or password." => "wrong-password",
        AccountService.LoginTakenMessage => "login-taken",
        AccountService.EmailTakenMessage => "email-taken",
        _ when error.StartsWith("The account service failed", StringComparison.Ordinal) => "failure",
        _ => "bad-request",
    };
}
