using System.Diagnostics;

namespace LuaManager;

/// <summary>
/// How far downloaded scripts may go before the host stops them, for the Lua states made in one runtime
/// (<c>runtime.GetOrAddSystem&lt;LuaLimits&gt;()</c>; a state takes the values when it is made): the time one
/// host-to-script call may run, the memory the state may hold, and how often scripts may hand links to the
/// desktop. The limits are generous: they end runaway scripts, not slow ones.
/// </summary>
public sealed class LuaLimits
{
    public const long DefaultMemoryLimitBytes = 512L * 1024 * 1024;
    public const int DefaultOpenerCallsPerSecond = 3;

    // Generous on purpose: a slow or loaded machine (a garbage collection, a busy disk, a start that requires every
    // chunk in one call) must never end a healthy script; only a script that does not come back at all is stopped.
    public static readonly TimeSpan DefaultCallBudget = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The time one host-to-script call may run (nested calls count towards the outermost); null for no limit.
    /// Off while a debugger is attached: a paused host would otherwise end the script it resumes.
    /// </summary>
    public TimeSpan? CallBudget { get; set; } = Debugger.IsAttached ? null : DefaultCallBudget;

    /// <summary>The clock the call budget is measured on.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Instructions between two checks of the call budget.</summary>
    public int BudgetCheckInterval { get; set; } = 1000;

    /// <summary>The most memory a state may hold while a script runs; 0 for no limit.</summary>
    public long MemoryLimitBytes { get; set; } = DefaultMemoryLimitBytes;

    /// <summary>Links scripts may hand to the desktop per second (real time); more are refused with a warning.</summary>
    public int OpenerCallsPerSecond { get; set; } = DefaultOpenerCallsPerSecond;

    /// <summary>Limits for development tools: no call budget (a script may sit at a breakpoint), the memory cap kept.</summary>
    public static LuaLimits Development() => new() { CallBudget = null };
}
