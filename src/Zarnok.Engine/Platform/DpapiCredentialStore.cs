/*
 * Seals each secret with the Windows crypt32 calls and keeps the results as base64 text in one
 * JSON map from name to sealed value. TryGet and Set both go through Read and then Transform,
 * which does the native work in either direction; Set and Delete end in Write. Nothing is cached,
 * so every call reads the file again, and the gate keeps one read-change-write cycle from
 * overlapping another on the same instance. On other systems TryGet and Set return false before
 * they touch the file.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;

namespace Zarnok.Engine;

/// <summary>
/// Windows: each secret sealed with DPAPI for the current user (the key is held by the operating system) and
/// kept in credentials.dpapi in the data folder.
/// </summary>
public sealed class DpapiCredentialStore : ICredentialStore
{
    public const string FileName = "credentials.dpapi";
    private readonly object gate = new();
    private readonly string path;

    public DpapiCredentialStore(string dataFolder) => path = Path.Combine(dataFolder, FileName);

    public string kind => "Windows data protection (DPAPI)";

    public bool TryGet(string name, out string secret)
    {
        secret = "";
        if (!OperatingSystem.IsWindows())
        {
            return false;
        }
        lock (gate)
        {
            var map = Read();
            if (!map.TryGetValue(name, out var sealedText))
            {
                return false;
            }
            // Bad base64 raises FormatException and a refused unseal raises
            // InvalidOperationException from Transform. Both count as "no credential", and secret
            // is still the empty string set at the top.
            try
            {
                var plain = Unprotect(Convert.FromBase64String(sealedText), Entropy(name));
                secret = Encoding.UTF8.GetString(plain);
                return true;
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                Debug.LogError($"The saved credential \"{name}\" could not be unsealed; it is ignored.");
                return false;
            }
        }
    }

    public bool Set(string name, string secret)
    {
        if (!OperatingSystem.IsWindows())
        {
            return false;
        }
        lock (gate)
        {
            try
            {
                var map = Read();
                // A null secret is stored as empty text, so a later TryGet returns true with "".
                // An existing entry of the same name is replaced.
                map[name] = Convert.ToBase64String(Protect(Encoding.UTF8.GetBytes(secret ?? ""), Entropy(name)));
                Write(map);
                return true;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The credential \"{name}\" could not be sealed: {e.Message}");
                return false;
            }
        }
    }

    public void Delete(string name)
    {
        lock (gate)
        {
            var map = Read();
            // The file is rewritten only when an entry was really removed.
            if (map.Remove(name))
            {
                Write(map);
            }
        }
    }

    /// <summary>
    /// The name goes in as DPAPI's extra entropy, so a value sealed under one name does not unseal
    /// under another. For the name "a" the entropy is the UTF-8 bytes of "zarnok:a"; with a
    /// different prefix, entries already stored would no longer open.
    /// </summary>
    private static byte[] Entropy(string name) => Encoding.UTF8.GetBytes("zarnok:" + name);

    /// <summary>
    /// A missing file, a JSON null and malformed JSON all give an empty map, so callers never have
    /// to handle null.
    /// </summary>
    private Dictionary<string, string> Read()
    {
        try
        {
            return File.Exists(path)
                ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path)) ?? new()
                : new();
        }
        catch (JsonException)
        {
            Debug.LogError($"{path} is damaged; the saved credentials are ignored.");
            return new();
        }
    }

    /// <summary>
    /// The map is written to a neighbouring temp file and then moved over the real one, so a
    /// failure while writing leaves the previous file intact.
    /// </summary>
    private void Write(Dictionary<string, string> map)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(map));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Passed by reference to crypt32, so the field order and types must match the native blob: a
    /// 32-bit length, then a pointer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DataBlob
    {
        public int size;
        public IntPtr data;
    }

    [SupportedOSPlatform("windows")]
    [DllImport("crypt32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
    private static extern bool CryptProtectData(ref DataBlob input, string? description, ref DataBlob entropy, IntPtr reserved, IntPtr prompt, int flags, out DataBlob output);

    [SupportedOSPlatform("windows")]
    [DllImport("crypt32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
    private static extern bool CryptUnprotectData(ref DataBlob input, IntPtr description, ref DataBlob entropy, IntPtr reserved, IntPtr prompt, int flags, out DataBlob output);

    [SupportedOSPlatform("windows")]
    [DllImport("kernel32.dll")]
    private static extern IntPtr LocalFree(IntPtr mem);

    /// <summary>
    /// Makes DPAPI fail instead of showing a prompt.
    /// </summary>
    private const int UiForbidden = 0x1;

    [SupportedOSPlatform("windows")]
    private static byte[] Protect(byte[] plain, byte[] entropy) => Transform(plain, entropy, protect: true);

    [SupportedOSPlatform("windows")]
    private static byte[] Unprotect(byte[] sealedBytes, byte[] entropy) => Transform(sealedBytes, entropy, protect: false);

    /// <summary>
    /// Runs one DPAPI call in the chosen direction and returns the output as a managed array.
    /// Failure is thrown as InvalidOperationException, the type that TryGet and Set catch.
    /// </summary>
    [SupportedOSPlatform("windows")]
    private static byte[] Transform(byte[] input, byte[] entropy, bool protect)
    {
        // Both arrays are pinned because the blobs hold raw addresses, which would go stale if the
        // garbage collector moved the arrays during the call.
        var inHandle = GCHandle.Alloc(input, GCHandleType.Pinned);
        var entHandle = GCHandle.Alloc(entropy, GCHandleType.Pinned);
        try
        {
            var inBlob = new DataBlob { size = input.Length, data = inHandle.AddrOfPinnedObject() };
            var entBlob = new DataBlob { size = entropy.Length, data = entHandle.AddrOfPinnedObject() };
            var ok = protect
                ? CryptProtectData(ref inBlob, "Zarnok", ref entBlob, IntPtr.Zero, IntPtr.Zero, UiForbidden, out var outBlob)
                : CryptUnprotectData(ref inBlob, IntPtr.Zero, ref entBlob, IntPtr.Zero, IntPtr.Zero, UiForbidden, out outBlob);
            if (!ok)
            {
                // The error code is available only because the imports declare SetLastError =
                // true.
                throw new InvalidOperationException("DPAPI failed with error " + Marshal.GetLastWin32Error());
            }
            try
            {
                var result = new byte[outBlob.size];
                Marshal.Copy(outBlob.data, result, 0, outBlob.size);
                return result;
            }
            finally
            {
                // DPAPI allocates the output buffer and leaves it to the caller to release with
                // LocalFree. The finally block does so even if the copy throws.
                LocalFree(outBlob.data);
            }
        }
        finally
        {
            inHandle.Free();
            entHandle.Free();
        }
    }
}
