// The packer's command line: `packer bundles --content content --out out/bundles` and
// `packer packages --content content --out out/cdn` (resource packages for the CDN and the streaming assets).
using Packer.Bundles;
using Packer.Packages;
using Spectre.Console.Cli;

var app = new CommandApp();
app.Configure(config =>
{
    config.SetApplicationName("packer");
    config.AddCommand<PackBundlesCommand>("bundles").WithDescription("Build the bundles of a description file from a content folder.");
    config.AddCommand<PackPackagesCommand>("packages").WithDescription("Build the resource packages of content/packages.json for the CDN and the streaming assets.");
});
return app.Run(args);
