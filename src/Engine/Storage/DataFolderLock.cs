namespace Engine;

/// <summary>
/// One running game per data folder. Every store rewrites whole files from memory, so two copies of the
/// game on one folder would each undo the other's progress. The holder keeps a lock file in the data
/// root open without sharing for the life of the process (an exclusive advisory lock on Linux and macOS,
/// a sharing lock on Windows); the system drops it when the process ends, however it ends. A refused
/// copy writes nothing: the lock file is only opened, and created only when the folder has none.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = ".battlegrid.lock";

    FileStream _stream;

    /// <summary>The data root this lock holds.</summary>
    public string Folder { get; }

    /// <summary>The lock this process holds, or null.</summary>
    public static DataFolderLock Current { get; private set; }

    DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        _stream = stream;
    }

    /// <summary>The text a refused copy shows the player and prints on the console.</summary>
    public static string InUseMessage(string folder) =>
        $"Battlegrid is already running with the data folder {folder}. Close the other game first; this one stops without saving anything.";

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (the data root when null). On success, temporary files
    /// left by interrupted writes are swept, since no other process can be writing them. Null with
    /// <paramref name="refusal"/> set when another process holds it or the folder cannot be locked.
    /// </summary>
    public static DataFolderLock TryAcquire(string folder, out string refusal)
    {
        folder = Path.GetFullPath(folder ?? Application.dataRoot);
        refusal = null;
        string path = Path.Combine(folder, FILE_NAME);
        try
        {
            Directory.CreateDirectory(folder);
            if (Directory.Exists(path) || StoragePaths.IsLink(path))
            {
                refusal = $"The data folder {folder} cannot be locked: {FILE_NAME} there is not a plain file.";
                return null;
            }
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            var held = new DataFolderLock(folder, stream);
            Current ??= held;
            held.SweepLeftovers();
            return held;
        }
        catch (IOException) when (File.Exists(path))
        {
            refusal = InUseMessage(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = $"The data folder {folder} cannot be used: {e.Message}";
            return null;
        }
    }

    /// <summary>Whether some process (this one included) holds the lock on <paramref name="folder"/> now.</summary>
    public static bool IsHeld(string folder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        if (!File.Exists(path)) return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    void SweepLeftovers()
    {
        int removed = AtomicFile.SweepTemporaryFiles(Folder);
        string files = Path.Combine(Folder, Application.FilesFolderName);
        if (Directory.Exists(files) && !StoragePaths.LeadsOutOfDataRoot(files)) removed += AtomicFile.SweepTemporaryFiles(files);
        if (removed > 0) Debug.Log($"Storage: removed {removed} temporary file(s) left by interrupted writes in {Folder}.");
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        if (Current == this) Current = null;
    }
}
