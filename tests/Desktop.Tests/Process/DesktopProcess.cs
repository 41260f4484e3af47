using System.Diagnostics;

namespace Desktop.Tests.Process;

/// <summary>Runs the desktop executable in a child process, so a crash in native code cannot take the test
/// host down.</summary>
internal static class DesktopProcess
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    public static string DllPath => typeof(Program).Assembly.Location;

    public sealed record Result(int ExitCode, string Output, string Error, TimeSpan Elapsed);

    /// <summary>Runs <c>dotnet Desktop.dll args</c>, or with <paramref name="wrapper"/> in front (xvfb-run).</summary>
    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null,
        string[]? wrapper = null, TimeSpan? timeout = null)
    {
        string[] command = [.. wrapper ?? [], "dotnet", DllPath, .. args];
        return RunCommand(command, environment, timeout);
    }

    /// <summary>Runs a command line (program first) and collects what it wrote.</summary>
    public static Result RunCommand(IReadOnlyList<string> command, Action<IDictionary<string, string?>>? environment = null,
        TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo
        {
            FileName = command[0],
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        environment?.Invoke(psi.Environment);

        var limit = timeout ?? DefaultTimeout;
        var watch = Stopwatch.StartNew();
        using var process = System.Diagnostics.Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Did not exit within {limit}: {string.Join(' ', command)}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result, watch.Elapsed);
    }

    /// <summary>A folder that is deleted when disposed.</summary>
    public sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("desktop-test-").FullName;
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
