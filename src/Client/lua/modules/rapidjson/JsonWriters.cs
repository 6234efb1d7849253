using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// A Lua state's spare JSON text writers, so encodes reuse grown buffers. An encode may start inside another (a
/// finalizer run by an allocation of the outer one), so each takes a writer of its own and gives it back.
/// </summary>
internal sealed class JsonWriters
{
    private const string StateKey = "LuaManager.Modules.rapidjson";

    private readonly Stack<JsonTextWriter> _free = new();

    public static JsonWriters Of(Lua state) => LuaStateData.Get(state, StateKey, () => new JsonWriters());

    public JsonTextWriter Rent(bool pretty)
    {
        if (!_free.TryPop(out var writer))
        {
            writer = new JsonTextWriter(pretty);
        }

        writer.Reset(pretty);
        return writer;
    }

    public void Return(JsonTextWriter writer)
    {
        // Keep a few, and not ones grown huge by a single large document.
        if (_free.Count < 4 && writer.Capacity <= 1 << 20)
        {
            _free.Push(writer);
        }
    }
}
