using System.Text;

namespace Engine;

/// <summary>
/// Whole-file writes that survive a crash: the text goes to a temporary file beside the target, is flushed
/// to the disk, and only then renamed over the target. A crash at any point leaves either the old file or
/// the new one, never a torn mix.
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
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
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
            File.Move(tmp, full, true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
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
        return name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal);
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
