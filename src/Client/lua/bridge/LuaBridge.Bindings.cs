namespace LuaManager;

/// <summary>The type bindings of this state: one metatable per host type (and per read-only view), made on first use.</summary>
public sealed partial class LuaBridge
{
    private LuaTypeBinding BindingFor(IntPtr l, Type type, bool readOnlyView = false)
    {
        Dictionary<Type, LuaTypeBinding> known = readOnlyView ? _viewByType : _byType;
        if (known.TryGetValue(type, out LuaTypeBinding? binding))
            return binding;
        binding = LuaMetatables.Build(this, l, type, _bindings.Count, readOnlyView);
        _bindings.Add(binding);
        known[type] = binding;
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
}
