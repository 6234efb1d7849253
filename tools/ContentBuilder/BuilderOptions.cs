/*
 * Turns the command line into the settings of one build and derives the folder it goes to. Parse
 * walks the arguments as pairs of option and value over the defaults, and throws BuildException
 * with a message for the user. Whether the paths exist is not checked here.
 */
using System.Globalization;

namespace Embervale.ContentBuilder;

/// <summary>What to build, where to write it, and for which bundle number and build target.</summary>
public sealed record BuilderOptions(string Source, string Output, int Bundle, string Target, string? ConfigFile)
{
    public const int DefaultBundle = 1;
    public const string DefaultTarget = "Android";

    public const string Usage =
        "usage: ContentBuilder --source DIR --output DIR [--bundle N] [--target NAME] [--config FILE]\n" +
        "  writes OUTPUT/TARGET/N/ with catalog.json, catalog.hash, catalog.sig and the packs.";

    /// <summary>The folder that receives this build: output, target, bundle number.</summary>
    public string BundleFolder => Path.Combine(Output, Target, Bundle.ToString(CultureInfo.InvariantCulture));

    public static BuilderOptions Parse(IReadOnlyList<string> args)
    {
        string? source = null;
        string? output = null;
        string? config = null;
        var bundle = DefaultBundle;
        var target = DefaultTarget;
        for (var i = 0; i < args.Count; i++)
        {
            // Read before the option is recognised, so a lone last argument fails here even if its
            // name is unknown.
            var value = i + 1 < args.Count ? args[i + 1] : throw new BuildException($"{args[i]} needs a value.\n{Usage}");
            switch (args[i])
            {
                // A repeated option simply overwrites the earlier value, so the last one wins.
                case "--source": source = value; break;
                case "--output": output = value; break;
                case "--config": config = value; break;
                case "--target": target = value; break;
                case "--bundle":
                    // NumberStyles.None takes digits only: -1, +1 and padded numbers are refused,
                    // as is a number too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out bundle))
                    {
                        throw new BuildException($"--bundle must be a whole number of 0 or more, not '{value}'.");
                    }
                    break;
                default:
                    throw new BuildException($"unknown option '{args[i]}'.\n{Usage}");
            }
            // Steps over the value; the loop's own increment then reaches the next option.
            i++;
        }
        if (source is null || output is null)
        {
            throw new BuildException("--source and --output are required.\n" + Usage);
        }
        // The target becomes a single folder name in BundleFolder, so separators and dots are
        // refused.
        if (target.Length == 0 || target.IndexOfAny(['/', '\\', '.']) >= 0)
        {
            throw new BuildException($"--target must be a plain name such as Android, not '{target}'.");
        }
        return new BuilderOptions(source, output, bundle, target, config);
    }
}
