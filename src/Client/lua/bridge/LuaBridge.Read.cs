using System.Numerics;
using Embervale.Engine;

namespace LuaManager;

/// <summary>Host objects and values read back from this bridge's userdata.</summary>
public sealed unsafe partial class LuaBridge
{
    /// <summary>The binding of our userdata at <paramref name="index"/>, or null for any other value.</summary>
    private LuaTypeBinding? BindingAt(IntPtr l, int index, out IntPtr block)
    {
        // Only a userdata has an address; of those only a full one has a length (a light one gives 0), and the
        // token is read only within a block long enough to hold it.
        block = IntPtr.Zero;
        var data = LuaApi.lua_touserdata(l, index);
        if (data == IntPtr.Zero)
        {
            return null;
        }

        var length = LuaApi.lua_rawlen(l, index);
        if (length < Header || *(long*)data != Token)
        {
            return null;
        }

        var id = *(int*)(data + 8);
        if (id <= 0 || id >= _bindings.Count)
        {
            return null;
        }

        var binding = _bindings[id]!;
        if (length != (nuint)(Header + (binding.IsValue ? binding.Size : 0)))
        {
            return null;
        }

        block = data;
        return binding;
    }

    /// <summary>The host object (or boxed host value) of our userdata at <paramref name="index"/>.</summary>
    internal object? ReadUserData(IntPtr l, int index)
    {
        var binding = BindingAt(l, index, out var block);
        if (binding is null)
        {
            return null;
        }

        if (!binding.IsValue)
        {
            return _objects[*(int*)(block + 12)];
        }

        if (binding.Type == typeof(Vector2))
        {
            return *(Vector2*)(block + Header);
        }

        if (binding.Type == typeof(Vector3))
        {
            return *(Vector3*)(block + Header);
        }

        if (binding.Type == typeof(Vector4))
        {
            return *(Vector4*)(block + Header);
        }

        if (binding.Type == typeof(Quaternion))
        {
            return *(Quaternion*)(block + Header);
        }

        if (binding.Type == typeof(Color))
        {
            return *(Color*)(block + Header);
        }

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
        var block = LuaApi.lua_touserdata(l, 1);
        return block == IntPtr.Zero ? null : _objects[*(int*)(block + 12)];
    }

    /// <summary>Puts a new box in the slot of the struct userdata at <paramref name="index"/>: boxes are never changed in place.</summary>
    internal void ReplaceBoxed(IntPtr l, int index, object value)
    {
        var binding = BindingAt(l, index, out var block);
        var slot = block == IntPtr.Zero ? 0 : *(int*)(block + 12);
        if (binding is null || binding.IsValue || binding.ReadOnlyView || slot <= 0 || _objects[slot]?.GetType() != value.GetType())
        {
            return;
        }

        _objects.Replace(slot, value);
    }

    /// <summary>Frees the slot of an object's userdata that Lua collected (its <c>__gc</c>).</summary>
    internal void Collect(IntPtr block)
    {
        var id = *(int*)(block + 8);
        var view = id > 0 && id < _bindings.Count && _bindings[id]!.ReadOnlyView;
        if (_objects.Free(*(int*)(block + 12), view))
        {
            *(int*)(block + 12) = 0;
        }
    }

    internal bool IsDestroyedObject(IntPtr l, int index) => ReadUserData(l, index) is EngineObject { IsDestroyed: true };

    internal bool TryGetValuePointer(IntPtr l, int index, Type type, out IntPtr data)
    {
        var binding = BindingAt(l, index, out var block);
        data = block + Header;
        return binding is not null && binding.IsValue && binding.Type == type;
    }

    internal string DescribeUserData(IntPtr l, int index)
    {
        var binding = BindingAt(l, index, out _);
        return binding?.Name ?? "userdata";
    }
}
