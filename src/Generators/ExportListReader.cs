/*
 * Collects export list entries by walking every syntax tree for calls whose names look like entry
 * methods, then confirming each with the semantic model. For a confirmed call, ExportedClass
 * follows the fluent chain back to the Class call to learn the type, and AddEntries turns the
 * arguments into ExportedEntry objects through Names. Whatever cannot be resolved at compile time
 * yields no entry and no error. Each call in a chain is visited as a node of its own, so a chain
 * of three entry methods is traced back three times.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Embervale.Client.Generators;

/// <summary>
/// Finds the fluent export calls (<c>exports.Class&lt;T&gt;().Methods("A", "B")...</c>) in the compilation and reads
/// what they list. Only what the compiler can know is read: a class given by a type argument or <c>typeof</c> and
/// names that are constants. Anything else is left to the run-time compiler, which handles every entry.
/// </summary>
internal static class ExportListReader
{
    /// <summary>
    /// Compared with ToDisplayString results, so both names must match the declared types exactly;
    /// after a rename the reader would silently find nothing.
    /// </summary>
    private const string ClassExport = "LuaManager.LuaClassExport";
    private const string Registry = "LuaManager.LuaExportRegistry";

    /// <summary>
    /// A cheap filter on the written name that spares most calls a semantic lookup. A method
    /// missing here is ignored, and the matched name also becomes the entry's Kind.
    /// </summary>
    private static readonly HashSet<string> EntryMethods = new()
    {
        "Methods", "StaticMethods", "Properties", "ReadOnly", "StaticProperties", "StaticReadOnly", "Constructor", "Extensions", "Operators",
    };

    public static List<ExportedEntry> Read(Compilation compilation)
    {
        var entries = new List<ExportedEntry>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            // Created only when a call in this tree passes the name filter, then reused for the
            // rest of the tree.
            SemanticModel? model = null;
            foreach (var call in tree.GetRoot().DescendantNodes().OfType<InvocationExpressionSyntax>())
            {
                if (call.Expression is not MemberAccessExpressionSyntax access || !EntryMethods.Contains(access.Name.Identifier.Text))
                {
                    continue;
                }

                model ??= compilation.GetSemanticModel(tree);
                // Other types may have methods with the same names, so the bound method's
                // containing type decides.
                if (model.GetSymbolInfo(call).Symbol is not IMethodSymbol method || method.ContainingType.ToDisplayString() != ClassExport)
                {
                    continue;
                }

                if (ExportedClass(model, access.Expression) is { } type)
                {
                    AddEntries(model, call, method.Name, type, entries);
                    // A generic definition's values of any other type argument take the definition's own (generic) stubs.
                    if (type.IsUnboundGenericType)
                    {
                        // For typeof(Box<>) the call above adds entries for Box<object>, and this
                        // one adds the same names for Box<T>. OverObject leaves the definition
                        // unchanged because it is not an unbound type.
                        AddEntries(model, call, method.Name, type.OriginalDefinition, entries);
                    }
                }
            }
        }
        return entries;
    }

    private static void AddEntries(SemanticModel model, InvocationExpressionSyntax call, string kind, INamedTypeSymbol type, List<ExportedEntry> entries)
    {
        type = OverObject(type, model.Compilation);
        if (kind == "Constructor")
        {
            // One entry stands for the call whatever its arguments are, since they are not read.
            entries.Add(new ExportedEntry(type, kind, ".ctor", null));
            return;
        }

        var arguments = call.ArgumentList.Arguments;
        INamedTypeSymbol? helpers = null;
        var skip = 0;
        if (kind == "Extensions")
        {
            // The first argument must be a typeof naming the helper class; without it the names
            // that follow have no helpers to belong to, so the whole call is dropped.
            if (arguments.Count == 0 || arguments[0].Expression is not TypeOfExpressionSyntax typeOf || model.GetTypeInfo(typeOf.Type).Type is not INamedTypeSymbol found)
            {
                return;
            }

            helpers = found;
            skip = 1;
        }
        foreach (var entry in arguments.Skip(skip).SelectMany(a => Names(model, a.Expression, 0)))
        {
            var equals = entry.IndexOf('=');
            // An entry may rename its member: "area = GetArea" gives the host name "GetArea",
            // while "GetArea" alone is used as it stands.
            var host = equals < 0 ? entry : entry.Substring(equals + 1).Trim();
            entries.Add(new ExportedEntry(type, kind, host, helpers));
        }
    }

    /// <summary>
    /// The names an argument stands for: a constant, an array or collection of them (spreads included), or a
    /// read-only field initialised with one of those.
    /// </summary>
    private static IEnumerable<string> Names(SemanticModel model, ExpressionSyntax expression, int depth)
    {
        // Stops fields whose initialisers refer to each other from recursing forever. Every nested
        // array, spread or field step adds one, and nothing is read past depth 8.
        if (depth > 8)
        {
            return [];
        }

        // Tried first, as it covers literals, const fields, nameof and constant concatenations
        // alike; a constant that is null or not a string falls through.
        if (model.GetConstantValue(expression) is { HasValue: true, Value: string name })
        {
            return [name];
        }

        switch (expression)
        {
            case CollectionExpressionSyntax collection:
                return collection.Elements.SelectMany(e => e switch
                {
                    ExpressionElementSyntax item => Names(model, item.Expression, depth + 1),
                    SpreadElementSyntax spread => Names(model, spread.Expression, depth + 1),
                    _ => [],
                });
            case ArrayCreationExpressionSyntax { Initializer: { } initializer }:
                return initializer.Expressions.SelectMany(e => Names(model, e, depth + 1));
            case ImplicitArrayCreationExpressionSyntax implicitArray:
                return implicitArray.Initializer.Expressions.SelectMany(e => Names(model, e, depth + 1));
            // The bare braces of a field declared as string[] names = { "A", "B" }, which have no
            // creation expression around them.
            case InitializerExpressionSyntax initializer:
                return initializer.Expressions.SelectMany(e => Names(model, e, depth + 1));
        }

        // Only a read-only field is followed, because another could be reassigned after its
        // initialiser. A field from a compiled reference has no declaring syntax and gives no
        // names.
        if (model.GetSymbolInfo(expression).Symbol is IFieldSymbol { IsReadOnly: true } field)
        {
            foreach (var reference in field.DeclaringSyntaxReferences)
            {
                if (reference.GetSyntax() is VariableDeclaratorSyntax { Initializer.Value: { } value })
                {
                    // The field may be declared in another tree, and a semantic model answers only
                    // for its own, so the one for the initialiser's tree is fetched.
                    return Names(model.Compilation.GetSemanticModel(value.SyntaxTree), value, depth + 1);
                }
            }
        }

        return [];
    }

    /// <summary>The class an entry call belongs to, following the chain back to the registry's <c>Class</c> call.</summary>
    private static INamedTypeSymbol? ExportedClass(SemanticModel model, ExpressionSyntax receiver)
    {
        // For exports.Class<T>().Methods("A").Properties("B"), the Properties call starts with the
        // Methods call as receiver, steps to the Class call and stops there. A chain that begins
        // at a variable ends the loop and gives null.
        while (receiver is InvocationExpressionSyntax call && model.GetSymbolInfo(call).Symbol is IMethodSymbol method)
        {
            var owner = method.ContainingType.ToDisplayString();
            if (owner == Registry && method.Name == "Class")
            {
                return ClassOf(model, call, method);
            }

            if (owner != ClassExport || call.Expression is not MemberAccessExpressionSyntax access)
            {
                return null;
            }

            receiver = access.Expression;
        }
        return null;
    }

    private static INamedTypeSymbol? ClassOf(SemanticModel model, InvocationExpressionSyntax call, IMethodSymbol method)
    {
        // The type comes from Class<T>() or from Class(typeof(T)). A Type held in a variable gives
        // null, and so does a type parameter or an array, which is not a named type.
        var type = method.IsGenericMethod ? method.TypeArguments[0]
            : call.ArgumentList.Arguments.Count > 0 && call.ArgumentList.Arguments[0].Expression is TypeOfExpressionSyntax typeOf ? model.GetTypeInfo(typeOf.Type).Type
            : null;
        if (type is not INamedTypeSymbol named)
        {
            return null;
        }

        return named;
    }

    /// <summary>A generic definition's class table and document use its form over object; so do its first stubs.</summary>
    private static INamedTypeSymbol OverObject(INamedTypeSymbol type, Compilation compilation)
    {
        if (!type.IsUnboundGenericType)
        {
            return type;
        }

        var definition = type.OriginalDefinition;
        var objectType = compilation.GetSpecialType(SpecialType.System_Object);
        // Every type parameter is replaced by object, so Pair<,> becomes Pair<object, object>.
        // Construct has to be called on the definition, not on the unbound form.
        return definition.Construct(definition.TypeParameters.Select(_ => (ITypeSymbol)objectType).ToArray());
    }
}
