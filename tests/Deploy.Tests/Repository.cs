// Where the tests find the repository, the dotnet host and room of their own.
namespace Deploy.Tests;

internal static class Repository
{
    /// <summary>The repository root (the folder holding Game.slnx) above the test's output folder.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The dotnet host running this test, to start the SDK and built programs with.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>A new empty temporary folder whose name starts with <paramref name="prefix"/>.</summary>
    public static string TempFolder(string prefix)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"deploy-{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Game.slnx not found above " + AppContext.BaseDirectory);
    }
}
