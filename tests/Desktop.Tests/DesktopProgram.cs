using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, optionally under a virtual display.</summary>
public static class DesktopProgram
{
    public const string XVFB_SCREEN = "-screen 0 720x1280x24";
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromMinutes(2);

    public static string ProgramPath =>
        Path.GetFullPath(typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopProgram").Value!);

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the program with <paramref name="args"/>; under xvfb-run when <paramref name="virtualDisplay"/>.</summary>
    public static Result Run(IEnumerable<string> args, bool virtualDisplay, Action<ProcessStartInfo>? configure = null)
    {
        using var running = Start(args, virtualDisplay, configure);
        return running.WaitForExit(TIMEOUT);
    }

    /// <summary>Starts the program and returns at once; the caller waits for it (or signals it).</summary>
    public static Running Start(IEnumerable<string> args, bool virtualDisplay, Action<ProcessStartInfo>? configure = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string? authFile = null;
        if (virtualDisplay)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed");
            // An authority file of our own: without one xvfb-run makes a folder for it and, on a loaded machine,
            // sometimes fails to remove it afterwards, which it reports as the program's exit code (5).
            authFile = Path.Combine(Path.GetTempPath(), "zephan-xauth-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(authFile, Array.Empty<byte>());
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(authFile);
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(XVFB_SCREEN);
            psi.ArgumentList.Add("dotnet");
        }
        else
        {
            psi.FileName = "dotnet";
        }
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        configure?.Invoke(psi);

        var p = new Process { StartInfo = psi };
        var running = new Running(p, authFile);
        p.OutputDataReceived += (_, e) => running.Append(e.Data);
        p.ErrorDataReceived += (_, e) => running.Append(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return running;
    }

    /// <summary>A started program: its output so far, a signal to the program itself (not to xvfb-run), its end.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly string? _authFile;
        private readonly StringBuilder _output = new();

        public bool HasExited => _process.HasExited;

        internal Running(Process process, string? authFile)
        {
            _process = process;
            _authFile = authFile;
        }

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        internal void Append(string? line)
        {
            if (line != null)
            {
                lock (_output)
                {
                    _output.AppendLine(line);
                }
            }
        }

        /// <summary>Sends <paramref name="signal"/> to the dotnet process of the program: the started process
        /// itself, or its dotnet child under xvfb-run.</summary>
        public void Signal(int signal)
        {
            int pid = _process.ProcessName == "dotnet" ? _process.Id : ChildNamed(_process.Id, "dotnet");
            Assert.True(pid > 0, "the program's process was not found");
            Assert.Equal(0, kill(pid, signal));
        }

        public Result WaitForExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                return new Result(-1, Output + "\n(timed out after " + timeout + ")");
            }
            _process.WaitForExit();
            return new Result(_process.ExitCode, Output);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
            if (_authFile != null)
            {
                File.Delete(_authFile);
            }
        }

        private static int ChildNamed(int parent, string name)
        {
            foreach (string dir in Directory.GetDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid))
                {
                    continue;
                }
                try
                {
                    // "pid (comm) state ppid ...": the name may hold blanks, so read after the last ')'.
                    string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                    string comm = stat[(open + 1)..close];
                    string[] rest = stat[(close + 2)..].Split(' ');
                    if (comm == name && int.Parse(rest[1]) == parent)
                    {
                        return pid;
                    }
                }
                catch (IOException)
                {
                    // The process ended while we looked.
                }
            }
            return -1;
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int sig);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
