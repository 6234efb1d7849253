using Common;
using LuaManager;

namespace Managers;

/// <summary>Reads the pool settings the scripts define as globals: maps of template name to a number, and one number.</summary>
internal static class PoolLuaConfig
{
    /// <summary>The global table as name → number; entries with other keys or values are skipped and logged.</summary>
    public static Dictionary<string, float> ReadNumberMap(LuaEnv? env, string global)
    {
        var map = new Dictionary<string, float>(StringComparer.Ordinal);
        if (env is null || env.IsDisposed)
        {
            return map;
        }

        using var table = env.GetGlobal(global) as LuaTable;
        if (table is null)
        {
            LogUtil.Instance.Warning(global + " is not a table; pools use their defaults for it.");
            return map;
        }

        foreach (var (key, value) in table.Pairs())
        {
            if (key is string name && ToFloat(value) is { } number)
            {
                map[name] = number;
            }
            else
            {
                LogUtil.Instance.Warning($"{global}[{key}] is not a template name with a number; it is skipped.");
            }

            (value as IDisposable)?.Dispose();
        }

        return map;
    }

    public static float? ReadNumber(LuaEnv? env, string global) =>
        env is null || env.IsDisposed ? null : ToFloat(env.GetGlobal(global));

    private static float? ToFloat(object? value) => value switch
    {
        long l => l,
        double d => (float)d,
        _ => null,
    };
}
