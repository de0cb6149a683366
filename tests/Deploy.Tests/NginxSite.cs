// The production site of deploy/nginx run by a test: the template filled in for a release tree, a
// studio server and a free loopback port, inside a main configuration of the test's own (its own pid,
// temporary and log files, an access log of one JSON object a request). One process serves
// (master_process off), so stopping it stops everything it started. A test can bring the site up
// with the main root answering 503 or with bundles sent slowly, as a real CDN might.
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;

namespace Deploy.Tests;

/// <summary>One request as nginx logged it.</summary>
public sealed record AccessRecord(string Method, string Uri, int Status, long Bytes, string Range, string Agent)
{
    /// <summary>The path without its query.</summary>
    public string Path => Uri.Split('?')[0];

    /// <summary>The file name at the end of the path.</summary>
    public string File => Path[(Path.LastIndexOf('/') + 1)..];
}

/// <summary>How the site runs for one start.</summary>
public sealed record SiteFaults
{
    /// <summary>The main root (/cdn) answers 503 to everything; the fallback (/cdn2) serves.</summary>
    public bool MainRootDown { get; init; }

    /// <summary>Bundles are sent at this many bytes a second (0: as fast as it goes).</summary>
    public int BundleBytesPerSecond { get; init; }

    /// <summary>The main root (/cdn) serves this other tree, as an edge that is behind the origin would; the fallback serves the release.</summary>
    public string? MainRootTree { get; init; }

    /// <summary>The fallback root (/cdn2) serves this other tree, as an edge that is behind the origin would.</summary>
    public string? FallbackRootTree { get; init; }
}

public sealed class NginxSite : IDisposable
{
    /// <summary>The site template of the repository.</summary>
    public static string Template => System.IO.Path.Combine(Repository.Root, "deploy", "nginx", "shell-site.conf.template");

    private readonly string folder;
    private readonly string releaseRoot;
    private readonly string studioServer;
    private Process? process;
    private int logLinesSeen;

    public NginxSite(string releaseRoot, string studioServer)
    {
        folder = Repository.TempFolder("nginx");
        this.releaseRoot = releaseRoot;
        this.studioServer = studioServer;
        Port = TestSupport.Ports.Free();
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Binary =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(System.IO.File.Exists)
        ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(p => System.IO.Path.Combine(p, "nginx")).FirstOrDefault(System.IO.File.Exists);

    /// <summary>Skips the test when nginx is missing off CI; on CI (CI=true) its absence fails the test.</summary>
    public static void RequireInstalled()
    {
        if (Binary != null) return;
        var message = "nginx is not installed (Debian: apt-get install -y nginx-light; bash scripts/setup.sh does it as root)";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail("on CI the production path must run: " + message);
        Skip.If(true, message);
    }

    /// <summary>The site configuration for this test: the template with its three variables filled in.</summary>
    public static string Render(string listen, string releaseRoot, string studioServer) =>
        System.IO.File.ReadAllText(Template)
            .Replace("${SHELL_LISTEN}", listen)
            .Replace("${SHELL_RELEASE_ROOT}", releaseRoot)
            .Replace("${SHELL_STUDIO_SERVER}", studioServer);

    /// <summary>Starts (or restarts) nginx with <paramref name="faults"/>; returns once it answers.</summary>
    public void Start(SiteFaults? faults = null)
    {
        Stop();
        faults ??= new SiteFaults();
        var site = Render($"127.0.0.1:{Port}", releaseRoot, studioServer);
        Assert.DoesNotContain("${", site);
        // The faults go in front of the site's own locations: a "^~" prefix wins over its patterns.
        var extra = "";
        if (faults.MainRootDown) extra += "\n    location ^~ /cdn/ { return 503; }";
        else if (faults.MainRootTree != null) extra += $"\n    location ^~ /cdn/ {{ alias {faults.MainRootTree}/; }}";
        if (faults.FallbackRootTree != null) extra += $"\n    location ^~ /cdn2/ {{ alias {faults.FallbackRootTree}/; }}";
        if (faults.BundleBytesPerSecond > 0) extra += "\n    limit_rate $shell_test_rate;";
        site = site.Replace("    server_name _;", "    server_name _;" + extra);
        System.IO.File.WriteAllText(System.IO.Path.Combine(folder, "site.conf"), site);
        Directory.CreateDirectory(System.IO.Path.Combine(folder, "temp"));
        var temp = System.IO.Path.Combine(folder, "temp");
        System.IO.File.WriteAllText(System.IO.Path.Combine(folder, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 256; }
            http {
                log_format shell escape=json '{"method":"$request_method","uri":"$request_uri","status":$status,"bytes":$body_bytes_sent,"range":"$http_range","agent":"$http_user_agent"}';
                access_log {{folder}}/access.log shell;
                client_body_temp_path {{temp}};
                proxy_temp_path {{temp}};
                fastcgi_temp_path {{temp}};
                uwsgi_temp_path {{temp}};
                scgi_temp_path {{temp}};
                map $uri $shell_test_rate { "~\.bundle$" {{faults.BundleBytesPerSecond}}; default 0; }
                include {{folder}}/site.conf;
            }
            """);

        var start = new ProcessStartInfo(Binary!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", folder, "-c", System.IO.Path.Combine(folder, "nginx.conf"), "-e", System.IO.Path.Combine(folder, "error.log") }) start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!Answers())
        {
            if (process.HasExited) Assert.Fail($"nginx ended with {process.ExitCode}: {process.StandardError.ReadToEnd()}{ErrorLog()}");
            if (DateTime.UtcNow > deadline) Assert.Fail("nginx did not answer within 20 s" + ErrorLog());
            Thread.Sleep(20);
        }
    }

    /// <summary>Stops nginx if it runs.</summary>
    public void Stop()
    {
        if (process == null) return;
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
        process.Dispose();
        process = null;
    }

    /// <summary>Every request logged so far.</summary>
    public IReadOnlyList<AccessRecord> AccessLog()
    {
        var path = System.IO.Path.Combine(folder, "access.log");
        if (!System.IO.File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var records = new List<AccessRecord>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var r = JsonDocument.Parse(line).RootElement;
            records.Add(new AccessRecord(r.GetProperty("method").GetString()!, r.GetProperty("uri").GetString()!, r.GetProperty("status").GetInt32(),
                r.GetProperty("bytes").GetInt64(), r.GetProperty("range").GetString()!, r.GetProperty("agent").GetString()!));
        }
        return records;
    }

    /// <summary>The requests logged since the last call (all of them at the first).</summary>
    public IReadOnlyList<AccessRecord> NewRequests()
    {
        var all = AccessLog();
        var fresh = all.Skip(logLinesSeen).ToList();
        logLinesSeen = all.Count;
        return fresh;
    }

    private string ErrorLog()
    {
        var path = System.IO.Path.Combine(folder, "error.log");
        return System.IO.File.Exists(path) ? "\n" + System.IO.File.ReadAllText(path) : "";
    }

    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", Port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
