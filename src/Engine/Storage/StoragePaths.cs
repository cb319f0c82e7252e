using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Path rules shared by every store in the data root: where a path really leads once symbolic links
/// are followed, whether that is still inside the data root, and how a damaged file (or a folder or
/// link standing where a file should be) is set aside under a ".damaged-" name beside it.
/// </summary>
public static class StoragePaths
{
    const int MaxLinkHops = 40;

    /// <summary>
    /// <paramref name="path"/> with every symbolic link along it followed, component by component.
    /// Parts that do not exist yet are kept as written. A link loop or an unreadable link gives null.
    /// </summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? "";
        var pending = new Stack<string>(full[root.Length..]
            .Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries)
            .Reverse());
        string current = root;
        int hops = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? root; continue; }
            string next = Path.Combine(current, part);
            string target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target == null) { current = next; continue; }
            if (++hops > MaxLinkHops) return null;
            // the link's own text is resolved from its folder, and its parts walked like the rest
            string resolved = Path.IsPathRooted(target) ? Path.GetFullPath(target) : Path.GetFullPath(Path.Combine(current, target));
            string resolvedRoot = Path.GetPathRoot(resolved) ?? "";
            foreach (string p in resolved[resolvedRoot.Length..]
                         .Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries)
                         .Reverse())
                pending.Push(p);
            current = resolvedRoot;
        }
        return current;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> itself or lies below it (plain text comparison of full paths).</summary>
    public static bool IsWithin(string path, string folder)
    {
        if (path == null || folder == null) return false;
        string p = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        string f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return p.Equals(f, cmp) || p.StartsWith(f + Path.DirectorySeparatorChar, cmp);
    }

    /// <summary>
    /// True when <paramref name="path"/> sits in the data root as written but, once links are followed,
    /// leads somewhere else (or cannot be resolved). Paths outside the data root are not judged.
    /// </summary>
    public static bool LeadsOutOfDataRoot(string path)
    {
        string root = Application.dataRoot;
        if (!IsWithin(path, root)) return false;
        string realRoot = RealPath(root);
        string real = RealPath(path);
        return real == null || realRoot == null || !IsWithin(real, realRoot);
    }

    /// <summary>True when the entry itself is a symbolic link (whether or not its target exists).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Something other than a plain file stands at <paramref name="path"/>: a folder, or a link leading out of the data root.</summary>
    public static bool IsObstacle(string path) => Directory.Exists(path) || Exists(path) && LeadsOutOfDataRoot(path);

    /// <summary>A file, a folder or a link (even a dangling one) stands at <paramref name="path"/>.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    /// <summary>
    /// Moves whatever stands at <paramref name="path"/> (file, folder or link, never a link's target) to
    /// a new ".damaged-" name beside it. The new path, or null when it could not be moved.
    /// </summary>
    public static string SetAside(string path, out string error)
    {
        error = null;
        string aside = AsidePath(path);
        try
        {
            // both rename the entry itself; a link to a folder needs the folder call
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A name beside <paramref name="path"/> that nothing uses yet: path + ".damaged-" + time stamp.</summary>
    public static string AsidePath(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string candidate = $"{path}.damaged-{stamp}";
        for (int n = 2; Exists(candidate); n++) candidate = $"{path}.damaged-{stamp}-{n}";
        return candidate;
    }

    /// <summary>At most <paramref name="max"/> characters of <paramref name="text"/> for a message, with an ellipsis when cut.</summary>
    public static string Excerpt(string text, int max = 40)
    {
        if (text == null) return "";
        if (text.Length <= max) return text;
        return text[..max] + $"... ({text.Length.ToString(CultureInfo.InvariantCulture)} characters)";
    }

    // ---------------------------------------------------------------- folder flush

    /// <summary>
    /// Flushes a folder's entries to the disk, so a rename just made inside it survives a power cut.
    /// Best effort: only where the system allows opening a folder (Linux, macOS); errors are ignored.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) || string.IsNullOrEmpty(folder)) return;
        try
        {
            int fd = Native.open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            try { Native.fsync(fd); }
            finally { Native.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException) { }
    }

    static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
