using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Authoring;

/// <summary>
/// Fights bouts in child processes of the battlegrid executable ("battlegrid check-slice"), one per
/// core. The engine keeps its world in statics, so two battles cannot share a process at the same
/// time; separate processes give every core its own engine and leave the caller's engine alone (the
/// level editor keeps drawing while a check runs). Each child gets every n-th bout, so slow and fast
/// armies spread evenly; results stream back as they finish.
/// </summary>
public sealed class ProcessBoutRunner : IBoutRunner
{
    public const string WORKER_COMMAND = "check-slice";

    readonly string _fileName;
    readonly string[] _prefixArgs;

    public int Workers { get; }

    public ProcessBoutRunner(string fileName, IEnumerable<string> prefixArgs, int workers)
    {
        _fileName = fileName ?? throw new ArgumentNullException(nameof(fileName));
        _prefixArgs = prefixArgs?.ToArray() ?? Array.Empty<string>();
        Workers = Math.Max(1, workers);
    }

    /// <summary>
    /// Children of the executable this process was started from: the apphost itself, or the dotnet
    /// host with the entry assembly when the game was started as "dotnet battlegrid.dll".
    /// </summary>
    public static ProcessBoutRunner ForThisExecutable(int workers = 0)
    {
        if (workers <= 0) workers = Environment.ProcessorCount;
        string path = Environment.ProcessPath ?? throw new InvalidOperationException("The path of the running executable is not known.");
        string entry = Assembly.GetEntryAssembly()?.Location;
        var prefix = new List<string>();
        if (string.Equals(Path.GetFileNameWithoutExtension(path), "dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(entry))
            prefix.Add(entry);
        prefix.Add(WORKER_COMMAND);
        return new ProcessBoutRunner(path, prefix, workers);
    }

    public void Run(string[,] enemyMap, IReadOnlyList<Bout> bouts, float maxGameSeconds, Action<BoutResult> onResult, CancellationToken cancel)
    {
        if (bouts.Count == 0) return;
        int n = Math.Min(Workers, bouts.Count);
        var slices = Enumerable.Range(0, n).Select(w => bouts.Where((_, i) => i % n == w).ToList()).ToList();
        var children = new List<Child>();
        // the children fight with content only; a data root of their own keeps them off the player's files
        string dataRoot = Path.Combine(Path.GetTempPath(), $"battlegrid-check-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(dataRoot);
        try
        {
            foreach (var slice in slices) children.Add(Child.Start(_fileName, _prefixArgs, dataRoot, enemyMap, slice, maxGameSeconds, onResult));
            using (cancel.Register(() => { foreach (var c in children) c.Kill(); }))
                foreach (var c in children) c.WaitForExit();
            cancel.ThrowIfCancellationRequested();
            foreach (var c in children) c.ThrowIfFailed();
        }
        finally
        {
            foreach (var c in children) c.Dispose();
            try { Directory.Delete(dataRoot, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    sealed class Child : IDisposable
    {
        readonly Process _process;
        readonly int _expected;
        readonly StringBuilder _errors = new();
        Thread _reader, _errorReader, _writer;
        int _received;
        string _badLine;

        Child(Process process, int expected)
        {
            _process = process;
            _expected = expected;
        }

        public static Child Start(string fileName, string[] prefixArgs, string dataRoot, string[,] enemyMap, List<Bout> slice, float maxGameSeconds,
            Action<BoutResult> onResult)
        {
            var info = new ProcessStartInfo(fileName)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
                StandardOutputEncoding = Encoding.UTF8,
                StandardErrorEncoding = Encoding.UTF8,
            };
            foreach (string a in prefixArgs) info.ArgumentList.Add(a);
            info.Environment[Application.DataDirEnvironmentVariable] = dataRoot;
            var process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {fileName}.");
            var child = new Child(process, slice.Count);
            string job = BoutProtocol.Job(enemyMap, slice, maxGameSeconds);
            child._writer = new Thread(() =>
            {
                try
                {
                    process.StandardInput.Write(job);
                    process.StandardInput.Close();
                }
                catch (IOException) { } // the child died early; its exit status tells the story
            }) { IsBackground = true, Name = "check-slice input" };
            child._reader = new Thread(() =>
            {
                string line;
                while ((line = process.StandardOutput.ReadLine()) != null)
                {
                    if (BoutProtocol.TryParseResult(line, out var r))
                    {
                        Interlocked.Increment(ref child._received);
                        onResult(r);
                    }
                    else child._badLine ??= line;
                }
            }) { IsBackground = true, Name = "check-slice output" };
            child._errorReader = new Thread(() =>
            {
                string line;
                while ((line = process.StandardError.ReadLine()) != null)
                    lock (child._errors) if (child._errors.Length < 4000) child._errors.AppendLine(line);
            }) { IsBackground = true, Name = "check-slice errors" };
            child._writer.Start();
            child._reader.Start();
            child._errorReader.Start();
            return child;
        }

        public void WaitForExit()
        {
            _process.WaitForExit();
            _reader.Join();
            _errorReader.Join();
            _writer.Join();
        }

        public void Kill()
        {
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            catch (System.ComponentModel.Win32Exception) { }
        }

        public void ThrowIfFailed()
        {
            if (_process.ExitCode == 0 && _received == _expected) return;
            string errors;
            lock (_errors) errors = _errors.ToString().Trim();
            string detail = _badLine != null ? $" It printed \"{_badLine}\"." : "";
            throw new InvalidOperationException(
                $"A check process stopped with status {_process.ExitCode} after {_received} of {_expected} battles.{detail}"
                + (errors.Length > 0 ? " " + errors.Split('\n').Last().Trim() : ""));
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }
}
