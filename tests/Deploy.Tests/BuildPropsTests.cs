// Which projects build with warnings as errors: the product's own (the repository's src/ folder), and
// not the tests, tools and benchmarks, whatever folder the clone itself sits in. The props files are
// evaluated in a copy of the repository's layout under a path that holds "/src/" above the clone.
using System.Text.Json;

namespace Deploy.Tests;

public class BuildPropsTests
{
    [Theory]
    [InlineData("src/Product/Product.csproj", "true")]
    [InlineData("tests/Product.Tests/Product.Tests.csproj", "false")]
    [InlineData("tools/Tool/Tool.csproj", "false")]
    [InlineData("bench/Bench/Bench.csproj", "false")]
    public void Warnings_are_errors_for_the_repositorys_src_projects_only_even_in_a_clone_under_a_src_folder(string project, string expected)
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
