using System.Reflection;
using System.Text;

namespace LuaManager;

/// <summary>
/// The name of a member's binding stub, built from reflection exactly as the build names it from the compiler's
/// view: "I:" instance, "S:" class, "X:" extension operations, "G:"/"R:" getters (R: through a read-only
/// property), "W:" setters, "C:" constructors, "D:" a value type's default value; the owner is the declaring type,
/// and a generic definition's type parameters are named by position ("!0").
/// </summary>
internal static class LuaBindingKey
{
    public static string Method(MethodInfo method, bool hasSelf, bool selfIsFirstParameter) =>
        $"{(selfIsFirstParameter ? "X" : hasSelf ? "I" : "S")}:{Type(method.DeclaringType!)}.{method.Name}({Parameters(method)})";

    public static string Constructor(ConstructorInfo constructor) => $"C:{Type(constructor.DeclaringType!)}({Parameters(constructor)})";

    public static string DefaultValue(Type type) => "D:" + Type(type);

    public static string Getter(MemberInfo member, bool readOnlyView) => $"{(readOnlyView ? "R" : "G")}:{Type(member.DeclaringType!)}.{member.Name}";

    public static string Setter(MemberInfo member) => $"W:{Type(member.DeclaringType!)}.{member.Name}";

    private static string Parameters(MethodBase method) => string.Join(",", method.GetParameters().Select(Parameter));

    private static string Parameter(ParameterInfo parameter)
    {
        var type = parameter.ParameterType;
        if (!type.IsByRef)
        {
            return Type(type);
        }

        return Type(type.GetElementType()!) + (parameter.IsOut ? "@out" : "@ref");
    }

    internal static string Type(Type type)
    {
        if (type.IsGenericParameter)
        {
            return "!" + type.GenericParameterPosition.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (type.IsArray)
        {
            return Type(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        }

        var text = new StringBuilder();
        if (type.IsNested)
        {
            text.Append(Type(type.DeclaringType!)).Append('+');
        }
        else if (!string.IsNullOrEmpty(type.Namespace))
        {
            text.Append(type.Namespace).Append('.');
        }

        text.Append(type.Name);
        if (type.IsGenericType)
        {
            text.Append('<').Append(string.Join(",", type.GetGenericArguments().Select(Type))).Append('>');
        }
        return text.ToString();
    }
}
