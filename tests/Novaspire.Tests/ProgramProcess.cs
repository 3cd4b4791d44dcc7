using System.Diagnostics;

namespace Novaspire.Tests;

/// <summary>Runs the built program in its own process with a private data directory.</summary>
internal static class ProgramProcess
{
    public static string DllPath => typeof(Novaspire.Program).Assembly.Location;

    public static (int exitCode, string stdout, string stderr) Run(string dataDir, IDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Log file and default preferences go to the test's own directory, never the user's.
        psi.Environment["XDG_DATA_HOME"] = dataDir;
        if (env != null)
            foreach (var kv in env)
            {
                if (kv.Value == null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException($"novaspire {string.Join(' ', args)} did not finish in 2 minutes");
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }
}

/// <summary>A temporary directory removed after the test.</summary>
internal sealed class TempDir : IDisposable
{
    public string path { get; } = Directory.CreateTempSubdirectory("novaspire-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(path, true); }
        catch (IOException) { }
    }
}
