/*
 * Starts the game through the dotnet host in two ways and supplies the throwaway folders the tests
 * run in. The static Run is for runs that end by themselves: it collects both streams and returns
 * them with the exit code. An instance is for watching a game while it runs: reader callbacks
 * append to shared buffers under one lock, the properties hand out copies under the same lock, and
 * WaitForLine sleeps on it until output arrives. Dispose an instance in any case, since that is
 * what ends a game still running.
 */
using System.Diagnostics;
using System.Text;

namespace App.Tests;

/// <summary>The game started as a separate process, as a player or a script starts it.</summary>
sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new(), errors = new();
    readonly List<string> lines = new();
    /// <summary>
    /// Guards output, errors and lines, which callbacks fill on other threads while the test reads
    /// them. The output callback also pulses it to wake WaitForLine.
    /// </summary>
    readonly object gate = new();

    /// <summary>
    /// The game's dll is expected beside the test assembly and is passed to dotnet as its first
    /// argument.
    /// </summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "fruitrun.dll");
    public static string Dll => Executable;

    public sealed record Result(int ExitCode, string Out, string Err);

    /// <summary>Runs the game to its end and gives its exit code and what it printed.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait begins. A child that fills an unread pipe blocks
        // on its next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The process can end just before the kill; the exception this may raise is dropped so
            // that the caller sees the timeout.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"the game did not end within {timeout}: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        // Result blocks until each stream has reached its end, so the text is complete.
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public GameProcess(params string[] args) : this(null, args) { }

    public GameProcess(IDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Set before the caller's variables are applied, so a test can still override LANG.
        start.Environment["LANG"] = "C";
        if (environment != null) foreach (var kv in environment) start.Environment[kv.Key] = kv.Value;
        process = new Process { StartInfo = start };
        // A null Data marks the end of the stream and is no line. Each line goes into output as
        // text and into lines by index, which is what WaitForLine searches.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) { output.AppendLine(e.Data); lines.Add(e.Data); Monitor.PulseAll(gate); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) errors.AppendLine(e.Data); };
        // The handlers are attached before the start, and reading can begin only once the process
        // has started.
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;
    public string Output { get { lock (gate) return output.ToString(); } }
    public string Errors { get { lock (gate) return errors.ToString(); } }

    /// <summary>Waits for a line of the standard output that starts with <paramref name="prefix"/>; null when the process ended or the time ran out.</summary>
    public string? WaitForLine(string prefix, TimeSpan timeout, int from = 0)
    {
        // A fixed deadline, so repeated short waits do not stretch the total time.
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (true)
            {
                // The search comes before the time check, so a line already received is found even
                // with a zero timeout. Pass Lines.Count as from to accept only later lines.
                for (int i = from; i < lines.Count; i++)
                    if (lines[i].StartsWith(prefix, StringComparison.Ordinal)) return lines[i];
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited && lines.Count <= from) return null;
                // Wait releases the lock while it sleeps, which lets the callback add lines. The
                // sleep is capped at 200 ms because the end of the process does not pulse the
                // lock.
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                if (process.HasExited) { process.WaitForExit(); }
            }
        }
    }

    public List<string> Lines { get { lock (gate) return lines.ToList(); } }

    /// <summary>Exit code, after waiting for the end (the process is killed when it overruns).</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            Kill();
            throw new TimeoutException("the game did not end in time; output:\n" + Output + Errors);
        }
        // The wait without a limit also waits for the output callbacks to finish; after the timed
        // one alone, Output and Errors could still lack their last lines.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>SIGKILL: no handler runs, no buffer is flushed, as when the power goes.</summary>
    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}

/// <summary>A fresh data folder per test, removed afterwards.</summary>
sealed class DataFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("fruitrun-app-").FullName;
    /// <summary>
    /// The full name is needed because the Path property hides the Path class here.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// Removal is best effort: a folder that cannot be deleted is left behind and does not fail the
    /// test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
}

/// <summary>A folder of its own for one test, deleted afterwards.</summary>
sealed class TempDir : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "app-tests-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Root);
    /// <summary>
    /// Only joins the names; nothing is created below Root until a test or the game does so.
    /// </summary>
    public string this[string name] => Path.Combine(Root, name);
    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
