/*
 * Turns the command line into DevServerOptions, starts a DevServerHost and stays in Main until
 * that host shuts down. Options are gathered first, because the configuration file they may name
 * has to be loaded before the port can fall back to its value. The exit code tells a caller what
 * happened: 0 for help or a normal stop, 2 for a bad command line, 1 for a failure caught while
 * loading, starting or running.
 */
using System.Globalization;
using Embervale.Contracts.Configuration;
using Microsoft.Extensions.Logging;

namespace Embervale.DevServer;

/// <summary>
/// Runs the development server on its own:
/// <c>dotnet run --project src/DevServer -- [--port N] [--content DIR] [--db FILE] [--config FILE] [--server-type NAME]</c>.
/// </summary>
public static class Program
{
    private const string Usage =
        "Usage: Embervale.DevServer [--port N] [--content DIR] [--db FILE] [--config FILE] [--server-type NAME]\n" +
        "  --port N          port on 127.0.0.1 (default: localServerPort of the configuration; 0 picks a free one)\n" +
        "  --content DIR     content build to serve under the content address (default: none)\n" +
        "  --db FILE         SQLite state file (default: devserver.db in the current folder)\n" +
        "  --config FILE     configuration file (default: EMBERVALE_CONFIG or config/development.json)\n" +
        "  --server-type T   environment to stand in for (default: devServer.serverType)";

    public static async Task<int> Main(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "-h" or "--help")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            // The second half refuses an option in last place, which has no value to follow it;
            // without it the read of args[++i] below would run past the array.
            if (args[i] is not ("--port" or "--content" or "--db" or "--config" or "--server-type") || i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"Unknown or incomplete option \"{args[i]}\".\n{Usage}");
                return 2;
            }
            // The key is evaluated before ++i moves on, so "--port 8080" stores "8080" under
            // "--port" and the loop then skips the value. An option given twice keeps its last
            // value.
            values[args[i]] = args[++i];
        }
        try
        {
            var config = DevelopmentConfig.Load(values.GetValueOrDefault("--config"));
            var port = config.LocalServerPort;
            // Without --port the first test fails and port keeps the configured value.
            // NumberStyles.None admits digits only, so "-1", "+80" and " 80" are refused.
            if (values.TryGetValue("--port", out var portText) && !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port))
            {
                Console.Error.WriteLine($"--port needs a number, not \"{portText}\".");
                return 2;
            }
            await using var host = await DevServerHost.StartAsync(new DevServerOptions
            {
                Port = port,
                ContentDirectory = values.GetValueOrDefault("--content"),
                DatabasePath = values.GetValueOrDefault("--db") ?? "devserver.db",
                Config = config,
                ServerType = values.GetValueOrDefault("--server-type"),
                HandleProcessSignals = true,
                ConfigureLogging = logging => logging.AddSimpleConsole(console => console.SingleLine = true).SetMinimumLevel(LogLevel.Information),
            });
            Console.WriteLine($"Listening on {host.BaseAddress} (content {host.ContentBaseAddress}). Press Ctrl+C to stop.");
            await host.WaitForShutdownAsync();
            return 0;
        }
        catch (Exception e) when (e is ConfigurationException or IOException or ArgumentException or InvalidOperationException)
        {
            // Only the exception types in the filter become this short message and exit code 1;
            // others leave Main unhandled.
            Console.Error.WriteLine($"The development server could not start: {e.Message}");
            return 1;
        }
    }
}
