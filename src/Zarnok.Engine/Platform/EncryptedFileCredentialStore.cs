/*
 * Keeps a JSON map from name to base64 blob, each blob encrypted under one random key held in its
 * own file. Load brings the key and the map into memory on first use, and later calls work on
 * those cached copies. Set and Delete change the cached map and then write it out whole. Only Set
 * may create a key; without one, TryGet and Delete find nothing to do. The public operations hold
 * the gate throughout, and the private helpers rely on that.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zarnok.Engine;

/// <summary>
/// Secrets encrypted with AES-GCM in credentials.dat; the 256-bit key lives in a separate file, credentials.key,
/// that only the user may read (mode 0600). Each secret is bound to its name, so entries cannot be swapped.
/// </summary>
public sealed class EncryptedFileCredentialStore : ICredentialStore
{
    public const string KeyFileName = "credentials.key";
    public const string DataFileName = "credentials.dat";
    private const int KeyBytes = 32;
    /// <summary>
    /// A blob is laid out as nonce, tag, ciphertext. With 12 and 16 bytes in front, a 5-byte secret
    /// gives a 33-byte blob and an empty one gives 28. Stored blobs can be read only while these
    /// sizes and this order stay the same.
    /// </summary>
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object gate = new();
    private readonly string folder;
    /// <summary>
    /// The key and the entries are null until Load succeeds, and Load clears both again when file
    /// access fails.
    /// </summary>
    private byte[]? key;
    private Dictionary<string, string>? entries;

    public EncryptedFileCredentialStore(string folder) => this.folder = folder;

    public string kind => "encrypted file in " + folder;

    public string keyPath => Path.Combine(folder, KeyFileName);

    public string dataPath => Path.Combine(folder, DataFileName);

    public bool TryGet(string name, out string secret)
    {
        secret = "";
        lock (gate)
        {
            // Load returns true only when both key and entries are set, which is what the
            // null-forgiving marks below depend on.
            if (!Load() || !entries!.TryGetValue(name, out var sealedText))
            {
                return false;
            }
            try
            {
                var blob = Convert.FromBase64String(sealedText);
                // Anything under 28 bytes cannot hold a nonce and a tag, and would give a negative
                // length for the plain array. The exception is caught below, so it ends like a
                // failed decryption.
                if (blob.Length < NonceBytes + TagBytes)
                {
                    throw new CryptographicException("too short");
                }
                var plain = new byte[blob.Length - NonceBytes - TagBytes];
                using var aes = new AesGcm(key!, TagBytes);
                // The name is passed as associated data. A blob copied under another name
                // therefore fails the tag check and throws, just as a changed byte or a different
                // key does.
                aes.Decrypt(blob.AsSpan(0, NonceBytes), blob.AsSpan(NonceBytes + TagBytes), blob.AsSpan(NonceBytes, TagBytes), plain, Encoding.UTF8.GetBytes(name));
                secret = Encoding.UTF8.GetString(plain);
                return true;
            }
            catch (Exception e) when (e is FormatException or CryptographicException)
            {
                Debug.LogError($"The saved credential \"{name}\" in {dataPath} could not be decrypted (damaged, or its key changed); it is ignored.");
                return false;
            }
        }
    }

    public bool Set(string name, string secret)
    {
        lock (gate)
        {
            // Storing is the one operation that may create the key file.
            if (!Load(createKey: true))
            {
                return false;
            }
            var plain = Encoding.UTF8.GetBytes(secret ?? "");
            var blob = new byte[NonceBytes + TagBytes + plain.Length];
            // AES-GCM must never use a nonce twice with the same key, so each call draws a fresh
            // one, even when it replaces a secret with the same text.
            RandomNumberGenerator.Fill(blob.AsSpan(0, NonceBytes));
            using (var aes = new AesGcm(key!, TagBytes))
            {
                aes.Encrypt(blob.AsSpan(0, NonceBytes), plain, blob.AsSpan(NonceBytes + TagBytes), blob.AsSpan(NonceBytes, TagBytes), Encoding.UTF8.GetBytes(name));
            }
            // Wipes the UTF-8 copy of the secret once it has been encrypted.
            CryptographicOperations.ZeroMemory(plain);
            entries![name] = Convert.ToBase64String(blob);
            return Write();
        }
    }

    public void Delete(string name)
    {
        lock (gate)
        {
            if (Load() && entries!.Remove(name))
            {
                Write();
            }
        }
    }

    /// <summary>
    /// Makes sure key and entries are in memory; false means there is no key yet or the files could
    /// not be used. The key has to come first, because reading or creating it may move aside or
    /// delete the data file that ReadEntries then looks for.
    /// </summary>
    private bool Load(bool createKey = false)
    {
        if (key is not null && entries is not null)
        {
            return true;
        }
        try
        {
            if (key is null)
            {
                key = ReadKey();
                if (key is null)
                {
                    if (!createKey)
                    {
                        return false; // nothing was ever stored
                    }
                    key = CreateKey();
                }
            }
            entries ??= ReadEntries();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The credential store in {folder} cannot be used: {e.Message}");
            // Both are dropped so that the next call starts again from disk and not from a
            // half-loaded state.
            key = null;
            entries = null;
            return false;
        }
    }

    /// <summary>
    /// Returns null when there is no usable key: the file is missing, or it has the wrong length
    /// and was set aside.
    /// </summary>
    private byte[]? ReadKey()
    {
        if (!File.Exists(keyPath))
        {
            return null;
        }
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(keyPath);
            // Any permission bit beyond owner read and write counts. Mode 0644 leaves 0044 after
            // the mask and is tightened to 0600, while 0400 leaves nothing and is kept.
            if ((mode & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(keyPath, OwnerOnly);
                Debug.LogWarning($"{keyPath} was readable by others; it is now readable by its owner only.");
            }
        }
        var bytes = File.ReadAllBytes(keyPath);
        // Only the length is checked here. A key of 32 wrong bytes is accepted and shows up later,
        // when TryGet fails to decrypt.
        if (bytes.Length == KeyBytes)
        {
            return bytes;
        }
        // A damaged key opens nothing; keep both files aside for a maintainer and start afresh.
        var stamp = TimeProvider.System.GetUtcNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        File.Move(keyPath, keyPath + ".damaged-" + stamp, overwrite: true);
        if (File.Exists(dataPath))
        {
            // The data file gets the same stamp as its key, so the pair can be matched later.
            File.Move(dataPath, dataPath + ".damaged-" + stamp, overwrite: true);
        }
        Debug.LogError($"{keyPath} is damaged; it and the saved credentials were set aside and the saved password is forgotten.");
        return null;
    }

    private byte[] CreateKey()
    {
        Directory.CreateDirectory(folder);
        var fresh = RandomNumberGenerator.GetBytes(KeyBytes);
        // The new key is written before the old data file is deleted, so if the write fails the
        // data is still there.
        WriteOwnerOnly(keyPath, fresh);
        if (File.Exists(dataPath))
        {
            // Secrets sealed with a key that is gone can never be opened again.
            File.Delete(dataPath);
        }
        return fresh;
    }

    /// <summary>
    /// Malformed JSON is moved aside and an empty map returned, while the key stays in use. I/O
    /// errors pass through to Load, which logs them.
    /// </summary>
    private Dictionary<string, string> ReadEntries()
    {
        if (!File.Exists(dataPath))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(dataPath));
            return map is null ? new(StringComparer.Ordinal) : new Dictionary<string, string>(map, StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            var aside = dataPath + ".damaged-" + TimeProvider.System.GetUtcNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(dataPath, aside, overwrite: true);
            Debug.LogError($"{dataPath} is damaged; it was kept as {aside} and the saved credentials are forgotten.");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Replaces the data file with the whole cached map by way of a temp file. The temp file
    /// already has the owner-only mode, and the move carries it over to the real name.
    /// </summary>
    private bool Write()
    {
        try
        {
            var temp = dataPath + ".tmp";
            WriteOwnerOnly(temp, JsonSerializer.SerializeToUtf8Bytes(entries));
            File.Move(temp, dataPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The credential store could not write {dataPath}: {e.Message}");
            return false;
        }
    }

    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            // Applied as the file is created, so a new file is not open to others even for a
            // moment. The property is set off Windows only, because Windows does not support it.
            options.UnixCreateMode = OwnerOnly;
        }
        using (var stream = new FileStream(path, options))
        {
            stream.Write(bytes);
            // Forces the bytes to disk before the caller goes on, so Write does not move a file
            // into place whose content is still only in the system's cache.
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, OwnerOnly); // an existing file keeps its old mode otherwise
        }
    }
}
