using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace WoodenFish.Platform.Storage;

/// <summary>
/// Proof that this process is the only game using a data directory: an exclusive OS lock on
/// <c>woodenfish.lock</c> inside it, held until disposed. The OS drops the lock when the process
/// dies, however it dies, so a crash never leaves the directory locked.
/// </summary>
/// <remarks>
/// The lock is on a file of its own, not on prefs.db (SQLite's exclusive locking mode would keep
/// every other tool from reading the saves while the game runs). On Linux and macOS it is a
/// <c>flock</c>, on Windows a share-mode lock; both refuse a second open, in this process or another.
/// </remarks>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>The lock file's name inside the data directory.</summary>
    public const string FileName = "woodenfish.lock";

    private FileStream? _stream;

    private DataDirectoryLock(string directoryPath, FileStream stream)
    {
        DirectoryPath = directoryPath;
        _stream = stream;
    }

    /// <summary>The full path of the locked directory.</summary>
    public string DirectoryPath { get; }

    /// <summary>
    /// Takes the lock on <paramref name="directory"/> (created if missing). False, with a message
    /// fit to show the player, when another process holds it or the file cannot be opened.
    /// </summary>
    public static bool TryAcquire(string directory, [NotNullWhen(true)] out DataDirectoryLock? held, out string message)
    {
        ArgumentNullException.ThrowIfNull(directory);
        held = null;
        var fullPath = Path.GetFullPath(directory);
        var lockPath = Path.Combine(fullPath, FileName);
        try
        {
            Directory.CreateDirectory(fullPath);
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            WriteOwner(stream);
            held = new DataDirectoryLock(fullPath, stream);
            message = "";
            return true;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            message = $"WoodenFish is already running with the data directory {fullPath} " +
                      $"({lockPath} is locked by another process). Close the other game first, " +
                      "or start this one with --data-dir pointing somewhere else.";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"Cannot use the data directory {fullPath}: {e.Message}";
            return false;
        }
    }

    /// <summary>Releases the lock. The file stays, harmlessly: deleting it could race with the next game.</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }

    internal void ThrowIfReleased() => ObjectDisposedException.ThrowIf(_stream is null, this);

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Elsewhere .NET reports the errno
    // of the failed flock: EWOULDBLOCK, 11 on Linux and 35 on macOS.
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    // For a person looking at the directory; nothing reads it back.
    private static void WriteOwner(FileStream stream)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"pid {Environment.ProcessId}, since {DateTime.UtcNow:O}\n");
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        stream.SetLength(0);
        stream.Write(bytes);
        stream.Flush();
    }
}
