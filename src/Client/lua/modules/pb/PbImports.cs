using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// Where <c>pb.import(name)</c> finds the text of a .proto file in a Lua state: a loader the host gives, since
/// scripts have no file system. One per state, on the state's data.
/// </summary>
public sealed class PbImports
{
    private const string StateKey = "LuaManager.Modules.pb.imports";

    private Func<string, byte[]?>? _loader;

    /// <summary>Gives the state's <c>pb.import</c> its loader (null: imports find nothing). Call from the host.</summary>
    public static void SetLoader(Lua state, Func<string, byte[]?>? loader) => Of(state)._loader = loader;

    /// <summary>
    /// A loader over named chunks (such as the downloaded content's): an import "a/b.proto" is looked up under each
    /// prefix of <paramref name="searchPath"/> in turn, as "prefix" + name and then without the ".proto" ending.
    /// </summary>
    public static Func<string, byte[]?> FromChunks(Func<string, byte[]?> chunk, params string[] searchPath)
    {
        var prefixes = searchPath.Length == 0 ? [""] : searchPath;
        return name =>
        {
            foreach (var prefix in prefixes)
            {
                var found = chunk(prefix + name);
                if (found == null && name.EndsWith(".proto", StringComparison.Ordinal))
                {
                    found = chunk(prefix + name[..^".proto".Length]);
                }

                if (found != null)
                {
                    return found;
                }
            }
            return null;
        };
    }

    private static PbImports Of(Lua state) => LuaStateData.Get(state, StateKey, () => new PbImports());

    /// <summary><c>pb.import(name)</c>: the file's text, or nil and a message.</summary>
    internal static int Import(Lua state)
    {
        if (state.Type(1) != LuaType.String)
        {
            throw LuaArgs.Expected(state, 1, "import", "string");
        }

        var name = LuaStrings.Read(state, 1);
        var text = IsPlainName(name) ? Of(state)._loader?.Invoke(name) : null;
        if (text == null)
        {
            state.PushNil();
            LuaStrings.Push(state, $"import '{name}' not found");
            return 2;
        }
        LuaStrings.Push(state, text);
        return 1;
    }

    // Import names are relative names inside the content: nothing climbs out of it (".."), names a root ("/"), a
    // drive or a scheme (":"), or uses the other separator; empty and "." parts are refused with them.
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['\\', '\0', ':']) < 0
        && !name.Split('/').Any(part => part is "" or ".." or ".");
}
