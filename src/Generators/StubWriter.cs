/*
 * Turns Roslyn symbols of host members into the source text of static stub methods that take a Lua
 * state and return a result count. Callers feed members in through Method, Constructor,
 * DefaultValue and Property, which work out a binding key, a body and perhaps a reason for
 * refusal, then hand them to Add. Add either writes a numbered stub or files the reason under the
 * key, so a refused member costs no generated code. The key and text collections fill up across
 * calls, so Stubs, Keys and Skipped are complete only once the last member has been fed in.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Embervale.Client.Generators;

/// <summary>
/// Writes one binding stub per host member: the body the run-time compiler would build as an expression tree,
/// as plain C# (same helpers, same order of reads), so the member needs no compiling when a state starts.
/// </summary>
internal sealed class StubWriter
{
    private const string Values = StubExpressions.Values;

    /// <summary>
    /// Keyed by metadata name and used twice: Refuse turns away a two-operand operator that is
    /// missing here, which is why Call can index the table without a check. op_BitwiseAnd, for
    /// example, is refused.
    /// </summary>
    private static readonly Dictionary<string, string> BinaryOperators = new()
    {
        ["op_Addition"] = "+", ["op_Subtraction"] = "-", ["op_Multiply"] = "*", ["op_Division"] = "/", ["op_Modulus"] = "%",
        ["op_Equality"] = "==", ["op_Inequality"] = "!=", ["op_LessThan"] = "<", ["op_LessThanOrEqual"] = "<=",
        ["op_GreaterThan"] = ">", ["op_GreaterThanOrEqual"] = ">=",
    };

    private static readonly Dictionary<string, string> UnaryOperators = new() { ["op_UnaryNegation"] = "-", ["op_UnaryPlus"] = "+", ["op_LogicalNot"] = "!" };

    /// <summary>
    /// Needed by Unnameable, which asks whether a type can be named from within this compilation.
    /// </summary>
    private readonly Compilation _compilation;
    private readonly StringBuilder _stubs = new();
    /// <summary>
    /// Maps a key to its stub's name. Its count supplies the next stub number, and its keys let the
    /// public entry points drop a member they meet twice.
    /// </summary>
    private readonly Dictionary<string, string> _found = new(System.StringComparer.Ordinal);
    /// <summary>
    /// Grows in step with _found, so a key's position here equals the number in its stub's name.
    /// </summary>
    private readonly List<string> _keys = new();
    /// <summary>
    /// Sorted by ordinal key, so the refusals enumerate in the same order however the members were
    /// fed in.
    /// </summary>
    private readonly SortedDictionary<string, string> _skipped = new(System.StringComparer.Ordinal);

    public StubWriter(Compilation compilation)
    {
        _compilation = compilation;
    }

    /// <summary>The keys of the stubs written, by number: key i belongs to the method "Stub" + i.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>Why a member that was found has no stub, by key.</summary>
    public IReadOnlyDictionary<string, string> Skipped => _skipped;

    /// <summary>
    /// Holds method declarations only; the caller has to put them inside a type.
    /// </summary>
    public string Stubs => _stubs.ToString();

    /// <summary>
    /// The mode decides where the receiver comes from: "S" has none, "X" takes it from the first
    /// parameter, and any other mode reads an instance of the containing type. The mode is also
    /// part of what the key is built from.
    /// </summary>
    public void Method(string mode, IMethodSymbol method)
    {
        var key = BindingKeys.Method(mode, method);
        // A null key leaves no trace in either collection. For a repeated key the first outcome
        // stands, whether that was a stub or a refusal.
        if (key is null || _found.ContainsKey(key) || _skipped.ContainsKey(key))
        {
            return;
        }

        // Tested before MethodBody so that such an overload gets a throwing stub and not an entry
        // in Skipped. No owner is passed to Add, as the body names no type parameter and the stub
        // can stay non-generic.
        if (Unreachable(method) is { } unreachable)
        {
            Add(key, unreachable, null);
            return;
        }

        var body = MethodBody(mode, method, out var reason);
        var signature = method.Parameters.Select(p => p.Type).Append(method.ContainingType);
        // A reason from MethodBody wins; only without one are the parameter types, the containing
        // type and any non-void return type tested for dependence on a type argument. Passing the
        // owner makes the stub generic when that type is a generic definition.
        Add(key, body, reason ?? ByTypeArgument(method.ContainingType, method.ReturnsVoid ? signature : signature.Append(method.ReturnType)), method.ContainingType);
    }

    /// <summary>
    /// True for List&lt;T&gt; as declared and false for List&lt;int&gt;, whose original definition
    /// is a different symbol.
    /// </summary>
    public static bool IsGenericDefinition(INamedTypeSymbol type) => type.IsGenericType && SymbolEqualityComparer.Default.Equals(type, type.OriginalDefinition);

    // A generic stub serves every type argument, so each value it reads or pushes must take the same helper for all.
    private static string? ByTypeArgument(INamedTypeSymbol owner, IEnumerable<ITypeSymbol> types) =>
        IsGenericDefinition(owner) && types.Any(HostTypes.DependsOnTypeArgument) ? "the type argument decides how a value is read or pushed" : null;

    /// <summary>
    /// A body for an overload that takes a stack-only value (a span): no Lua value fits such a parameter, so the
    /// overload is never chosen; if it were, it says so rather than compiling a body that cannot work.
    /// </summary>
    private static string? Unreachable(IMethodSymbol method) =>
        method.Parameters.FirstOrDefault(p => p.Type.IsRefLikeType) is { } parameter
            ? $"        throw new global::LuaManager.Interop.LuaScriptException({SymbolDisplay.FormatLiteral($"a {parameter.Type.Name} cannot be passed from a script", true)});\n"
            : null;

    /// <summary>
    /// Builds a stub that reads each argument, creates the object and pushes it as the single
    /// result. It is stricter than MethodBody, which can handle ref, out and params array
    /// parameters.
    /// </summary>
    public void Constructor(IMethodSymbol constructor)
    {
        var key = BindingKeys.Constructor(constructor);
        if (key is null || _found.ContainsKey(key) || _skipped.ContainsKey(key))
        {
            return;
        }

        if (Unreachable(constructor) is { } unreachable)
        {
            Add(key, unreachable, null);
            return;
        }

        string? reason = null;
        var body = new StringBuilder();
        var arguments = new List<string>();
        // Constructor arguments start at stack slot 2; the generated body never reads slot 1.
        var index = 2;
        foreach (var parameter in constructor.Parameters)
        {
            if (parameter.RefKind != RefKind.None || parameter.IsParams)
            {
                reason = "a ref, out or params parameter in a constructor";
                break;
            }

            var read = Optional(parameter, StubExpressions.Read(parameter.Type, index), index, ref reason);
            if (read is null)
            {
                break;
            }

            arguments.Add(read);
            index++;
        }

        var type = constructor.ContainingType;
        // A reason found in the loop is kept. The text below is put together even for a refused
        // constructor, possibly with arguments missing, and Add then discards it.
        reason ??= type.IsAbstract ? "an abstract class" : Unnameable(constructor.Parameters.Select(p => p.Type).Append(type));
        body.AppendLine("        var top = global::LuaManager.LuaApi.lua_gettop(l);");
        body.AppendLine("        " + StubExpressions.Push(type, $"new {HostTypes.Name(type)}({string.Join(", ", arguments)})") + ";");
        body.AppendLine("        return 1;");
        Add(key, body.ToString(), reason);
    }

    /// <summary>
    /// Writes a stub that takes no arguments and pushes default(T). Only _found is checked, so a
    /// refused type that comes round again merely stores its reason once more.
    /// </summary>
    public void DefaultValue(ITypeSymbol type)
    {
        if (BindingKeys.DefaultValue(type) is not { } key || _found.ContainsKey(key))
        {
            return;
        }

        Add(key, $"        {StubExpressions.Push(type, $"default({HostTypes.Name(type)})")};\n        return 1;\n", Unnameable([type]));
    }

    /// <summary>The getter (and its read-only-view form) and, when the member can be written, the setter.</summary>
    public void Property(ISymbol member)
    {
        // The member must be a property or a field; any other symbol fails on this cast.
        var type = member is IPropertySymbol p ? p.Type : ((IFieldSymbol)member).Type;
        // Shared by the getter, the read-only form and the setter, so an unnameable type rules out
        // all of them at once.
        var reason = Unnameable([type, member.ContainingType]) ?? ByTypeArgument(member.ContainingType, [type]);
        var access = Access(member);
        // A property needs a public getter, whereas a field counts as readable without a look at
        // its accessibility.
        var readable = member is IFieldSymbol || member is IPropertySymbol { GetMethod.DeclaredAccessibility: Accessibility.Public };
        if (readable && BindingKeys.Member("G", member) is { } getter && !_found.ContainsKey(getter))
        {
            Add(getter, $"        {StubExpressions.Push(type, access)};\n        return 1;\n", reason, member.ContainingType);
            // The second stub boxes the value and pushes it through PushReadOnly under its own "R"
            // key. Being nested here, it relies on the getter's key check to avoid being written
            // twice.
            if (HostTypes.MayHoldCollection(type))
            {
                Add(BindingKeys.Member("R", member)!, $"        {Values}.PushReadOnly(l, (object){access});\n        return 1;\n", reason, member.ContainingType);
            }
        }

        // Null means the member can be assigned; otherwise this holds the reason it can't. The
        // text "not writable" doubles as a marker: the test below returns on it without recording
        // anything, while an init-only setter goes on to Add and appears in Skipped.
        var writable = member switch
        {
            IPropertySymbol { SetMethod: { DeclaredAccessibility: Accessibility.Public } set } => set.IsInitOnly ? "an init-only setter" : null,
            IPropertySymbol => "not writable",
            IFieldSymbol f => f.IsReadOnly || f.IsConst ? "not writable" : null,
            _ => "not writable",
        };
        if (writable == "not writable" || BindingKeys.Member("W", member) is not { } setter || _found.ContainsKey(setter))
        {
            return;
        }

        // The body is built before the reasons are weighed. The first reason that applies is
        // recorded: naming or type argument, then init-only, then a type that cannot be read from
        // slot 2.
        Add(setter, Setter(member, type), reason ?? writable ?? StubExpressions.Read(type, 2) switch { null => "a value type with no reader", _ => null }, member.ContainingType);
    }

    private string Setter(ISymbol member, ITypeSymbol type)
    {
        // The "default" text only keeps the string well formed when there is no reader. Property
        // passes a reason in that case, so Add drops the body.
        var read = StubExpressions.Read(type, 2) ?? "default";
        var owner = member.ContainingType;
        var name = Escape(member.Name);
        // A static member needs no receiver, yet its new value is still read from slot 2, as for
        // an instance member.
        if (member.IsStatic)
        {
            return $"        {HostTypes.Name(owner)}.{name} = {read};\n        return 0;\n";
        }

        // For a class the receiver is a reference, so assigning through it changes the object
        // itself and nothing has to be written back.
        if (!owner.IsValueType)
        {
            return $"        {TrustedSelf(owner)}.{name} = {read};\n        return 0;\n";
        }

        // The changed copy goes back into this userdata only: other copies of the value keep theirs.
        var writer = HostTypes.IsValueKind(owner) ? "WriteValue" : "WriteBoxed";
        // The struct goes into a local because C# rejects an assignment to a member of a struct
        // returned by a call. The local is changed and then stored back into slot 1.
        return $"        var self = {TrustedSelf(owner)};\n        self.{name} = {read};\n        {Values}.{writer}<{HostTypes.Name(owner)}>(l, 1, self);\n        return 0;\n";
    }

    private static string Access(ISymbol member) =>
        (member.IsStatic ? HostTypes.Name(member.ContainingType) : TrustedSelf(member.ContainingType)) + "." + Escape(member.Name);

    /// <summary>
    /// Builds the receiver expression for property and field stubs. IsValueKind is asked first
    /// because it picks out some types for their own reader; other structs take the boxed reader
    /// and classes the last one. Unlike ReadSelf, the generated call passes no slot number.
    /// </summary>
    private static string TrustedSelf(INamedTypeSymbol owner)
    {
        var reader = HostTypes.IsValueKind(owner) ? "ReadTrustedValue" : owner.IsValueType ? "ReadTrustedBoxed" : "ReadTrustedSelf";
        return $"{Values}.{reader}<{HostTypes.Name(owner)}>(l)";
    }

    /// <summary>
    /// The receiver expression for method stubs: the same three-way choice as TrustedSelf, but with
    /// other readers and with slot 1 spelled out.
    /// </summary>
    private static string ReadSelf(ITypeSymbol type)
    {
        var reader = HostTypes.IsValueKind(type) ? "ReadValue" : type.IsValueType ? "ReadBoxedSelf" : "ReadSelf";
        return $"{Values}.{reader}<{HostTypes.Name(type)}>(l, 1)";
    }

    /// <summary>
    /// Returns the stub's statements, or an empty string with a reason set. The generated code runs
    /// in a fixed order: argument count, struct receiver, locals for out, by-reference and list
    /// parameters, the call, list write-backs, the push of the result, the pushes of out values,
    /// and the return count.
    /// </summary>
    private string MethodBody(string mode, IMethodSymbol method, out string? reason)
    {
        reason = Refuse(mode, method);
        var body = new StringBuilder();
        var after = new StringBuilder();
        var pushes = new List<string>();
        // Emitted first because the default-value tests compare against the number of arguments
        // passed, and later pushes would raise the stack top.
        body.AppendLine("        var top = global::LuaManager.LuaApi.lua_gettop(l);");
        var skip = mode == "X" ? 1 : 0;
        string? self = null;
        // Waits for Refuse to pass, since that is what guarantees an "X" method has a first
        // parameter to look at.
        if (mode != "S" && reason is null)
        {
            var selfType = mode == "X" ? method.Parameters[0].Type : method.ContainingType;
            self = ReadSelf(selfType);
            // A struct receiver is read into a local ahead of everything else. A class receiver is
            // placed inside the call expression, so it is read after the by-reference locals
            // declared above the call.
            if (selfType.IsValueType)
            {
                body.AppendLine($"        var self = {self};");
                self = "self";
            }
        }

        var arguments = new List<string>();
        // An extension is called as a plain static method, so its receiver becomes the first
        // argument.
        if (mode == "X" && self is not null)
        {
            arguments.Add(self);
        }

        // The slot of the next script argument, counted apart from the parameter number. For an
        // "X" method (self, int a, out int b, int c), a comes from slot 2, b uses no slot and c
        // comes from slot 3.
        var index = mode == "S" ? 1 : 2;
        for (var i = skip; i < method.Parameters.Length && reason is null; i++)
        {
            var parameter = method.Parameters[i];
            var type = parameter.Type;
            var name = HostTypes.Name(type);
            var local = "p" + i.ToString(CultureInfo.InvariantCulture);
            // An out parameter consumes no script argument, so index stays put; its value is
            // pushed after the call as an extra result.
            if (parameter.RefKind == RefKind.Out)
            {
                body.AppendLine($"        {name} {local};");
                arguments.Add("out " + local);
                pushes.Add(StubExpressions.Push(type, local));
                continue;
            }

            // The call needs a variable to refer to, so the value is read into a local first. This
            // path skips Optional, so a declared default is not used.
            if (parameter.RefKind != RefKind.None)
            {
                var read = StubExpressions.Read(type, index);
                if (read is null)
                {
                    reason = "a by-reference parameter with no reader";
                    break;
                }

                body.AppendLine($"        {name} {local} = {read};");
                arguments.Add((parameter.RefKind == RefKind.Ref ? "ref " : "in ") + local);
                index++;
                continue;
            }

            // Takes the remaining arguments from this slot onwards. The index needs no advance
            // because C# allows params only on the last parameter.
            if (parameter.IsParams)
            {
                if (type is not IArrayTypeSymbol array)
                {
                    reason = "a params collection other than an array";
                    break;
                }

                arguments.Add($"{Values}.ReadRestTyped<{HostTypes.Name(array.ElementType)}>(l, {index})");
                continue;
            }

            string? value;
            // For a mutable list the read sits inside the argument as an assignment, which leaves
            // both the list and its original elements in locals for WriteBack after the call. Both
            // locals start as null because Optional may wrap the read in a conditional that skips
            // it, and C# would otherwise reject them as unassigned.
            if (HostTypes.TryListShape(type, out var element, out var mutable) && mutable)
            {
                var elementName = HostTypes.Name(element!);
                body.AppendLine($"        {name} {local} = null;");
                body.AppendLine($"        {elementName}[] original{i} = null;");
                value = $"({local} = {StubExpressions.Lists}.Read<{name}, {elementName}>(l, {index}, true, out original{i}))";
                after.AppendLine($"        {StubExpressions.Lists}.WriteBack<{elementName}>(l, {index}, {local}, original{i});");
            }
            else
            {
                value = StubExpressions.Read(type, index);
            }

            value = Optional(parameter, value, index, ref reason);
            if (value is null)
            {
                break;
            }

            arguments.Add(value);
            index++;
        }

        // The half-built text is thrown away here; the caller goes by the reason.
        if (reason is not null)
        {
            return string.Empty;
        }

        var call = Call(mode, method, self, arguments);
        if (method.ReturnsVoid)
        {
            body.AppendLine($"        {call};");
            body.Append(after);
        }
        else
        {
            // The result waits in a local so that the list write-backs run before anything is
            // pushed.
            body.AppendLine($"        var result = {call};");
            body.Append(after);
            body.AppendLine($"        {StubExpressions.Push(method.ReturnType, "result")};");
        }

        // Out values follow the result in parameter order.
        foreach (var push in pushes)
        {
            body.AppendLine($"        {push};");
        }

        // Must equal the number of pushes, since Lua takes that many values from the top of the
        // stack. A bool TryGet(key, out value) pushes two values and returns 2.
        var results = (method.ReturnsVoid ? 0 : 1) + pushes.Count;
        body.AppendLine($"        return {results.ToString(CultureInfo.InvariantCulture)};");
        return body.ToString();
    }

    /// <summary>
    /// Gives the first reason that rules a method out from its symbol alone, or null. Later steps
    /// lean on it: Call on the operator tables, MethodBody on the first parameter of an extension.
    /// </summary>
    private string? Refuse(string mode, IMethodSymbol method)
    {
        if (method.IsGenericMethod)
        {
            return "a generic method";
        }

        if (method.ReturnsByRef || method.ReturnsByRefReadonly)
        {
            return "a by-reference result";
        }

        if (method.MethodKind == MethodKind.UserDefinedOperator)
        {
            // Two operands select the binary table and any other count the unary one, so
            // op_Subtraction and op_UnaryNegation are each looked up in the right place.
            var arity = method.Parameters.Length;
            if (!(arity == 2 ? BinaryOperators : UnaryOperators).ContainsKey(method.MetadataName))
            {
                return "an operator with no C# form here";
            }
        }
        else if (method.MethodKind != MethodKind.Ordinary)
        {
            // Property accessors and conversion operators end up here, as their method kind is
            // neither ordinary nor a user-defined operator.
            return "an accessor or other special method";
        }

        if (mode == "X" && (method.Parameters.Length == 0 || method.Parameters[0].RefKind != RefKind.None))
        {
            return "an extension whose first parameter is by reference";
        }

        // Only [Obsolete(message, true)] counts, because a call to such a method would stop the
        // generated code from compiling. The forms without true merely warn.
        if (method.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true))
        {
            return "obsolete as an error";
        }

        var types = method.Parameters.Select(p => p.Type).Append(method.ContainingType);
        return Unnameable(method.ReturnsVoid ? types : types.Append(method.ReturnType));
    }

    /// <summary>
    /// Operators are written with their symbol, as C# does not allow op_Addition to be called by
    /// name: two arguments give (a + b), one gives (-a). Everything but mode "I" is called on the
    /// type's name.
    /// </summary>
    private string Call(string mode, IMethodSymbol method, string? self, List<string> arguments)
    {
        if (method.MethodKind == MethodKind.UserDefinedOperator)
        {
            return arguments.Count == 2
                ? $"({arguments[0]} {BinaryOperators[method.MetadataName]} {arguments[1]})"
                : $"({UnaryOperators[method.MetadataName]}{arguments[0]})";
        }

        var target = mode switch
        {
            "I" => self!,
            _ => HostTypes.Name(method.ContainingType),
        };
        return $"{target}.{Escape(method.Name)}({string.Join(", ", arguments)})";
    }

    /// <summary>
    /// Wraps a read so that a missing trailing argument takes the declared default. For slot 3 with
    /// default 5 the result is (top &gt;= 3 ? read : 5). An explicit nil counts towards top, so it
    /// goes to the reader and not to the default. A null return always comes with a reason.
    /// </summary>
    private static string? Optional(IParameterSymbol parameter, string? read, int index, ref string? reason)
    {
        if (read is null)
        {
            reason = "a parameter of a type with no reader";
            return null;
        }

        if (!parameter.HasExplicitDefaultValue)
        {
            return read;
        }

        var fallback = StubExpressions.Default(parameter);
        if (fallback is null)
        {
            reason = "a default value with no literal form";
            return null;
        }

        return $"(top >= {index.ToString(CultureInfo.InvariantCulture)} ? {read} : {fallback})";
    }

    private string? Unnameable(IEnumerable<ITypeSymbol> types) =>
        types.Any(t => !HostTypes.IsNameable(t, _compilation)) ? "a type the generated code cannot name" : null;

    /// <summary>
    /// Repeats a type parameter's constraints on the stub, since naming the owner with that
    /// parameter compiles only if they hold. The order follows C#: class, unmanaged or struct
    /// first, new() last. The narrower unmanaged is tested before struct, and new() is left out
    /// beside a value-type constraint, because C# forbids those pairs.
    /// </summary>
    private static string Constraints(ITypeParameterSymbol parameter)
    {
        var parts = new List<string>();
        if (parameter.HasReferenceTypeConstraint)
        {
            parts.Add("class");
        }

        if (parameter.HasUnmanagedTypeConstraint)
        {
            parts.Add("unmanaged");
        }
        else if (parameter.HasValueTypeConstraint)
        {
            parts.Add("struct");
        }

        if (parameter.HasNotNullConstraint)
        {
            parts.Add("notnull");
        }

        parts.AddRange(parameter.ConstraintTypes.Select(HostTypes.Name));
        if (parameter.HasConstructorConstraint && !parameter.HasValueTypeConstraint)
        {
            parts.Add("new()");
        }

        return parts.Count == 0 ? string.Empty : $"where {parameter.Name} : {string.Join(", ", parts)}";
    }

    private static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) == SyntaxKind.None ? name : "@" + name;

    /// <summary>Writes a stub; one of a generic definition's members is a generic method over the definition's type parameters.</summary>
    private void Add(string key, string body, string? reason, INamedTypeSymbol? owner = null)
    {
        // A refusal uses up no number, so the written stubs run from Stub0 without gaps.
        if (reason is not null)
        {
            _skipped[key] = reason;
            return;
        }

        // The number must be taken before the key is stored. Callers make sure the key is new: a
        // repeat would add to _keys without raising the count, and positions would no longer match
        // names.
        var name = "Stub" + _found.Count.ToString(CultureInfo.InvariantCulture);
        _found[key] = name;
        _keys.Add(key);
        var generic = owner is not null && IsGenericDefinition(owner);
        // For an owner with parameters TKey and TValue the declaration reads Stub7<TKey, TValue>,
        // and the constraint clauses follow on their own lines.
        var parameters = generic ? "<" + string.Join(", ", owner!.TypeParameters.Select(t => t.Name)) + ">" : string.Empty;
        _stubs.AppendLine($"    // {key}");
        _stubs.AppendLine($"    private static int {name}{parameters}(global::System.IntPtr l)");
        if (generic)
        {
            foreach (var clause in owner!.TypeParameters.Select(Constraints).Where(c => c.Length > 0))
            {
                _stubs.AppendLine("        " + clause);
            }
        }
        _stubs.AppendLine("    {");
        _stubs.Append(body);
        _stubs.AppendLine("    }");
        _stubs.AppendLine();
    }
}
