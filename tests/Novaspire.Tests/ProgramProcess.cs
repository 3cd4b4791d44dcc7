using System.Diagnostics;

namespace Novaspire.Tests;

/// <summary>Runs the built program in its own process with a private data directory.</summary>
internal static class ProgramProcess
{
    public static string DllPath => typeof(Novaspire.Program).Assembly.Location;

    public static (int exitCode, string stdout, string stderr) Run(string dataDir, IDictionary<string, string?>? env, params string[] args)
        => RunFile("dotnet", ["exec", DllPath, .. args], dataDir, env, TimeSpan.FromMinutes(2));

    /// <summary>Runs a program to its end and returns its exit code and output; a run over the time limit is
    /// killed and fails the test. With a data directory, the log file and default preferences go there, never
    /// to the user's.</summary>
    public static (int exitCode, string stdout, string stderr) RunFile(string file, IEnumerable<string> args, string? dataDir,
        IDictionary<string, string?>? env, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (dataDir != null) psi.Environment["XDG_DATA_HOME"] = dataDir;
        if (env != null)
            foreach (var kv in env)
            {
                if (kv.Value == null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            throw new TimeoutException($"{Path.GetFileName(file)} {string.Join(' ', args)} did not finish in {limit.TotalMinutes:0} minutes");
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
