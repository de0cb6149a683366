// Every project builds with warnings as errors (the product, tests, tools and benchmarks), whatever folder
// the clone itself sits in (a clone under ".../src/..." once decided differently). The props files are
// evaluated in a copy of the repository's layout under a path that holds "/src/" above the clone.
using System.Text.Json;

namespace Deploy.Tests;

public class BuildPropsTests
{
    [Theory]
    [InlineData("src/Product/Product.csproj", "true")]
    [InlineData("tests/Product.Tests/Product.Tests.csproj", "true")]
    [InlineData("tools/Tool/Tool.csproj", "true")]
    [InlineData("bench/Bench/Bench.csproj", "true")]
    public void Warnings_are_errors_in_every_project_even_in_a_clone_under_a_src_folder(string project, string expected)
    {
        var temp = Repository.TempFolder("props");
        var clone = Path.Combine(temp, "home", "src", "game");
        Directory.CreateDirectory(clone);
        foreach (var props in new[] { "Directory.Build.props", "Directory.Packages.props" })
            File.Copy(Path.Combine(Repository.Root, props), Path.Combine(clone, props));
        var path = Path.Combine(clone, project);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "<Project Sdk=\"Microsoft.NET.Sdk\" />");

        try { Assert.Equal(expected, Property(path, "TreatWarningsAsErrors")); }
        finally { Directory.Delete(temp, recursive: true); }
    }

    private static string Property(string project, string name)
    {
        var text = Repository.Run(Repository.Dotnet, Path.GetDirectoryName(project)!, "msbuild", project, "-getProperty:" + name, "-nologo").Trim();
        // One property prints its value alone; a JSON object would mean several were asked for.
        return text.StartsWith('{') ? JsonDocument.Parse(text).RootElement.GetProperty("Properties").GetProperty(name).GetString()! : text;
    }
}
