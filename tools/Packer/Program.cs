// The packer's command line: `packer bundles --content content --out out/bundles`.
using Packer.Bundles;
using Spectre.Console.Cli;

var app = new CommandApp();
app.Configure(config =>
{
    config.SetApplicationName("packer");
    config.AddCommand<PackBundlesCommand>("bundles").WithDescription("Build the bundles of a description file from a content folder.");
});
return app.Run(args);
