using Common;
using Embervale.Engine;

namespace Embervale.Client.Tests.LuaBridge;

/// <summary>Host operations taking each list shape, exported as "Probe.Lists" by the list tests.</summary>
public static class LuaListProbe
{
    // Per test flow, so tests running side by side keep their own list.
    private static readonly AsyncLocal<List<string>?> KeptOfFlow = new();

    public static List<string>? Kept
    {
        get => KeptOfFlow.Value;
        set => KeptOfFlow.Value = value;
    }

    public static string Join(IReadOnlyList<int> values) => string.Join(",", values);

    public static double Sum(double[] values) => values.Sum();

    public static string Kinds(IEnumerable<ServerType> kinds) => string.Join(",", kinds);

    public static string Names(IList<SceneObject> objects) => string.Join(",", objects.Select(o => o.Name));

    /// <summary>Sorts the caller's list and drops its last element, as some host operations change their argument.</summary>
    public static void SortAndDropLast(List<string> names)
    {
        names.Sort(StringComparer.Ordinal);
        names.RemoveAt(names.Count - 1);
    }

    public static void Reverse(int[] values) => Array.Reverse(values);

    public static bool IsKept(List<string> names) => ReferenceEquals(names, Kept);

    public static string Pick(List<string> names) => "strings:" + names.Count;

    public static string Pick(List<int> numbers) => "numbers:" + numbers.Count;

    public static string Pick(string single) => "string";

    public static string Take(LuaManager.LuaTable table)
    {
        table.Dispose();
        return "table";
    }

    public static string Take(List<string> names) => "list:" + names.Count;
}
