/*
 * Runs the ProcessProbe program as a child process and compares the hash it prints. Replay finds
 * the probe through ProbePath, passes it the mode and frame count, and returns its trimmed output;
 * a timeout or a non-zero exit code fails the test there. The probe must already be built.
 */
using System.Diagnostics;

namespace Engine.Tests.Physics;

/// <summary>
/// Replays one scene (bodies, contacts, a rope, a wind trigger) in separate processes and compares a hash of every
/// body's final state, bit for bit.
/// </summary>
public sealed class DeterminismTests
{
    private const string Frames = "400";

    [Fact]
    public void DeterministicReplay_InTwoProcesses_IsBitIdentical()
    {
        string first = Replay("deterministic");
        string second = Replay("deterministic");

        // Sixty-four hex digits are a 256-bit hash. Without this check, two equal but empty
        // outputs would pass.
        Assert.Matches("^[0-9A-F]{64}$", first);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Each case changes how the runtime generates code: one turns tiered compilation off, the
    /// other hardware intrinsics. The result must equal that of a run with the inherited settings.
    /// </summary>
    [Theory]
    [InlineData("DOTNET_TieredCompilation", "0")]
    [InlineData("DOTNET_EnableHWIntrinsic", "0")]
    public void DeterministicReplay_UnderAnotherCodeGeneration_IsBitIdentical(string variable, string value)
    {
        Assert.Equal(Replay("deterministic"), Replay("deterministic", (variable, value)));
    }

    private static string Replay(string mode, (string Name, string Value)? environment = null)
    {
        // Prefers the host named by DOTNET_HOST_PATH, and otherwise relies on dotnet being on the
        // search path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbePath());
        start.ArgumentList.Add("physics-replay");
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(Frames);
        if (environment is { } e) start.Environment[e.Name] = e.Value;
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the replay did not finish");
        Assert.True(process.ExitCode == 0, errors);
        return output.Trim();
    }

    /// <summary>The probe is built beside this assembly's project, in the same configuration.</summary>
    private static string ProbePath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory); // tests/Engine.Tests/bin/<configuration>/<framework>/
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        // Climbs from the configuration folder through bin and Engine.Tests to tests.
        var tests = here.Parent.Parent!.Parent!.Parent!;
        string path = Path.Combine(tests.FullName, "ProcessProbe", "bin", configuration, framework, "ProcessProbe.dll");
        Assert.True(File.Exists(path), $"missing {path}");
        return path;
    }
}
