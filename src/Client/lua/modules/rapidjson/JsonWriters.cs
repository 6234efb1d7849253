using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// A Lua state's spare JSON text writers and decoders, so encodes and decodes reuse grown buffers. One may start
/// inside another (a finalizer run by an allocation of the outer one), so each takes its own and gives it back.
/// </summary>
internal sealed class JsonWriters
{
    private const string StateKey = "LuaManager.Modules.rapidjson";
    private static readonly IntPtr Key = ModuleStateData.NewKey();

    private readonly Stack<JsonTextWriter> _free = new();
    private readonly Stack<JsonDecoder> _freeDecoders = new();

    public JsonDecoder RentDecoder() => _freeDecoders.TryPop(out var decoder) ? decoder : new JsonDecoder();

    public void ReturnDecoder(JsonDecoder decoder)
    {
        if (_freeDecoders.Count < 4 && decoder.ScratchSize <= 1 << 20)
        {
            _freeDecoders.Push(decoder);
        }
    }

    public static JsonWriters Of(Lua state) => ModuleStateData.Get(state, Key, StateKey, () => new JsonWriters());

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
