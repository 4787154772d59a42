/*
 * Accepts mails into a database table and a drop folder, within limits per sender and recipient. A
 * mail passes through Check, then TakePlace, then QueueAsync; GiveBack returns the places when no
 * mail came of them. QueueAsync and Eml check nothing themselves, and Eml copies addresses
 * straight into header lines, so Check must have passed first. The table row is the lasting record
 * and the file follows from it. The limits are counted in memory and start afresh with each new
 * instance.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using MySqlConnector;

namespace Zarnok.AccountServer;

/// <summary>
/// The mail script's side: nothing is relayed from here. A mail is checked, counted against the sender's network
/// address and the recipient, queued as a row of the outbox table and written to the mail-drop folder as a .eml
/// file for whatever relay the site runs.
/// </summary>
public sealed partial class MailOutbox
{
    private readonly SqlService sql;
    private readonly AccountServerOptions options;
    private readonly RegistrationLimit byAddress;
    /// <summary>
    /// Keyed by the lower-cased recipient, and counted separately from the sender's places.
    /// </summary>
    private readonly RegistrationLimit byRecipient;
    private readonly ILogger log;
    /// <summary>
    /// A semaphore rather than a lock, because its holder awaits the database.
    /// </summary>
    private readonly SemaphoreSlim tableLock = new(1, 1);
    /// <summary>
    /// Volatile because EnsureTableAsync first reads it without holding tableLock.
    /// </summary>
    private volatile bool tableReady;

    public MailOutbox(SqlService sql, ILogger log)
    {
        this.sql = sql;
        options = sql.Options;
        var clock = options.Clock;
        // RegistrationLimit counts in UTC ticks, so the configured clock is converted. QueueAsync
        // stamps mails from the same clock.
        byAddress = new RegistrationLimit(options.MaxMailsPerAddress, options.MailWindow, () => clock.GetUtcNow().UtcTicks);
        byRecipient = new RegistrationLimit(options.MaxMailsPerRecipient, options.MailWindow, () => clock.GetUtcNow().UtcTicks);
        this.log = log;
    }

    public string DropFolder => Path.GetFullPath(options.MailDropFolder);

    /// <summary>
    /// These two limits match the VARCHAR sizes in EnsureTableAsync. Raising one needs a change to
    /// existing tables too, since CREATE TABLE IF NOT EXISTS leaves them as they are.
    /// </summary>
    public const int MaxAddressLength = 254;
    public const int MaxSubjectLength = 200;

    /// <summary>A plain address: no display name, no line breaks, one at sign, a dotted domain.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9.!#$%&'*+/=?^_`{|}~-]+@[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)+\z")]
    private static partial Regex AddressPattern();

    /// <summary>
    /// The length test runs first and bounds what the pattern has to scan. The pattern ends in \z,
    /// not $, so an address followed by a line break fails; "a@localhost" fails for want of a dot.
    /// </summary>
    public static bool IsAddress(string text) => text.Length <= MaxAddressLength && AddressPattern().IsMatch(text);

    /// <summary>Null when the mail may be queued; else the refusal.</summary>
    public string? Check(string to, string from, string subject, string message)
    {
        if (!IsAddress(to))
        {
            return "The recipient (to) is not a plain e-mail address.";
        }
        if (!IsAddress(from))
        {
            return "The sender (from) is not a plain e-mail address.";
        }
        // IsControl catches CR and LF, which would otherwise let a subject start a new header line
        // in Eml. An empty subject passes.
        if (subject.Length > MaxSubjectLength || subject.Any(char.IsControl))
        {
            return $"The subject must be one line of at most {MaxSubjectLength} characters.";
        }
        if (message.Length > options.MaxMailMessageLength)
        {
            return $"The message is longer than {options.MaxMailMessageLength} characters.";
        }
        return null;
    }

    /// <summary>Takes a place for the address and the recipient: null when both had one, else the refusal.</summary>
    public string? TakePlace(string address, string to)
    {
        var recipient = to.ToLowerInvariant();
        if (byAddress.TryTake(address) is { } wait)
        {
            log.LogWarning("Mail refused: too many mails from {Address}", address);
            return $"Too many mails from this address; try again in {Minutes(wait)} minutes.";
        }
        if (byRecipient.TryTake(recipient) is { } wait2)
        {
            // The sender's place was already taken, so it is returned; a full recipient does not
            // use up the sender's allowance.
            byAddress.GiveBack(address);
            log.LogWarning("Mail refused: too many mails to one recipient (from {Address})", address);
            return $"Too many mails to this recipient; try again in {Minutes(wait2)} minutes.";
        }
        return null;
    }

    /// <summary>
    /// Call at most once for each TakePlace that returned null. The counters only stop at zero, so
    /// an extra call would free a place held by another mail.
    /// </summary>
    public void GiveBack(string address, string to)
    {
        byAddress.GiveBack(address);
        byRecipient.GiveBack(to.ToLowerInvariant());
    }

    /// <summary>
    /// Rounds up so that nobody is told to come back too early: 61 seconds gives 2 minutes, 5
    /// seconds gives 1.
    /// </summary>
    private static int Minutes(TimeSpan t) => Math.Max(1, (int)Math.Ceiling(t.TotalMinutes));

    /// <summary>
    /// A table name cannot be passed as an SQL parameter, so the configured name goes into the
    /// statement text.
    /// </summary>
    private string Table => "`" + options.MailOutboxTable + "`";

    private async Task EnsureTableAsync(MySqlConnection connection, CancellationToken token)
    {
        if (tableReady)
        {
            return;
        }
        // Waits outside the try: if the wait is cancelled, the finally block must not release a
        // semaphore that was not entered.
        await tableLock.WaitAsync(token);
        try
        {
            // Another request may have created the table while this one waited.
            if (tableReady)
            {
                return;
            }
            await using var create = new MySqlCommand($"""
                CREATE TABLE IF NOT EXISTS {Table} (
                  id BIGINT UNSIGNED NOT NULL AUTO_INCREMENT PRIMARY KEY,
                  queued_utc DATETIME(6) NOT NULL,
                  sender_address VARCHAR(64) NOT NULL,
                  mail_from VARCHAR(254) NOT NULL,
                  mail_to VARCHAR(254) NOT NULL,
                  subject VARCHAR(200) NOT NULL,
                  message MEDIUMTEXT NOT NULL,
                  drop_file VARCHAR(255) NULL,
                  sent_utc DATETIME(6) NULL
                ) CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci
                """, connection);
            await create.ExecuteNonQueryAsync(token);
            // Set only after the statement succeeded, so a failed attempt is repeated by the next
            // mail.
            tableReady = true;
        }
        finally
        {
            tableLock.Release();
        }
    }

    /// <summary>Queues a checked mail: its outbox row id and the drop file written (null when the folder could not be written).</summary>
    public async Task<(long id, string? file)> QueueAsync(string to, string from, string subject, string message, string address, CancellationToken token)
    {
        // One timestamp serves the row, the Date header and the Message-ID, so they agree.
        var queued = options.Clock.GetUtcNow().UtcDateTime;
        await using var connection = await sql.OpenAsync(token);
        await EnsureTableAsync(connection, token);
        long id;
        await using (var insert = new MySqlCommand(
            $"INSERT INTO {Table} (queued_utc, sender_address, mail_from, mail_to, subject, message) VALUES (@queued, @address, @from, @to, @subject, @message)", connection))
        {
            insert.Parameters.AddWithValue("@queued", queued);
            // Cut to the width of the sender_address column.
            insert.Parameters.AddWithValue("@address", address.Length > 64 ? address[..64] : address);
            insert.Parameters.AddWithValue("@from", from);
            insert.Parameters.AddWithValue("@to", to);
            insert.Parameters.AddWithValue("@subject", subject);
            insert.Parameters.AddWithValue("@message", message);
            await insert.ExecuteNonQueryAsync(token);
            // The row comes first because its generated id names the file and goes into the
            // Message-ID.
            id = insert.LastInsertedId;
        }
        string? file = null;
        try
        {
            Directory.CreateDirectory(DropFolder);
            // Padding keeps names in id order up to eight digits: id 42 starts with 00000042.
            var name = $"{id.ToString("D8", CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}.eml";
            var path = Path.Combine(DropFolder, name);
            // Written under another extension and then renamed within the folder, so a relay
            // looking for .eml files does not pick up a half-written one.
            var temporary = path + ".part";
            // UTF8Encoding(false) leaves out the byte order mark, which would otherwise stand
            // before "From:" and spoil the first header.
            await File.WriteAllTextAsync(temporary, Eml(id, to, from, subject, message, address, queued), new UTF8Encoding(false), token);
            File.Move(temporary, path);
            file = name;
            await using var mark = new MySqlCommand($"UPDATE {Table} SET drop_file = @file WHERE id = @id", connection);
            mark.Parameters.AddWithValue("@file", name);
            mark.Parameters.AddWithValue("@id", id);
            await mark.ExecuteNonQueryAsync(token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The row is already stored, so the mail still counts as queued: drop_file stays null
            // and the caller gets a null file. Database errors and cancellation are not caught
            // here.
            log.LogError(e, "Mail {Id} is queued in the outbox but could not be written to {Folder}", id, DropFolder);
        }
        log.LogInformation("Mail {Id} queued from {Address}", id, address);
        return (id, file);
    }

    /// <summary>The mail as an RFC 5322 message: checked one-line headers, the subject encoded when not ASCII.</summary>
    public static string Eml(long id, string to, string from, string subject, string message, string address, DateTime queuedUtc)
    {
        var body = message.ReplaceLineEndings("\r\n");
        var b = new StringBuilder();
        b.Append("From: ").Append(from).Append("\r\n");
        b.Append("To: ").Append(to).Append("\r\n");
        b.Append("Subject: ").Append(EncodeHeader(subject)).Append("\r\n");
        // The offset is fixed text, so queuedUtc must be in UTC. The invariant culture keeps day
        // and month names English on any server.
        b.Append("Date: ").Append(queuedUtc.ToString("ddd, dd MMM yyyy HH:mm:ss +0000", CultureInfo.InvariantCulture)).Append("\r\n");
        // The ticks keep the identifier distinct even if the table is recreated and its ids start
        // again at 1.
        b.Append("Message-ID: <zarnok-outbox-").Append(id.ToString(CultureInfo.InvariantCulture)).Append('-')
            .Append(queuedUtc.Ticks.ToString(CultureInfo.InvariantCulture)).Append("@localhost>\r\n");
        b.Append("X-Zarnok-Sender-Address: ").Append(address).Append("\r\n");
        b.Append("MIME-Version: 1.0\r\n");
        b.Append("Content-Type: text/plain; charset=utf-8\r\n");
        b.Append("Content-Transfer-Encoding: 8bit\r\n");
        // The blank line ends the headers; what follows is body.
        b.Append("\r\n");
        b.Append(body);
        if (!body.EndsWith("\r\n", StringComparison.Ordinal))
        {
            b.Append("\r\n");
        }
        return b.ToString();
    }

    /// <summary>
    /// Printable ASCII passes unchanged; a single other character makes the whole text one Base64
    /// word: "é" is the UTF-8 bytes C3 A9 and becomes =?utf-8?B?w6k=?=.
    /// </summary>
    private static string EncodeHeader(string text) =>
        text.All(c => c is >= ' ' and <= '~') ? text : "=?utf-8?B?" + Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) + "?=";
}
