/*
 * Turns the export registry into annotation text by reflection. Render first maps exported types
 * to their global paths, then writes the classes and after them the enums into one StringBuilder
 * per file, which FileFor creates on first use. A Writer handles one class: it finds the members
 * on the host type by their host names, and its Name method turns host types into annotation types
 * with the help of the path map. Paths, overloads and file names are sorted ordinally, so their
 * order does not hang on the registry's or on reflection's.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace LuaManager;

/// <summary>
/// Writes Lua language-server annotation files (docs/lua-types) from the export lists, so script authors get
/// completion and type checks for exactly what the scripts can reach: one file per first part of the global path,
/// classes with their fields, operations with parameters and results, constructors, operators and enums.
/// </summary>
public static class LuaTypeAnnotations
{
    /// <summary>The file for classes whose global path has no namespace.</summary>
    public const string RootFile = "Globals.lua";

    private const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy adds the public statics of base classes, which reflection otherwise leaves
    /// out; inherited instance members come without a flag.
    /// </summary>
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Lua's reserved words, which cannot stand as names in the generated text. The comparison is
    /// case-sensitive, so "End" stays as it is while "end" is changed by Identifier.
    /// </summary>
    private static readonly FrozenSet<string> Keywords = new[]
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil", "not", "or",
        "repeat", "return", "then", "true", "until", "while",
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>
    /// Metamethod names and the operator names the annotations use for them. Class skips operators
    /// that have no entry here, which is why Operator can index this map without a check.
    /// </summary>
    private static readonly FrozenDictionary<string, string> OperatorNames = new Dictionary<string, string>
    {
        ["__add"] = "add", ["__sub"] = "sub", ["__mul"] = "mul", ["__div"] = "div", ["__unm"] = "unm",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The annotation files by file name, each text with "\n" line ends.</summary>
    public static SortedDictionary<string, string> Render(LuaExportRegistry exports)
    {
        // The map must be complete before any text is written, since a class may mention a type
        // that is rendered later, and a type missing here can end up as "any". A type exported as
        // two classes makes ToDictionary throw.
        var paths = exports.Classes.Values.ToDictionary(e => e.Type, e => e.Path);
        foreach (var (path, type) in exports.Enums)
        {
            // Assigned rather than added: an enum exported under several paths is named by the
            // last one, though each path still gets its own block below.
            paths[type] = path;
        }

        var files = new SortedDictionary<string, StringBuilder>(StringComparer.Ordinal);
        foreach (var export in exports.Classes.Values.OrderBy(e => e.Path, StringComparer.Ordinal))
        {
            var text = FileFor(files, export.Path);
            new Writer(text, paths).Class(export);
        }

        foreach (var (path, type) in exports.Enums.OrderBy(e => e.Path, StringComparer.Ordinal))
        {
            Enum(FileFor(files, path), path, type);
        }

        return new SortedDictionary<string, string>(files.ToDictionary(f => f.Key, f => f.Value.ToString()), StringComparer.Ordinal);
    }

    private static StringBuilder FileFor(SortedDictionary<string, StringBuilder> files, string path)
    {
        var dot = path.IndexOf('.');
        // The root file takes paths without a dot and those whose first dot lies inside type
        // arguments. "Engine.Clock" goes to Engine.lua and "Clock" to Globals.lua;
        // "Pool<Engine.Item>" has '<' at 4 and the dot at 11, so it goes to Globals.lua as well.
        var name = dot < 0 || path.IndexOf('<') is >= 0 and var angle && angle < dot ? RootFile : path[..dot] + ".lua";
        if (!files.TryGetValue(name, out var text))
        {
            // The header is written only when the file's builder is made, so it stands once at the
            // top however many exports share the file.
            text = new StringBuilder("---@meta\n-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, \"Adding a class\").\n");
            files[name] = text;
        }

        return text;
    }

    private static void Enum(StringBuilder text, string path, Type type)
    {
        text.Append('\n');
        Tables(text, path);
        text.Append("---@enum ").Append(path).Append('\n').Append(path).Append(" = {\n");
        foreach (var name in System.Enum.GetNames(type))
        {
            // Parsing the name and widening to long covers the different underlying types of
            // enums. A ulong value above long.MaxValue makes the conversion throw. Names that
            // share a value each get a line.
            var value = Convert.ToInt64(System.Enum.Parse(type, name), CultureInfo.InvariantCulture);
            text.Append("  ").Append(Identifier(name)).Append(" = ").Append(value.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        }

        text.Append("}\n");
    }

    // Declares the namespace tables above a path ("Engine = Engine or {}"), so each file reads as plain Lua too.
    private static void Tables(StringBuilder text, string path)
    {
        var parts = path.Split('.');
        // Starts at the shortest prefix because "A.B = A.B or {}" needs A to exist, and stops
        // before the full path, which the caller declares. "A.B.C" gives lines for A and A.B; a
        // path without a dot gives none.
        for (var i = 1; i < parts.Length; i++)
        {
            var prefix = string.Join('.', parts[..i]);
            text.Append(prefix).Append(" = ").Append(prefix).Append(" or {}\n");
        }
    }

    /// <summary>
    /// Keeps a generated line parseable when a host name is a reserved word: "end" becomes "end_".
    /// </summary>
    private static string Identifier(string name) => Keywords.Contains(name) ? name + "_" : name;

    /// <summary>
    /// Appends to the builder of the class's file, which other classes share, and only reads the
    /// path map.
    /// </summary>
    private sealed class Writer(StringBuilder text, Dictionary<Type, string> paths)
    {
        public void Class(LuaClassExport export)
        {
            var generic = export.Type.IsGenericTypeDefinition;
            var type = export.Type;
            text.Append('\n');
            if (export.Summary is { } summary)
            {
                // The text follows a single "---", so a summary has to fit on one line.
                text.Append("---").Append(summary).Append('\n');
            }

            text.Append("---@class ").Append(export.Path);
            if (BaseOf(type) is { } baseName)
            {
                text.Append(" : ").Append(baseName);
            }

            text.Append('\n');
            foreach (var member in export.Members.Where(m => m.Kind is LuaMemberKind.Property or LuaMemberKind.StaticProperty))
            {
                Field(type, member);
            }

            // Operators without an annotation name are left out here, before Operator looks the
            // name up.
            foreach (var member in export.Members.Where(m => m.Kind == LuaMemberKind.Operator && OperatorNames.ContainsKey(m.LuaName)))
            {
                Operator(export, member);
            }

            if (export.Members.Any(m => m.Kind == LuaMemberKind.Constructor))
            {
                var constructors = type.GetConstructors(InstanceMembers).Select(c => $"fun({Parameters(c.GetParameters())}): {export.Path}").ToList();
                if (type.IsValueType)
                {
                    // Reflection does not list a struct's implicit parameterless constructor, so
                    // the form without arguments is added by hand, ahead of the declared ones.
                    constructors.Insert(0, $"fun(): {export.Path}");
                }

                foreach (var constructor in constructors)
                {
                    text.Append("---@overload ").Append(constructor).Append('\n');
                }
            }

            var methods = export.Members.Where(m => m.Kind is LuaMemberKind.Method or LuaMemberKind.StaticMethod or LuaMemberKind.Extension).ToList();
            if (generic)
            {
                // A generic form has no class table of its own: its operations are fields of function type.
                foreach (var member in methods)
                {
                    // A field has one type, so only the first overload is shown, which is the one
                    // with the fewest parameters. First throws if the exported name matches no
                    // usable method.
                    var first = Overloads(type, member).First();
                    text.Append("---@field ").Append(Identifier(member.LuaName)).Append(' ').Append(FunctionType(first, member, export.Path)).Append('\n');
                }

                // The path of a generic form contains type parameters, so it could not be assigned
                // to as a Lua table.
                return;
            }

            Tables(text, export.Path);
            text.Append(export.Path).Append(" = {}\n");
            foreach (var member in methods)
            {
                Function(export, type, member);
            }
        }

        private string? BaseOf(Type type)
        {
            // Finds the nearest exported ancestor and steps over those that are not exported. If C
            // derives from B and B from A, and only A is exported, C is written as ": A".
            for (var b = type.BaseType; b is not null && b != typeof(object); b = b.BaseType)
            {
                if (paths.TryGetValue(b, out var path))
                {
                    return path;
                }
            }

            return null;
        }

        private void Field(Type type, LuaExportedMember member)
        {
            var flags = member.Kind == LuaMemberKind.StaticProperty ? StaticMembers : InstanceMembers;
            // Indexers are passed over, since they take arguments and are no plain field. If
            // nothing is found, the type falls back to object and the field is marked read-only.
            var found = type.GetMember(member.HostName, MemberTypes.Property | MemberTypes.Field, flags)
                .FirstOrDefault(m => m is not PropertyInfo p || p.GetIndexParameters().Length == 0);
            var valueType = found switch
            {
                PropertyInfo p => p.PropertyType,
                FieldInfo f => f.FieldType,
                _ => typeof(object),
            };
            var writable = !member.ReadOnly && found is not null && LuaMemberCompiler.CanWrite(found);
            text.Append("---@field ").Append(Identifier(member.LuaName)).Append(' ').Append(Name(valueType))
                .Append(member.Kind == LuaMemberKind.StaticProperty ? " class property" : string.Empty)
                .Append(writable ? string.Empty : " (read-only)").Append('\n');
        }

        private void Operator(LuaClassExport export, LuaExportedMember member)
        {
            // Each host overload of the operator gets its own line. The first parameter is the
            // class itself in the usual form, so the second is the operand: a vector times a float
            // gives "mul(number)", while a unary minus has no operand.
            foreach (var method in export.Type.GetMethods(StaticMembers).Where(m => m.Name == member.HostName))
            {
                var parameters = method.GetParameters();
                var operand = parameters.Length > 1 ? "(" + Name(parameters[1].ParameterType) + ")" : string.Empty;
                text.Append("---@operator ").Append(OperatorNames[member.LuaName]).Append(operand).Append(": ").Append(Name(method.ReturnType)).Append('\n');
            }
        }

        private void Function(LuaClassExport export, Type type, LuaExportedMember member)
        {
            var overloads = Overloads(type, member).ToList();
            var first = overloads[0];
            foreach (var (name, parameterType, optional) in LuaParameters(first, member))
            {
                text.Append("---@param ").Append(name).Append(optional ? "? " : " ").Append(parameterType).Append('\n');
            }

            foreach (var result in Results(first))
            {
                text.Append("---@return ").Append(result).Append('\n');
            }

            foreach (var other in overloads.Skip(1))
            {
                text.Append("---@overload ").Append(FunctionType(other, member, export.Path)).Append('\n');
            }

            // With ":" Lua adds self by itself, so it is missing from the parameter list here;
            // FunctionType has no such syntax and must name it.
            var call = member.Kind == LuaMemberKind.StaticMethod ? "." : ":";
            text.Append("function ").Append(export.Path).Append(call).Append(member.LuaName).Append('(')
                .Append(string.Join(", ", LuaParameters(first, member).Select(p => p.Name))).Append(") end\n");
        }

        private string FunctionType(MethodInfo method, LuaExportedMember member, string self)
        {
            var parameters = LuaParameters(method, member).Select(p => $"{p.Name}{(p.Optional ? "?" : "")}: {p.Type}");
            if (member.Kind != LuaMemberKind.StaticMethod)
            {
                // Extensions get self here too, because LuaParameters has already dropped their
                // first host parameter.
                parameters = parameters.Prepend("self: " + self);
            }

            var results = Results(method).ToList();
            return $"fun({string.Join(", ", parameters)}){(results.Count > 0 ? ": " + string.Join(", ", results) : string.Empty)}";
        }

        private static IEnumerable<MethodInfo> Overloads(Type type, LuaExportedMember member)
        {
            // Extension methods are static and live on another class, so they are looked up on the
            // declaring type and kept when their first parameter accepts this one. DeclaringType
            // must be set for them.
            var candidates = member.Kind switch
            {
                LuaMemberKind.Method => type.GetMethods(InstanceMembers).AsEnumerable(),
                LuaMemberKind.StaticMethod => type.GetMethods(StaticMembers),
                _ => member.DeclaringType!.GetMethods(StaticMembers)
                    .Where(m => m.GetParameters().Length > 0 && ExtendsType(m.GetParameters()[0].ParameterType, type)),
            };
            // Open generic methods and those with pointer parameters are dropped. Grouping by
            // parameter types removes repeats, such as a base method listed beside the one that
            // hides it. Sorting by count and then by type names fixes which overload comes first,
            // since reflection promises no order.
            return candidates.Where(m => m.Name == member.HostName && !m.IsGenericMethodDefinition && !m.GetParameters().Any(p => p.ParameterType.IsPointer))
                .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
                .Select(g => g.First())
                .OrderBy(m => m.GetParameters().Length)
                .ThenBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name)), StringComparer.Ordinal);
        }

        /// <summary>
        /// Accepts a first parameter that takes the type directly, by reference (ref or in), or as
        /// a constructed form of an open generic. IsAssignableFrom would refuse the last:
        /// Pool&lt;int&gt; does not accept Pool&lt;T&gt;.
        /// </summary>
        private static bool ExtendsType(Type first, Type type) =>
            first.IsAssignableFrom(type) || (first.IsByRef && first.GetElementType()!.IsAssignableFrom(type)) || (type.IsGenericTypeDefinition && first.IsGenericType && first.GetGenericTypeDefinition() == type);

        private IEnumerable<(string Name, string Type, bool Optional)> LuaParameters(MethodInfo method, LuaExportedMember member)
        {
            var parameters = method.GetParameters().AsEnumerable();
            if (member.Kind == LuaMemberKind.Extension)
            {
                parameters = parameters.Skip(1);
            }

            // Out parameters are not passed by scripts; Results lists them instead. For (int n,
            // out string s, params float[] rest) this gives n as integer and "..." as number.
            foreach (var p in parameters.Where(p => !p.IsOut))
            {
                if (p.GetCustomAttribute<ParamArrayAttribute>() is not null)
                {
                    yield return ("...", Name(p.ParameterType.GetElementType()!), false);
                    continue;
                }

                // A ref or in parameter shows the type it refers to. Only a default value makes a
                // parameter optional.
                yield return (Identifier(p.Name ?? "value"), Name(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType), p.HasDefaultValue);
            }
        }

        private IEnumerable<string> Results(MethodInfo method)
        {
            if (method.ReturnType != typeof(void))
            {
                yield return Name(method.ReturnType);
            }

            // Out values follow the return value in declaration order, so bool TryGet(string key,
            // out int n) gives boolean, integer.
            foreach (var p in method.GetParameters().Where(p => p.IsOut))
            {
                yield return Name(p.ParameterType.GetElementType()!);
            }
        }

        private string Parameters(ParameterInfo[] parameters) =>
            string.Join(", ", parameters.Where(p => !p.IsOut).Select(p => $"{Identifier(p.Name ?? "value")}{(p.HasDefaultValue ? "?" : "")}: {Name(p.ParameterType)}"));

        // The language server's name of a host type as scripts see it.
        private string Name(Type type)
        {
            if (type.IsByRef)
            {
                return Name(type.GetElementType()!);
            }

            // Exported types are looked up before the general rules, so an exported enum keeps its
            // path while another one becomes "integer".
            if (paths.TryGetValue(type, out var path))
            {
                return path;
            }

            if (Nullable.GetUnderlyingType(type) is { } underlying)
            {
                return Name(underlying) + "?";
            }

            // Has to precede the array rule, which would turn byte[] into "integer[]".
            if (type == typeof(string) || type == typeof(byte[]))
            {
                return "string";
            }

            if (type == typeof(bool))
            {
                return "boolean";
            }

            if (type.IsPrimitive || type.IsEnum || type == typeof(decimal))
            {
                // && binds tighter than ||, so this reads: a primitive other than float and
                // double, or an enum. Bool is already handled; char counts as an integer, and
                // decimal as a number.
                return type.IsPrimitive && type != typeof(float) && type != typeof(double) || type.IsEnum ? "integer" : "number";
            }

            if (type.IsArray)
            {
                return Name(type.GetElementType()!) + "[]";
            }

            // Delegate itself has no Invoke method, so it falls through to "any".
            if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
            {
                var parameters = string.Join(", ", invoke.GetParameters().Select((p, i) => $"{Identifier(p.Name ?? "arg" + i)}: {Name(p.ParameterType)}"));
                return invoke.ReturnType == typeof(void) ? $"fun({parameters})" : $"fun({parameters}): {Name(invoke.ReturnType)}";
            }

            if (type.IsGenericType && paths.TryGetValue(type.GetGenericTypeDefinition(), out var genericPath))
            {
                // Replaces the type parameters of the exported path with the real arguments:
                // "Pool<T>" used with int gives "Pool<integer>". The path must contain '<', or the
                // slice throws.
                return genericPath[..genericPath.IndexOf('<')] + "<" + string.Join(", ", type.GetGenericArguments().Select(Name)) + ">";
            }

            // Comes after the exported forms, so an exported collection keeps its own name instead
            // of becoming a plain list.
            if (LuaLists.TryShape(type, out var item, out _))
            {
                return Name(item) + "[]";
            }

            // The test is for the non-generic IDictionary: Dictionary<string, int> passes and
            // gives "table<string, integer>", while the IDictionary<,> interface does not and ends
            // as "any".
            if (type.IsGenericType && type.GetGenericArguments() is [var key, var value] && typeof(System.Collections.IDictionary).IsAssignableFrom(type))
            {
                return $"table<{Name(key)}, {Name(value)}>";
            }

            if (type.IsGenericParameter)
            {
                return type.Name;
            }

            return type == typeof(LuaTable) ? "table" : type == typeof(LuaFunctionHandle) ? "function" : "any";
        }
    }
}
