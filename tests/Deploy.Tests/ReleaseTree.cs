// A studio's release tree made the way the README tells a studio to make one: a production signing
// key made with openssl, then the packer as its own program packing the repository's content into a
// tree that nginx serves as it is, with the shipped package files beside it.
using System.Diagnostics;

namespace Deploy.Tests;

public sealed class ReleaseTree : IDisposable
{
    private ReleaseTree(string root)
    {
        Root = root;
        KeyPath = Path.Combine(root, "keys", "manifest_signing.pem");
    }

    /// <summary>The folder holding the key, the tree and the shipped files.</summary>
    public string Root { get; }

    /// <summary>What the CDN serves: the packer's output.</summary>
    public string Tree => Path.Combine(Root, "cdn");

    /// <summary>The shipped package files the application carries.</summary>
    public string StreamingPackages => Path.Combine(Root, "streaming", "packages");

    public string KeyPath { get; }

    /// <summary>The value of the setting "manifest_public_key" for this tree's key.</summary>
    public string PublicKey => File.ReadAllText(Path.Combine(Path.GetDirectoryName(KeyPath)!, "manifest_public_key.txt")).Trim();

    /// <summary>A new key and the repository's content packed with it for android.</summary>
    public static ReleaseTree Create()
    {
        var tree = new ReleaseTree(Repository.TempFolder("release"));
        Directory.CreateDirectory(Path.GetDirectoryName(tree.KeyPath)!);
        Run("openssl", tree.Root, "genpkey", "-algorithm", "EC", "-pkeyopt", "ec_paramgen_curve:P-256", "-out", tree.KeyPath);
        tree.Packer("packages", "--content", Path.Combine(Repository.Root, "content"), "--out", tree.Tree, "--streaming", Path.Combine(tree.Root, "streaming"),
            "--platform", "android", "--key", tree.KeyPath);
        return tree;
    }

    /// <summary>Runs the packer with <paramref name="args"/> in the tree's folder; returns what it printed.</summary>
    public string Packer(params string[] args) =>
        Run(Repository.Dotnet, Root, [Path.Combine(AppContext.BaseDirectory, "Packer.dll"), .. args]);

    private static string Run(string program, string folder, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["COLUMNS"] = "200";
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), program + " did not finish");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(" ", args)} ended with {process.ExitCode}:\n{output}{error.Result}");
        return output;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
