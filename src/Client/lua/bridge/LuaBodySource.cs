using System.Reflection;

namespace LuaManager;

/// <summary>
/// Where one class's member bodies come from: the stub the build wrote for the member (for a member of a generic
/// type over other type arguments than the build saw, its definition's generic stub made for them), else the
/// expression compiler. The compiled ones are recorded, so a test can hold the list of members the build cannot serve.
/// </summary>
internal sealed class LuaBodySource(bool generated)
{
    private readonly List<string> _compiled = new();

    /// <summary>The keys of the members compiled at run time (every member when stubs are not used).</summary>
    public IReadOnlyList<string> Compiled => _compiled;

    public HostCall Take(MemberInfo member, Func<MemberInfo, string> keyOf, Func<HostCall> compile)
    {
        var key = keyOf(member);
        if (generated && (LuaGeneratedBindings.Find(key) ?? FromDefinition(member, keyOf)) is { } stub)
        {
            return stub;
        }

        _compiled.Add(key);
        return compile();
    }

    private static HostCall? FromDefinition(MemberInfo member, Func<MemberInfo, string> keyOf)
    {
        if (member.DeclaringType is not { IsConstructedGenericType: true } closed)
        {
            return null;
        }

        var definition = closed.GetGenericTypeDefinition().GetMemberWithSameMetadataDefinitionAs(member);
        return LuaGeneratedBindings.Find(keyOf(definition), closed.GenericTypeArguments);
    }
}
