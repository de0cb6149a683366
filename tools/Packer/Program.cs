// The packer's command line: `packer bundles --content content --out out/bundles` and
// `packer release --content content --out out/cdn` (a release of the resource packages for the CDN, and
// the shipped streaming assets).
using Packer.Bundles;
using Packer.Release;
using Spectre.Console.Cli;

var app = new CommandApp();
app.Configure(config =>
{
    config.SetApplicationName("packer");
    config.AddCommand<PackBundlesCommand>("bundles").WithDescription("Build the bundles of a description file from a content folder.");
    config.AddCommand<ReleaseCommand>("release").WithDescription("Publish a release of the resource packages of content/packages.json into the CDN's release tree.");
});
return app.Run(args);
