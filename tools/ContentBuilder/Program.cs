/*
 * Runs a content build from the command line: arguments become options, signing settings are
 * loaded, ContentBuild does the work, and the outcome becomes a console summary and an exit code.
 */
using Embervale.Contracts.Content;

namespace Embervale.ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var options = BuilderOptions.Parse(args);
            var config = options.ConfigFile ?? ContentSigningSettings.FindDevelopmentConfig(Directory.GetCurrentDirectory());
            // Only a file named with --config is checked here; without one, the search result goes
            // straight to Load.
            if (options.ConfigFile is not null && !File.Exists(options.ConfigFile))
            {
                throw new BuildException($"--config {options.ConfigFile} does not exist.");
            }
            var result = ContentBuild.Run(options, ContentSigningSettings.Load(config));
            Console.WriteLine($"Content bundle {result.Catalog.Bundle} (build {result.Catalog.BuildId}) in {result.BundleFolder}: " +
                              $"{result.Catalog.Entries.Count} assets in {result.Catalog.Packs.Count} packs, " +
                              $"{result.WrittenPacks.Count} packs written, {result.KeptPacks.Count} unchanged, {result.RemovedFiles.Count} stale removed.");
            return 0;
        }
        catch (Exception e) when (e is BuildException or CatalogException)
        {
            // Any other exception type passes through unhandled, keeping its stack trace.
            Console.Error.WriteLine("Content build failed: " + e.Message);
            return 1;
        }
    }
}
