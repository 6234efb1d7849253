/*
 * Starts the built program as a separate process on a Lua script and checks its exit code, output
 * and error stream. RunAsync writes the script into the test's temporary folder and hands its path
 * to RunProgramAsync, which launches the program, collects both streams and enforces a time limit.
 * The missing-file test calls RunProgramAsync directly, because it needs a path at which nothing
 * was written.
 */
using System.Diagnostics;

namespace Embervale.App.Tests;

/// <summary>The built program run as a process with <c>--lua FILE</c>: the game's Lua state, headless, on a script.</summary>
public sealed class LuaRunnerProcessTests : IDisposable
{
    // A tour of the surface: modules, values, scene objects and helpers, the event bus, platform families, the log
    // and a returned sequence stepped on the runner's clock.
    private const string Tour = """
        local util = require("lib.util")
        local json = require("rapidjson")
        local zlib = require("zlib")
        print("module", util.twice(21))
        local v = Engine.Vector3(1, 2, 3) + Engine.Vector3.one
        print("vector", v.x, v.y, v.z, Engine.Vector3.Distance(Engine.Vector3.zero, Engine.Vector3(3, 4, 0)))
        print("md5", Common.GameUtils.MD5Hash("abc"))
        print("json", json.encode({ a = 1 }))
        local packed = zlib.deflate()("hello hello hello hello", "finish")
        print("zlib", (zlib.inflate()(packed)))
        local map = Engine.Map()
        map.key = "value"
        print("map", map.key, map.Count)
        local parent, child = Engine.SceneObject("Parent"), Engine.SceneObject("Child")
        child.Transform:SetParent(parent.Transform)
        local before = parent.Transform.ChildCount
        parent.Transform:RemoveChild("Child")
        print("children", before, parent.Transform.ChildCount, parent:IsNull())
        local hits = 0
        Common.EventBus.Instance:Subscribe(7, function(args) hits = hits + args[0] end)
        Common.EventBus.Instance:Publish(7, 5)
        print("events", hits)
        print("rect", Engine.Rect(0, 0, 10, 5):Contains(Engine.Vector2(1, 1)), Engine.Rect(0, 0, 10, 5):Contains(Engine.Vector2(11, 1)))
        print("convert", Engine.Convert.ToInt32("42") + 1)
        print("device", Engine.DeviceInfo.Current.ProcessorCount > 0, Engine.Screen.Width >= 0)
        LogUtil.Instance:Info("the log is the host's")
        return Engine.Sequence(function()
          local start = Engine.Time.GameTime
          coroutine.yield(0.5)
          print("sequence", Engine.Time.GameTime - start >= 0.5)
        end)
        """;

    private readonly TempFolder _folder = new("lua-runner");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task AScriptRunsWithTheHostsExportsAndModulesAndPrintsToTheOutput()
    {
        // The dot in require("lib.util") stands for a folder, so the module goes into lib beside
        // the script.
        Directory.CreateDirectory(_folder.Combine("lib"));
        File.WriteAllText(_folder.Combine("lib", "util.lua"), "return { twice = function(x) return x * 2 end }");
        var (code, stdout, stderr) = await RunAsync(Tour);

        // The exit code is checked first, so that a failing script shows its error stream and not
        // just a difference in output.
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // One line per print call, with arguments separated by tabs. The vector line is (1,2,3) +
        // (1,1,1) followed by the length of (3,4,0), which is 5. The text sent to LogUtil is
        // absent because standard output carries only what the script prints. The last line
        // appears only if the runner steps the returned sequence past its half-second wait.
        Assert.Equal(
            [
                "module\t42", "vector\t2.0\t3.0\t4.0\t5.0", "md5\t900150983cd24fb0d6963f7d28e17f72", "json\t{\"a\":1}",
                "zlib\thello hello hello hello", "map\tvalue\t1", "children\t1\t0\tfalse", "events\t5", "rect\ttrue\tfalse", "convert\t43",
                "device\ttrue\ttrue", "sequence\ttrue",
            ],
            stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The rows cover a runtime error, a nil index, a syntax error, a returned number used as the
    /// exit code, a returned false that becomes 1, a module outside the script folder, and an error
    /// raised after the sequence has already yielded once.
    /// </summary>
    [Theory]
    [InlineData("print('before')\nerror('boom')", 1, "boom")]
    [InlineData("local t = nil\nreturn t.field", 1, "attempt to index")]
    [InlineData("print('x'", 1, "')' expected")]
    [InlineData("return 3", 3, "")]
    [InlineData("return false", 1, "")]
    [InlineData("require('../outside')", 1, "module '../outside' not found")]
    [InlineData("return Engine.Sequence(function() coroutine.yield() error('late') end)", 1, "late")]
    public async Task TheScriptsStatusIsTheProgramsAndAnErrorGoesToTheErrorStream(string script, int expected, string message)
    {
        // The script runs from the scripts subfolder, so '../outside' names a file that really
        // exists. The module must therefore be reported as not found because of where it lies, not
        // because it is absent.
        File.WriteAllText(_folder.Combine("outside.lua"), "print('a module outside the script folder was read')");
        var (code, stdout, stderr) = await RunAsync(script, "scripts");

        Assert.True(code == expected, $"exit {code}, expected {expected}: {stderr}");
        // An empty expected message matches any error stream, so the rows that only return a value
        // check nothing here.
        Assert.Contains(message, stderr);
        Assert.DoesNotContain("outside the script folder", stdout);
        // A script that returns false also exits with 1 but raises no error, so no traceback is
        // demanded of it.
        if (expected == 1 && message.Length > 0)
        {
            Assert.Contains("traceback", stderr);
        }
    }

    [Fact]
    public async Task AMissingFileIsABadArgument()
    {
        var (code, _, stderr) = await RunProgramAsync(_folder.Combine("none.lua"));

        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("cannot be read", stderr);
    }

    /// <summary>
    /// Writes the script as script.lua in the test folder or the given subfolder, creating that
    /// folder if needed, and runs it. The script's folder is also where its modules are looked up.
    /// </summary>
    private async Task<(int Code, string Stdout, string Stderr)> RunAsync(string script, string? subFolder = null)
    {
        var folder = subFolder is null ? _folder.Path : _folder.Combine(subFolder);
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "script.lua");
        File.WriteAllText(file, script);
        return await RunProgramAsync(file);
    }

    private async Task<(int Code, string Stdout, string Stderr)> RunProgramAsync(string file)
    {
        // The program's assembly is expected beside the test assembly and is run through the
        // dotnet command.
        var app = Path.Combine(AppContext.BaseDirectory, "Embervale.dll");
        var start = new ProcessStartInfo("dotnet", new[] { app, "--lua", file, "--data-dir", _folder.Combine("data") })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Both reads begin before the wait. A child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // After 60 seconds this throws, and the finally block then kills the process together
            // with its children, so a hung script leaves nothing running.
            await process.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        // Line endings are normalised only for standard output, which is compared line by line;
        // the error stream is only searched for fragments.
        return (process.ExitCode, (await stdout).Replace("\r\n", "\n", StringComparison.Ordinal), await stderr);
    }
}
