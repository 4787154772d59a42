namespace Zarnok.Desktop;

/// <summary>
/// The game's hold on a data folder: an exclusive operating-system lock on the file "zarnok.lock" in it, kept
/// open for the life of the process. A second copy on the same folder cannot take it; the system lets go of it
/// when the process ends in any way, so a crash or a kill never locks the player out.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "zarnok.lock";

    private readonly FileStream file;

    private ProfileLock(FileStream file) => this.file = file;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>; null when another holder (another copy of the game) has it.
    /// A folder that cannot be used at all throws, as any other file error does.
    /// </summary>
    public static ProfileLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        try
        {
            // FileShare.None is an exclusive lock: a share-mode lock on Windows, flock(LOCK_EX) on Linux and macOS.
            return new ProfileLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeld(e))
        {
            return null;
        }
    }

    /// <summary>Whether the error says another holder has the file: a sharing or lock violation, or EWOULDBLOCK.</summary>
    private static bool IsHeld(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x20 or 0x21 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => file.Dispose();
}
