using System.Text;

namespace Engine;

/// <summary>
/// Whole-file writes that survive a crash: the text goes to a temporary file beside the target, is flushed
/// to the disk, and only then renamed over the target; the folder is flushed after the rename so the new
/// name survives a power cut too. A crash at any point leaves either the old file or the new one, never a
/// torn mix. A target in the data root whose folder leads out of it through a link is refused.
/// </summary>
public static class AtomicFile
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Test hook: runs after the temporary file is complete and before it replaces the target.</summary>
    internal static Action<string> BeforeReplace;

    public static void WriteAllText(string path, string contents)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full);
        // checked before any folder is made, so a link cannot get one made outside either
        if (!string.IsNullOrEmpty(dir) && StoragePaths.LeadsOutOfDataRoot(dir))
            throw new IOException($"{full} is not written: its folder leads out of the data folder through a link.");
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (Directory.Exists(full))
            throw new IOException($"{full} is not written: a folder stands in its place.");
        string tmp = TemporaryPathFor(full);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = Utf8NoBom.GetBytes(contents ?? "");
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            BeforeReplace?.Invoke(tmp);
            // a rename replaces a link standing at the target itself, never the file it points to
            File.Move(tmp, full, true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        StoragePaths.FlushFolder(dir);
    }

    public static void WriteAllLines(string path, IEnumerable<string> lines)
    {
        var sb = new StringBuilder();
        foreach (string line in lines) sb.Append(line).Append('\n');
        WriteAllText(path, sb.ToString());
    }

    /// <summary>Temporary files start with a dot and end in ".tmp", so readers of a folder can tell them apart.</summary>
    internal static string TemporaryPathFor(string full) =>
        Path.Combine(Path.GetDirectoryName(full) ?? "", $".{Path.GetFileName(full)}.{Guid.NewGuid().ToString("N")[..8]}.tmp");

    internal static bool IsTemporaryFile(string path)
    {
        string name = Path.GetFileName(path);
        return name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal) && name.Length > 14
               && name[^13] == '.' && name.AsSpan(name.Length - 12, 8).ToString().All(Uri.IsHexDigit);
    }

    /// <summary>
    /// Deletes the temporary files an interrupted write left directly in <paramref name="folder"/>. Only
    /// safe while no other process writes there (the data folder lock is held); the number removed.
    /// </summary>
    public static int SweepTemporaryFiles(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        string[] files;
        try { files = Directory.GetFiles(folder, ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (string file in files)
        {
            if (!IsTemporaryFile(file) || StoragePaths.IsLink(file)) continue;
            if (TryDelete(file)) removed++;
        }
        return removed;
    }

    static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
