using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Embervale.Engine;
using KeraLua;
using LuaManager.Interop;

namespace LuaManager;

/// <summary>
/// The binding between one Lua state and the host. Host objects are userdata (one metatable per host type) and the
/// same object always arrives as the same userdata, through a weak-valued cache; vectors, quaternions and colours
/// are stored in their userdata. Lua functions handed over as callbacks become delegates that compare equal when
/// made from the same function. Lua values the host keeps are registry references released by their owner, or by
/// <see cref="Tick"/> on the main thread once the host wrapper was dropped.
/// </summary>
public sealed unsafe class LuaBridge : IDisposable
{
    // Lua states of several games (tests in parallel) live side by side on their own threads: the table is a
    // concurrent one, and the last look-up is kept as one reference so a key is never paired with another's bridge.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<IntPtr, LuaBridge> ByKey = new();
    private static Tuple<IntPtr, LuaBridge>? _last;
    private static readonly IntPtr Marker = Marshal.AllocHGlobal(1);

    // Userdata blocks of this bridge: [token: 8][type id: 4][slot: 4][value...]. The token is a per-process secret,
    // so a block is recognised by its length and first word alone, without a metatable look-up.
    private const int Header = 16;
    private static readonly long Token = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue) * (long)int.MaxValue + Environment.ProcessId;
    private static readonly LuaFunction CollectObject = CollectObjectEntry;
    private static readonly LuaFunction ToText = ToTextEntry;
    private static readonly LuaFunction Length = LengthEntry;
    private static readonly LuaFunction FallbackGet = FallbackGetEntry;
    private static readonly LuaFunction FallbackSet = FallbackSetEntry;
    private static readonly LuaFunction IsNullFunction = IsNullEntry;
    private static readonly LuaFunction RefusedSet = RefusedSetEntry;
    private static readonly Dictionary<string, LuaFunction> RefusedMethods = new(StringComparer.Ordinal);

    // What a read-only view of a host collection refuses: the collection operations that change it.
    private static readonly HashSet<string> Mutators = new(StringComparer.Ordinal)
    {
        "Add", "AddRange", "Insert", "InsertRange", "Remove", "RemoveAt", "RemoveAll", "RemoveRange", "Clear", "Sort",
        "Reverse", "TryAdd", "Push", "Pop", "Enqueue", "Dequeue", "SetValue", "EnsureCapacity", "TrimExcess",
    };

    private readonly IntPtr _key;
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<Type, LuaTypeBinding> _byType = new();
    private readonly Dictionary<Type, LuaTypeBinding> _viewByType = new();
    private readonly Dictionary<object, int> _viewSlots = new(ReferenceEqualityComparer.Instance);
    private readonly List<LuaTypeBinding?> _bindings = new() { null };
    private readonly Dictionary<long, WeakReference<LuaCallbackTarget>> _callbacks = new();
    private readonly ConcurrentQueue<int> _released = new();
    private readonly LuaTypeBinding?[] _valueBindings = new LuaTypeBinding?[LuaValueKind.Capacity];
    private object?[] _objects = new object?[256];
    private int _nextSlot = 1;
    private long _nextCallback;
    private readonly int _cacheRef;
    private readonly int _callbackCacheRef;
    private readonly int _preludeRef;
    private readonly int _tracebackRef;
    private bool _disposed;

    static LuaBridge()
    {
        foreach (LuaFunction f in new[] { CollectObject, ToText, Length, FallbackGet, FallbackSet, IsNullFunction, RefusedSet })
            LuaInterop.Root(f);
    }

    private LuaBridge(Lua state, LuaExportRegistry exports)
    {
        State = state;
        Exports = exports;
        Main = state.Handle;
        _key = LuaApi.StateKey(Main);
        if (_key == IntPtr.Zero)
            throw new InvalidOperationException("The Lua state carries no host handle; create it through KeraLua.");
        ByKey[_key] = this;
        LuaInterop.Install(state);

        _tracebackRef = RefGlobalPath("debug", "traceback");
        _preludeRef = LoadPrelude();
        _cacheRef = NewWeakTable("v");
        _callbackCacheRef = NewWeakTable("k");
    }

    /// <summary>The state (its main thread).</summary>
    public Lua State { get; }

    public LuaExportRegistry Exports { get; }

    internal IntPtr Main { get; }

    internal int PreludeReference => _preludeRef;

    /// <summary>How many host objects Lua currently holds userdata for (read-only views of collections included).</summary>
    public int LiveObjectCount => _slots.Count + _viewSlots.Count;

    /// <summary>References waiting for the next <see cref="Tick"/>.</summary>
    public int PendingReleaseCount => _released.Count;

    /// <summary>Makes the bridge of <paramref name="state"/>: the state needs its base, package, coroutine and debug libraries open.</summary>
    public static LuaBridge Attach(Lua state, LuaExportRegistry? exports = null)
    {
        var bridge = new LuaBridge(state, exports ?? LuaExportRegistry.Default);
        return bridge;
    }

    /// <summary>The bridge of the state (or one of its coroutines) <paramref name="l"/> belongs to.</summary>
    internal static LuaBridge Of(IntPtr l)
    {
        IntPtr key = LuaApi.StateKey(l);
        var last = Volatile.Read(ref _last);
        if (last is not null && last.Item1 == key)
            return last.Item2;
        if (!ByKey.TryGetValue(key, out LuaBridge? bridge))
            throw new InvalidOperationException("This Lua state has no host bridge.");
        Volatile.Write(ref _last, Tuple.Create(key, bridge));
        return bridge;
    }

    internal static LuaBridge? Find(Lua state) => ByKey.GetValueOrDefault(LuaApi.StateKey(state.Handle));

    /// <summary>The global path a type is exported under by default: its full name, "Engine." and the name for engine types.</summary>
    public static string LuaPath(Type type)
    {
        if (LuaValues.IsValueKind(type) || type.Namespace?.StartsWith("Embervale.Engine", StringComparison.Ordinal) == true)
            return LuaTypeName(type);
        return (type.FullName ?? type.Name).Replace('+', '.');
    }

    /// <summary>The Lua-facing name of a host type: its full name, "Engine." for engine types.</summary>
    public static string LuaTypeName(Type type)
    {
        if (type == typeof(Vector2)) return "Engine.Vector2";
        if (type == typeof(Vector3)) return "Engine.Vector3";
        if (type == typeof(Vector4)) return "Engine.Vector4";
        if (type == typeof(Quaternion)) return "Engine.Quaternion";
        if (type == typeof(string)) return "string";
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(object)) return "any";
        if (type.IsPrimitive || type.IsEnum) return "number";
        if (type.IsArray)
            return LuaTypeName(type.GetElementType()!) + "[]";
        if (type.IsGenericParameter)
            return type.Name;
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return LuaTypeName(underlying) + "?";
        string name = type.Namespace is { } ns && ns.StartsWith("Embervale.Engine", StringComparison.Ordinal)
            ? "Engine." + type.Name
            : type.IsGenericType || type.Namespace is "System" ? type.Name : (type.FullName ?? type.Name).Replace('+', '.');
        if (!type.IsGenericType)
            return name;
        // "List<string>", not the runtime's "List`1": scripts see what the parameter takes.
        int tick = name.IndexOf('`');
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", type.GetGenericArguments().Select(LuaTypeName)) + ">";
    }

    // ---- housekeeping ----------------------------------------------------------------------------------------

    /// <summary>Releases the references whose host wrappers were dropped. Main thread only; returns how many.</summary>
    public int Tick()
    {
        if (_disposed)
            return 0;
        int count = 0;
        while (_released.TryDequeue(out int reference))
        {
            LuaApi.luaL_unref(Main, LuaApi.RegistryIndex, reference);
            count++;
        }
        if (_callbacks.Count > 0)
        {
            foreach (long id in _callbacks.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList())
                _callbacks.Remove(id);
        }
        return count;
    }

    internal void QueueRelease(int reference)
    {
        if (!_disposed && reference > 0)
            _released.Enqueue(reference);
    }

    /// <summary>Releases a reference now when on the main thread, otherwise at the next tick.</summary>
    internal void Release(int reference)
    {
        if (_disposed || reference <= 0)
            return;
        if (MainThread.IsMainThread)
            LuaApi.luaL_unref(Main, LuaApi.RegistryIndex, reference);
        else
            _released.Enqueue(reference);
    }

    public bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        ByKey.TryRemove(_key, out _);
        var last = Volatile.Read(ref _last);
        if (last is not null && last.Item2 == this)
            Interlocked.CompareExchange(ref _last, null, last);
        _released.Clear();
        _callbacks.Clear();
    }

    // ---- calls from the host ---------------------------------------------------------------------------------

    /// <summary>Pushes the traceback message handler; returns its stack index.</summary>
    internal int PushTraceback(IntPtr l)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _tracebackRef);
        return LuaApi.lua_gettop(l);
    }

    /// <summary>Calls the function under its arguments with a traceback; on failure the message is in <paramref name="error"/>.</summary>
    internal bool Call(IntPtr l, int arguments, int results, out string? error)
    {
        int function = LuaApi.lua_gettop(l) - arguments;
        PushTraceback(l);
        LuaApi.Insert(l, function);
        int status = LuaApi.PCall(l, arguments, results, function);
        if (status == 0)
        {
            LuaApi.lua_rotate(l, function, -1);
            LuaApi.Pop(l, 1);
            error = null;
            return true;
        }
        error = LuaApi.lua_type(l, -1) == LuaApi.TString ? LuaValues.ReadRawString(l, -1) : "(error object is a " + LuaValues.TypeName(l, -1) + " value)";
        LuaApi.lua_settop(l, function - 1);
        return false;
    }

    /// <summary>Pushes one of the prelude's functions.</summary>
    internal void PushPrelude(IntPtr l, string name)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _preludeRef);
        LuaValues.PushString(l, name);
        LuaApi.lua_rawget(l, -2);
        LuaApi.lua_rotate(l, -2, 1);
        LuaApi.Pop(l, 1);
    }

    /// <summary><c>t[k]</c> for the table at <paramref name="table"/>, metamethods included, in protected mode; pushes the value.</summary>
    internal bool ProtectedGet(IntPtr l, int table, string key, out string? error)
    {
        table = LuaApi.lua_absindex(l, table);
        PushPrelude(l, "get");
        LuaApi.lua_pushvalue(l, table);
        LuaValues.PushString(l, key);
        bool ok = Call(l, 2, 1, out error);
        if (!ok)
            LuaApi.lua_pushnil(l);
        return ok;
    }

    /// <summary>Calls a referenced Lua function with host arguments; logs a Lua error with its traceback and returns default.</summary>
    internal object? CallReference(int reference, object?[] arguments, Type? resultType, string label)
    {
        if (_disposed)
            return null;
        IntPtr l = Main;
        int top = LuaApi.lua_gettop(l);
        try
        {
            LuaApi.lua_checkstack(l, arguments.Length + 4);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
            foreach (object? argument in arguments)
                PushAny(l, argument);
            if (!Call(l, arguments.Length, resultType is null ? 0 : 1, out string? error))
            {
                LuaErrors.Report(label, error);
                return null;
            }
            return resultType is null ? null : LuaValues.ReadAs(l, -1, resultType);
        }
        catch (Exception failure)
        {
            LuaErrors.Report(label, failure.Message);
            return null;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls a referenced function with one typed argument and no result, without boxing it.</summary>
    internal void CallReference<T1>(int reference, T1 a, string label)
    {
        if (_disposed)
            return;
        IntPtr l = Main;
        int top = LuaApi.lua_gettop(l);
        try
        {
            int handler = PushTraceback(l);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
            LuaTypedPush<T1>.Push(l, a);
            if (LuaApi.PCall(l, 1, 0, handler) != 0)
                LuaErrors.Report(label, ErrorText(l));
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls a referenced function with two typed arguments and no result, without boxing them.</summary>
    internal void CallReference<T1, T2>(int reference, T1 a, T2 b, string label)
    {
        if (_disposed)
            return;
        IntPtr l = Main;
        int top = LuaApi.lua_gettop(l);
        try
        {
            int handler = PushTraceback(l);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
            LuaTypedPush<T1>.Push(l, a);
            LuaTypedPush<T2>.Push(l, b);
            if (LuaApi.PCall(l, 2, 0, handler) != 0)
                LuaErrors.Report(label, ErrorText(l));
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    private static string ErrorText(IntPtr l) =>
        LuaApi.lua_type(l, -1) == LuaApi.TString ? LuaValues.ReadRawString(l, -1) : "(error object is a " + LuaValues.TypeName(l, -1) + " value)";

    // ---- references ------------------------------------------------------------------------------------------

    internal int NewReference(IntPtr l, int index)
    {
        LuaApi.lua_pushvalue(l, index);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    internal LuaTable NewTableReference(IntPtr l, int index) => new(this, NewReference(l, index));

    internal LuaFunctionHandle NewFunctionReference(IntPtr l, int index) => new(this, NewReference(l, index));

    internal LuaCallbackTarget GetCallback(IntPtr l, int index)
    {
        index = LuaApi.lua_absindex(l, index);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _callbackCacheRef);
        LuaApi.lua_pushvalue(l, index);
        LuaApi.lua_rawget(l, -2);
        if (LuaApi.lua_type(l, -1) == LuaApi.TNumber)
        {
            long id = LuaApi.lua_tointegerx(l, -1, null);
            if (_callbacks.TryGetValue(id, out var weak) && weak.TryGetTarget(out LuaCallbackTarget? known) && !known.IsReleased)
            {
                LuaApi.Pop(l, 2);
                return known;
            }
        }
        LuaApi.Pop(l, 1);
        long newId = ++_nextCallback;
        var target = new LuaCallbackTarget(this, NewReference(l, index), newId);
        _callbacks[newId] = new WeakReference<LuaCallbackTarget>(target);
        LuaApi.lua_pushvalue(l, index);
        LuaApi.lua_pushinteger(l, newId);
        LuaApi.lua_rawset(l, -3);
        LuaApi.Pop(l, 1);
        return target;
    }

    // ---- pushing ---------------------------------------------------------------------------------------------

    /// <summary>Pushes a host value in its Lua form.</summary>
    public void PushAny(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(l);
                return;
            case string s:
                LuaValues.PushString(l, s);
                return;
            case bool b:
                LuaApi.lua_pushboolean(l, b ? 1 : 0);
                return;
            case int i:
                LuaApi.lua_pushinteger(l, i);
                return;
            case long n:
                LuaApi.lua_pushinteger(l, n);
                return;
            case float f:
                LuaApi.lua_pushnumber(l, f);
                return;
            case double d:
                LuaApi.lua_pushnumber(l, d);
                return;
            case short or byte or sbyte or ushort or uint:
                LuaApi.lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong u:
                LuaApi.lua_pushinteger(l, unchecked((long)u));
                return;
            case decimal m:
                LuaApi.lua_pushnumber(l, (double)m);
                return;
            case byte[] bytes:
                fixed (byte* data = bytes)
                {
                    byte empty = 0;
                    LuaApi.lua_pushlstring(l, data == null ? &empty : data, (nuint)bytes.Length);
                }
                return;
            case Enum e:
                LuaApi.lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Vector2 v2:
                PushValue(l, v2);
                return;
            case Vector3 v3:
                PushValue(l, v3);
                return;
            case Vector4 v4:
                PushValue(l, v4);
                return;
            case Quaternion q:
                PushValue(l, q);
                return;
            case Color c:
                PushValue(l, c);
                return;
            case LuaReference reference:
                reference.Push(l);
                return;
            case Delegate { Target: LuaCallbackTarget callback }:
                callback.Push(l);
                return;
            case EngineObject { IsDestroyed: true }:
                LuaApi.lua_pushnil(l);
                return;
            default:
                PushObject(l, value);
                return;
        }
    }

    /// <summary>
    /// Pushes the value of a read-only property: a host list or map arrives as a read-only view of itself (one
    /// userdata per collection, apart from its writable one) whose entry writes and changing operations fail;
    /// the host still gets the collection itself when the view is handed back.
    /// </summary>
    public void PushReadOnly(IntPtr l, object? value)
    {
        if (value is not (IList or IDictionary) || value is byte[])
        {
            PushAny(l, value);
            return;
        }
        PushObject(l, value, _viewSlots, true);
    }

    internal void PushValue<T>(IntPtr l, T value) where T : unmanaged
    {
        int kind = LuaValueKind<T>.Index;
        LuaTypeBinding binding = _valueBindings[kind] ??= BindingFor(l, typeof(T));
        IntPtr block = LuaApi.lua_newuserdatauv(l, (nuint)(Header + sizeof(T)), 0);
        *(long*)block = Token;
        *(int*)(block + 8) = binding.Id;
        *(int*)(block + 12) = 0;
        *(T*)(block + Header) = value;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, binding.Metatable);
        LuaApi.lua_setmetatable(l, -2);
    }

    private void PushObject(IntPtr l, object value) => PushObject(l, value, _slots, false);

    private void PushObject(IntPtr l, object value, Dictionary<object, int> slots, bool readOnlyView)
    {
        if (slots.TryGetValue(value, out int slot))
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
            if (LuaApi.lua_rawgeti(l, -1, slot) == LuaApi.TUserData)
            {
                LuaApi.lua_rotate(l, -2, 1);
                LuaApi.Pop(l, 1);
                return;
            }
            LuaApi.Pop(l, 2);
        }
        LuaTypeBinding binding = BindingFor(l, value.GetType(), readOnlyView);
        slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _nextSlot++;
        if (slot >= _objects.Length)
            Array.Resize(ref _objects, _objects.Length * 2);
        _objects[slot] = value;
        slots[value] = slot;
        IntPtr block = LuaApi.lua_newuserdatauv(l, Header, 0);
        *(long*)block = Token;
        *(int*)(block + 8) = binding.Id;
        *(int*)(block + 12) = slot;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, binding.Metatable);
        LuaApi.lua_setmetatable(l, -2);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
        LuaApi.lua_pushvalue(l, -2);
        LuaApi.lua_rawseti(l, -2, slot);
        LuaApi.Pop(l, 1);
    }

    // ---- reading ---------------------------------------------------------------------------------------------

    /// <summary>The binding of our userdata at <paramref name="index"/>, or null for any other value.</summary>
    private LuaTypeBinding? BindingAt(IntPtr l, int index, out IntPtr block)
    {
        block = IntPtr.Zero;
        if (LuaApi.lua_type(l, index) != LuaApi.TUserData)
            return null;
        nuint length = LuaApi.lua_rawlen(l, index);
        if (length < Header)
            return null;
        IntPtr data = LuaApi.lua_touserdata(l, index);
        if (*(long*)data != Token)
            return null;
        int id = *(int*)(data + 8);
        if (id <= 0 || id >= _bindings.Count)
            return null;
        LuaTypeBinding binding = _bindings[id]!;
        if (length != (nuint)(Header + (binding.IsValue ? binding.Size : 0)))
            return null;
        block = data;
        return binding;
    }

    /// <summary>The host object (or boxed host value) of our userdata at <paramref name="index"/>.</summary>
    internal object? ReadUserData(IntPtr l, int index)
    {
        LuaTypeBinding? binding = BindingAt(l, index, out IntPtr block);
        if (binding is null)
            return null;
        if (!binding.IsValue)
            return _objects[*(int*)(block + 12)];
        if (binding.Type == typeof(Vector2)) return *(Vector2*)(block + Header);
        if (binding.Type == typeof(Vector3)) return *(Vector3*)(block + Header);
        if (binding.Type == typeof(Vector4)) return *(Vector4*)(block + Header);
        if (binding.Type == typeof(Quaternion)) return *(Quaternion*)(block + Header);
        if (binding.Type == typeof(Color)) return *(Color*)(block + Header);
        return null;
    }

    internal object? ReadObject(IntPtr l, int index) => ReadUserData(l, index);

    /// <summary>
    /// The object of the userdata at 1 without checking its kind: only for getters and setters, which scripts
    /// cannot reach except through the member lookup of the value's own (hidden) metatable.
    /// </summary>
    internal const int ValueOffset = Header;

    internal object? TrustedSelf(IntPtr l)
    {
        IntPtr block = LuaApi.lua_touserdata(l, 1);
        return block == IntPtr.Zero ? null : _objects[*(int*)(block + 12)];
    }

    /// <summary>Puts a new box in the slot of the struct userdata at <paramref name="index"/>: boxes are never changed in place.</summary>
    internal void ReplaceBoxed(IntPtr l, int index, object value)
    {
        LuaTypeBinding? binding = BindingAt(l, index, out IntPtr block);
        int slot = block == IntPtr.Zero ? 0 : *(int*)(block + 12);
        if (binding is null || binding.IsValue || binding.ReadOnlyView || slot <= 0 || _objects[slot]?.GetType() != value.GetType())
            return;
        object old = _objects[slot]!;
        if (_slots.TryGetValue(old, out int current) && current == slot)
            _slots.Remove(old);
        _objects[slot] = value;
        _slots[value] = slot;
    }

    internal bool IsDestroyedObject(IntPtr l, int index) => ReadUserData(l, index) is EngineObject { IsDestroyed: true };

    internal bool TryGetValuePointer(IntPtr l, int index, Type type, out IntPtr data)
    {
        LuaTypeBinding? binding = BindingAt(l, index, out IntPtr block);
        data = block + Header;
        return binding is not null && binding.IsValue && binding.Type == type;
    }

    internal string DescribeUserData(IntPtr l, int index)
    {
        LuaTypeBinding? binding = BindingAt(l, index, out _);
        return binding?.Name ?? "userdata";
    }

    // ---- metatables ------------------------------------------------------------------------------------------

    private LuaTypeBinding BindingFor(IntPtr l, Type type, bool readOnlyView = false)
    {
        if ((readOnlyView ? _viewByType : _byType).TryGetValue(type, out LuaTypeBinding? known))
            return known;
        bool isValue = LuaValues.IsValueKind(type);
        int id = _bindings.Count;
        int size = isValue ? Marshal.SizeOf(type) : 0;
        List<LuaCompiledClass> chain = ExportChain(type);
        string name = chain.Count > 0 && !chain[0].Export.Type.IsGenericTypeDefinition ? chain[0].Export.Path : LuaTypeName(type);
        if (readOnlyView)
            name += " (read-only)";
        int top = LuaApi.lua_gettop(l);
        LuaApi.lua_checkstack(l, 16);

        LuaApi.lua_createtable(l, 0, 12);
        int metatable = LuaApi.lua_gettop(l);
        LuaApi.lua_pushinteger(l, id);
        SetPointer(l, metatable, Marker);
        SetFunction(l, metatable, "__tostring", ToText);
        LuaValues.PushString(l, "host object");
        SetField(l, metatable, "__metatable");
        if (!isValue)
            SetFunction(l, metatable, "__gc", CollectObject);
        bool list = typeof(IList).IsAssignableFrom(type);
        bool map = typeof(IDictionary).IsAssignableFrom(type);
        if (list || map)
            SetFunction(l, metatable, "__len", Length);
        foreach (LuaCompiledClass compiled in Enumerable.Reverse(chain))
        {
            foreach (var (op, entry) in compiled.Operators)
            {
                PushWrapped(l, entry);
                SetField(l, metatable, op);
            }
        }

        PushPrelude(l, "members");
        LuaValues.PushString(l, name);
        LuaApi.lua_createtable(l, 0, 8);
        int methods = LuaApi.lua_gettop(l);
        LuaApi.lua_createtable(l, 0, 8);
        int getters = LuaApi.lua_gettop(l);
        LuaApi.lua_createtable(l, 0, 8);
        int setters = LuaApi.lua_gettop(l);
        LuaApi.lua_createtable(l, 0, 4);
        int readOnly = LuaApi.lua_gettop(l);
        PushWrappedRaw(l, IsNullFunction, 1);
        SetField(l, methods, "IsNull");
        foreach (LuaCompiledClass compiled in Enumerable.Reverse(chain))
        {
            foreach (var (key, entry) in compiled.Methods)
            {
                if (readOnlyView && Mutators.Contains(entry.HostName))
                    PushWrappedRaw(l, Refused(key), 0);
                else
                    PushWrapped(l, entry);
                SetField(l, methods, key);
            }
            foreach (var (key, getter) in compiled.Getters)
                SetFunction(l, getters, key, getter);
            if (!readOnlyView)
            {
                foreach (var (key, setter) in compiled.Setters)
                    SetFunction(l, setters, key, setter);
            }
            foreach (string key in readOnlyView ? compiled.Getters.Keys.Concat(compiled.Setters.Keys) : compiled.ReadOnlyNames)
            {
                LuaApi.lua_pushboolean(l, 1);
                SetField(l, readOnly, key);
            }
        }
        if (list || map)
        {
            PushCFunction(l, FallbackGet);
            PushCFunction(l, readOnlyView ? RefusedSet : FallbackSet);
        }
        else
        {
            LuaApi.lua_pushnil(l);
            LuaApi.lua_pushnil(l);
        }
        if (LuaApi.PCall(l, 7, 2, 0) != 0)
        {
            string message = LuaValues.ReadRawString(l, -1);
            LuaApi.lua_settop(l, top);
            throw new InvalidOperationException("Building the Lua metatable of " + name + " failed: " + message);
        }
        SetField(l, metatable, "__newindex");
        SetField(l, metatable, "__index");
        int reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);

        var binding = new LuaTypeBinding(id, type, isValue, size, reference, name) { ReadOnlyView = readOnlyView };
        _bindings.Add(binding);
        (readOnlyView ? _viewByType : _byType)[type] = binding;
        return binding;
    }

    /// <summary>The exported classes of <paramref name="type"/> and its bases, most derived first.</summary>
    internal List<LuaCompiledClass> ExportChain(Type type)
    {
        var chain = new List<LuaCompiledClass>();
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (Exports.Classes.TryGetValue(t, out LuaClassExport? export))
                chain.Add(LuaCompiledClass.For(export));
            else if (t.IsGenericType && Exports.Classes.TryGetValue(t.GetGenericTypeDefinition(), out LuaClassExport? open))
                chain.Add(LuaCompiledClass.For(open, t));
        }
        return chain;
    }

    /// <summary>Pushes an exported operation wrapped so its failures raise where the script called it.</summary>
    internal void PushWrapped(IntPtr l, LuaMethodEntry entry) => PushWrappedRaw(l, entry.Function, entry.Results, entry.Arity);

    internal void PushWrappedRaw(IntPtr l, LuaFunction function, int results, int arity = -1)
    {
        // A fixed number of arguments gets a wrapper without varargs, which Lua calls faster.
        bool fixedArity = results is 0 or 1 && arity is >= 0 and <= LuaPrelude.MaxFixedArity;
        PushPrelude(l, fixedArity ? $"wrap{results}_{arity}" : results switch { 0 => "wrap0", 1 => "wrap1", _ => "wrapn" });
        PushCFunction(l, function);
        LuaApi.PCall(l, 1, 1, 0);
    }

    internal static void PushCFunction(IntPtr l, LuaFunction function) => LuaEntry.Push(l, function);

    private static void SetFunction(IntPtr l, int table, string key, LuaFunction function)
    {
        PushCFunction(l, function);
        SetField(l, table, key);
    }

    /// <summary>table[key] = value on top (raw), popping the value.</summary>
    internal static void SetField(IntPtr l, int table, string key)
    {
        LuaValues.PushString(l, key);
        LuaApi.lua_rotate(l, -2, 1);
        LuaApi.lua_rawset(l, table);
    }

    private static void SetPointer(IntPtr l, int table, IntPtr key)
    {
        LuaApi.lua_pushlightuserdata(l, key);
        LuaApi.lua_rotate(l, -2, 1);
        LuaApi.lua_rawset(l, table);
    }

    // ---- set-up ----------------------------------------------------------------------------------------------

    private int RefGlobalPath(string table, string field)
    {
        IntPtr l = Main;
        int top = LuaApi.lua_gettop(l);
        State.GetGlobal(table);
        if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
        {
            LuaApi.lua_settop(l, top);
            throw new InvalidOperationException($"The Lua state has no '{table}' library; open it before attaching the bridge.");
        }
        LuaValues.PushString(l, field);
        LuaApi.lua_rawget(l, -2);
        int reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);
        return reference;
    }

    private int LoadPrelude()
    {
        IntPtr l = Main;
        int top = LuaApi.lua_gettop(l);
        if (State.LoadString(LuaPrelude.Source, "=bridge") != LuaStatus.OK)
            throw new InvalidOperationException("The bridge prelude failed to compile: " + State.ToString(-1));
        LuaApi.lua_pushlightuserdata(l, LuaInterop.FailureSentinel);
        foreach (string name in new[] { "error", "tostring", "type", "select", "rawget" })
            State.GetGlobal(name);
        if (LuaApi.PCall(l, 6, 1, 0) != 0)
        {
            string message = State.ToString(-1);
            LuaApi.lua_settop(l, top);
            throw new InvalidOperationException("The bridge prelude failed to start: " + message);
        }
        int reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);
        return reference;
    }

    private int NewWeakTable(string mode)
    {
        IntPtr l = Main;
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_createtable(l, 0, 1);
        LuaValues.PushString(l, mode);
        SetField(l, LuaApi.lua_absindex(l, -2), "__mode");
        LuaApi.lua_setmetatable(l, -2);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    // ---- metamethods -----------------------------------------------------------------------------------------

    private static int CollectObjectEntry(IntPtr l)
    {
        try
        {
            if (!ByKey.TryGetValue(LuaApi.StateKey(l), out LuaBridge? bridge))
                return 0;
            IntPtr block = LuaApi.lua_touserdata(l, 1);
            if (block == IntPtr.Zero)
                return 0;
            int slot = *(int*)(block + 12);
            if (slot <= 0 || slot >= bridge._objects.Length)
                return 0;
            int id = *(int*)(block + 8);
            Dictionary<object, int> slots = id > 0 && id < bridge._bindings.Count && bridge._bindings[id]!.ReadOnlyView ? bridge._viewSlots : bridge._slots;
            object? value = bridge._objects[slot];
            if (value is not null && slots.TryGetValue(value, out int current) && current == slot)
                slots.Remove(value);
            bridge._objects[slot] = null;
            bridge._freeSlots.Push(slot);
            *(int*)(block + 12) = 0;
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; the slot stays taken.
        }
        return 0;
    }

    private static int ToTextEntry(IntPtr l)
    {
        try
        {
            object? value = Of(l).ReadUserData(l, 1);
            LuaValues.PushString(l, value switch
            {
                null => "nil",
                EngineObject { IsDestroyed: true } dead => dead.GetType().Name + " (destroyed)",
                Vector3 v => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})"),
                Vector2 v => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X}, {v.Y})"),
                _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? value.GetType().Name,
            });
            return 1;
        }
        catch (Exception)
        {
            LuaValues.PushString(l, "host object");
            return 1;
        }
    }

    private static int LengthEntry(IntPtr l)
    {
        try
        {
            object? value = Of(l).ReadUserData(l, 1);
            LuaApi.lua_pushinteger(l, value is ICollection c ? c.Count : 0);
            return 1;
        }
        catch (Exception)
        {
            LuaApi.lua_pushinteger(l, 0);
            return 1;
        }
    }

    private static int IsNullEntry(IntPtr l)
    {
        try
        {
            int type = LuaApi.lua_type(l, 1);
            bool isNull = type is LuaApi.TNil or LuaApi.TNone || (type == LuaApi.TUserData && Of(l).ReadUserData(l, 1) is null or EngineObject { IsDestroyed: true });
            LuaApi.lua_pushboolean(l, isNull ? 1 : 0);
            return 1;
        }
        catch (Exception failure)
        {
            return LuaDispatch.Fail(l, "IsNull", failure);
        }
    }

    private static int FallbackGetEntry(IntPtr l)
    {
        try
        {
            LuaBridge bridge = Of(l);
            object? value = bridge.ReadUserData(l, 1);
            int keyType = LuaApi.lua_type(l, 2);
            if (value is IList list && keyType == LuaApi.TNumber)
            {
                long index = LuaValues.ReadInt64(l, 2);
                bridge.PushAny(l, index >= 0 && index < list.Count ? list[(int)index] : null);
                return 1;
            }
            if (value is IDictionary map && keyType == LuaApi.TString)
            {
                string key = LuaValues.ReadRawString(l, 2);
                if (map.Contains(key))
                    bridge.PushAny(l, map[key]);
                else if (key is "Count" or "Length")
                    LuaApi.lua_pushinteger(l, map.Count);
                else
                    LuaApi.lua_pushnil(l);
                return 1;
            }
            if (value is ICollection collection && keyType == LuaApi.TString && LuaValues.ReadRawString(l, 2) is "Length" or "Count")
            {
                LuaApi.lua_pushinteger(l, collection.Count);
                return 1;
            }
            if (keyType == LuaApi.TString)
                throw new LuaScriptException($"'{LuaValues.ReadRawString(l, 2)}' is not a member of {bridge.DescribeUserData(l, 1)}");
            LuaApi.lua_pushnil(l);
            return 1;
        }
        catch (Exception failure)
        {
            return LuaDispatch.Fail(l, "index", failure);
        }
    }

    private static int FallbackSetEntry(IntPtr l)
    {
        try
        {
            LuaBridge bridge = Of(l);
            object? value = bridge.ReadUserData(l, 1);
            if (value is IList list && LuaApi.lua_type(l, 2) == LuaApi.TNumber)
            {
                long index = LuaValues.ReadInt64(l, 2);
                Type element = ElementType(list.GetType());
                object? item = LuaValues.ReadAs(l, 3, element);
                if (index == list.Count && !list.IsFixedSize)
                    list.Add(item);
                else if (index >= 0 && index < list.Count)
                    list[(int)index] = item;
                else
                    throw new LuaScriptException($"index {index} is outside the host array (length {list.Count}; indexes start at 0)");
                return 0;
            }
            if (value is IDictionary map && LuaApi.lua_type(l, 2) == LuaApi.TString)
            {
                string key = LuaValues.ReadRawString(l, 2);
                if (LuaApi.lua_type(l, 3) == LuaApi.TNil)
                    map.Remove(key);
                else
                    map[key] = LuaValues.ReadAs(l, 3, MapValueType(map.GetType()));
                return 0;
            }
            throw new LuaScriptException("this host collection takes " + (value is IList ? "integer" : "string") + " keys");
        }
        catch (Exception failure)
        {
            return LuaDispatch.Fail(l, "newindex", failure);
        }
    }

    private static int RefusedSetEntry(IntPtr l)
    {
        try
        {
            LuaBridge bridge = Of(l);
            string key = LuaValues.ReadAnyText(l, 2);
            return LuaDispatch.Fail(l, $"entry {key} of {bridge.DescribeUserData(l, 1)} cannot be written or removed: the host collection is read-only to scripts");
        }
        catch (Exception failure)
        {
            return LuaDispatch.Fail(l, "newindex", failure);
        }
    }

    /// <summary>The stand-in for an operation that would change a read-only view's collection.</summary>
    private static LuaFunction Refused(string name)
    {
        lock (RefusedMethods)
        {
            if (RefusedMethods.TryGetValue(name, out LuaFunction? known))
                return known;
            LuaFunction refuse = l =>
            {
                try
                {
                    return LuaDispatch.Fail(l, $"{name}: {Of(l).DescribeUserData(l, 1)} is read-only to scripts; '{name}' would change it");
                }
                catch (Exception failure)
                {
                    return LuaDispatch.Fail(l, name, failure);
                }
            };
            LuaInterop.Root(refuse);
            RefusedMethods[name] = refuse;
            return refuse;
        }
    }

    private static Type ElementType(Type listType)
    {
        if (listType.IsArray)
            return listType.GetElementType()!;
        Type? generic = listType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return generic?.GetGenericArguments()[0] ?? typeof(object);
    }

    private static Type MapValueType(Type mapType)
    {
        Type? generic = mapType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        return generic?.GetGenericArguments()[1] ?? typeof(object);
    }
}
