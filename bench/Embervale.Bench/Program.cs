using BenchmarkDotNet.Running;

namespace Embervale.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet suites by default; "--login" runs the login load harness against the development server, "--ingest" the analytics ingest load, "--warm-restart-steps" times the start-up steps inside a warm process, "--process-start" the whole process to the lobby, "--lua-modules" the built-in Lua modules against the C modules of a stock Lua, "--first-lua-state" the first Lua state of a process with and without the generated member stubs, "--binding-calls" the per-call cost of generated against compiled member bodies.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--login")
        {
            return DevServer.LoginLoad.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "--ingest")
        {
            return Services.IngestLoad.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "--warm-restart-steps")
        {
            return Startup.WarmRestartSteps.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "--lua-modules")
        {
            return Lua.ModuleComparison.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "--binding-calls")
        {
            return LuaBridge.BindingBodyCalls.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "--first-lua-state")
        {
            return LuaBridge.FirstLuaState.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "--process-start")
        {
            return Startup.ProcessStart.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
