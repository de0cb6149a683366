// The reference a Lua benchmark is paired with: the system's `lua5.4` interpreter when it is
// installed (a long-lived child process that runs a named workload per line of input, so process
// start-up is not measured), otherwise a bare NLua state called through NLua's own API.
using System.Diagnostics;

namespace Benchmarks.Lua;

internal sealed class ReferenceInterpreter : IDisposable
{
    private const string Binary = "/usr/bin/lua5.4";

    private readonly Process? process;
    private readonly NLua.Lua? nlua;
    private readonly NLua.LuaTable? work;
    private readonly string? driver;

    public ReferenceInterpreter(string workloadsPath)
    {
        if (File.Exists(Binary))
        {
            driver = Path.Combine(Path.GetTempPath(), "bench-lua-driver-" + Environment.ProcessId + ".lua");
            File.WriteAllText(driver, """
                local work = dofile(arg[1])
                for line in io.lines() do
                  local f = work[line]
                  io.write(f and tostring(f()) or ("no workload " .. line), "\n")
                  io.flush()
                end
                """);
            var info = new ProcessStartInfo(Binary) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(driver);
            info.ArgumentList.Add(workloadsPath);
            process = Process.Start(info) ?? throw new InvalidOperationException("lua5.4 did not start");
            Name = "lua5.4 interpreter";
        }
        else
        {
            nlua = new NLua.Lua();
            work = (NLua.LuaTable)nlua.DoString(File.ReadAllText(workloadsPath), "workloads")[0];
            Name = "NLua state (lua5.4 is not installed)";
        }
        Console.WriteLine("// reference: " + Name);
    }

    public string Name { get; }

    /// <summary>Runs a workload and returns its checksum as text.</summary>
    public string Run(string workload)
    {
        if (process != null)
        {
            process.StandardInput.WriteLine(workload);
            process.StandardInput.Flush();
            return process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("lua5.4 ended");
        }
        var f = (NLua.LuaFunction)work![workload];
        return Text(f.Call()[0]);
    }

    internal static string Text(object? value) => value switch
    {
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "nil",
    };

    public void Dispose()
    {
        if (process != null)
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(5000)) process.Kill();
            process.Dispose();
        }
        nlua?.Dispose();
        if (driver != null) File.Delete(driver);
    }
}
