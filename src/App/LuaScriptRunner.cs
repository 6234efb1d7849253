using System.Text.RegularExpressions;
using Embervale.Client.Core;
using Embervale.Engine;
using KeraLua;
using LuaManager;

namespace Embervale.App;

/// <summary>
/// Runs one Lua file in the game's own Lua state, headless: the host's exports, the built-in modules and the
/// sandbox, with no content and no server. <c>print</c> writes to the output; <c>require</c> finds modules beside
/// the file ("a.b" is a/b.lua). The chunk may return a number (the exit status), false (status 1) or an
/// <c>Engine.Sequence</c>, which runs on a hand-driven clock until it ends. A Lua error goes to the error writer
/// with its traceback and gives status 1.
/// </summary>
public sealed partial class LuaScriptRunner
{
    public const int ScriptFailed = 1;

    // Game time a returned sequence may take (10 minutes at 60 frames a second, stepped without waiting).
    private const int MaxSequenceFrames = 36_000;

    private const string Bootstrap = """
        local source, name = __runner_source, __runner_name
        __runner_source, __runner_name = nil, nil
        local write = __runner_write
        __runner_write = nil
        print = function(...)
          local parts = {}
          for i = 1, select("#", ...) do
            parts[i] = tostring((select(i, ...)))
          end
          write(table.concat(parts, "\t"))
        end
        local chunk, problem = load(source, "@" .. name)
        if not chunk then
          error(problem, 0)
        end
        __runner_result = chunk()
        """;

    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly List<string> _errors = new();

    // Held for the run: the Lua state calls it for every print.
    private readonly LuaFunction _write;

    private LuaScriptRunner(TextWriter output, TextWriter error)
    {
        _output = output;
        _error = error;
        _write = Write;
    }

    /// <summary>Runs <paramref name="path"/>; returns the exit status.</summary>
    public static int Run(string path, string? dataDir, TextWriter output, TextWriter error)
    {
        string source;
        try
        {
            source = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"The Lua file \"{path}\" cannot be read: {ex.Message}");
            return ExitCodes.BadArguments;
        }

        return new LuaScriptRunner(output, error).Execute(Path.GetFullPath(path), source, dataDir);
    }

    private int Execute(string path, string source, string? dataDir)
    {
        using var host = HeadlessHost.Start(dataDir);
        _ = GameContext.Of(host.Runtime);
        var folder = Path.GetDirectoryName(path)!;
        using var env = LuaEnv.Create(name => FindModule(folder, name));
        env.Errors.Reported += e => _errors.Add(e.Message);
        env.State.PushString(source);
        env.State.SetGlobal("__runner_source");
        env.State.PushString(Path.GetFileName(path));
        env.State.SetGlobal("__runner_name");
        env.State.PushCFunction(_write);
        env.State.SetGlobal("__runner_write");
        var ran = env.DoString(Bootstrap, Path.GetFileName(path));
        var result = ran ? env.GetGlobal("__runner_result") : null;
        if (ran && result is LuaSequence sequence)
        {
            host.StartSequence(sequence);
            for (var frame = 0; frame < MaxSequenceFrames && !sequence.IsFinished; frame++)
            {
                host.Step();
            }

            if (!sequence.IsFinished)
            {
                _errors.Add($"the returned sequence did not end within {MaxSequenceFrames} frames");
            }
        }

        _output.Flush();
        foreach (var message in _errors)
        {
            _error.WriteLine("Lua error: " + message);
        }

        return _errors.Count > 0 ? ScriptFailed : Status(result);
    }

    private static int Status(object? result) => result switch
    {
        false => ScriptFailed,
        long n => (int)Math.Clamp(n, 0, 255),
        double d => (int)Math.Clamp(d, 0, 255),
        _ => ExitCodes.Ok,
    };

    // A module name is dotted identifiers only, so a script never names a file outside the folder beside it.
    private static byte[]? FindModule(string folder, string name)
    {
        if (!ModuleName().IsMatch(name))
        {
            return null;
        }

        var file = Path.Combine(folder, Path.Combine(name.Split('.')) + ".lua");
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    private int Write(IntPtr state)
    {
        try
        {
            _output.WriteLine(Lua.FromIntPtr(state).ToString(1, false) ?? string.Empty);
        }
        catch (IOException)
        {
            // A closed output stream ends nothing in the script.
        }

        return 0;
    }

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex ModuleName();
}
