namespace LuaManager;

/// <summary>The type bindings of this state: one metatable per host type (and per read-only view), made on first use.</summary>
public sealed partial class LuaBridge
{
    private LuaTypeBinding BindingFor(IntPtr l, Type type, bool readOnlyView = false)
    {
        var known = readOnlyView ? _viewByType : _byType;
        if (known.TryGetValue(type, out var binding))
        {
            return binding;
        }

        binding = LuaMetatables.Build(this, l, type, _bindings.Count, readOnlyView);
        _bindings.Add(binding);
        known[type] = binding;
        return binding;
    }

    /// <summary>The exported classes of <paramref name="type"/> and its bases, most derived first.</summary>
    internal List<LuaCompiledClass> ExportChain(Type type)
    {
        var chain = new List<LuaCompiledClass>();
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (Exports.Classes.TryGetValue(t, out var export))
            {
                chain.Add(LuaCompiledClass.For(export));
            }
            else if (t.IsGenericType && Exports.Classes.TryGetValue(t.GetGenericTypeDefinition(), out var open))
            {
                chain.Add(LuaCompiledClass.For(open, t));
            }
        }
        return chain;
    }
}
