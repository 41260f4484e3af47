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
        string[]? wrapper = null, TimeSpan? timeout = null, Action<System.Diagnostics.Process>? whileRunning = null)
    {
        var psi = new ProcessStartInfo
        {
            FileName = wrapper is null ? "dotnet" : wrapper[0],
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper is not null)
            foreach (var w in wrapper.Skip(1)) psi.ArgumentList.Add(w);
        if (wrapper is not null) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        environment?.Invoke(psi.Environment);

        var watch = Stopwatch.StartNew();
        using var process = System.Diagnostics.Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(process);
        if (!process.WaitForExit(timeout ?? DefaultTimeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop did not exit within {timeout ?? DefaultTimeout}: {string.Join(' ', args)}");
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
