/*
 * Renders Lua annotations from the default export registry and checks them in three ways: against
 * the files on disk, by compiling each text in a Lua state, and by searching the joined text for
 * the exported classes, members and enums. Each test starts from LuaTypeAnnotations.Render, which
 * maps file names to contents. With the environment variable set, the first test rewrites the
 * folder and then compares as usual.
 */
using Embervale.Client.Tests.Support;
using LuaManager;

namespace Embervale.Client.Tests.LuaExports;

/// <summary>The language-server annotation files in docs/lua-types, generated from the export lists like the API document.</summary>
public sealed class LuaApiDocumentTypesTests : IDisposable
{
    private readonly ClientTestWorld _world = new();

    private static string Folder => RepositoryPaths.Combine("docs", "lua-types");

    public void Dispose() => _world.Dispose();

    // Regenerate with: EMBERVALE_WRITE_LUA_API=1 dotnet test tests/Embervale.Client.Tests --filter LuaApiDocument
    [Fact]
    public void TheAnnotationFilesMatchTheExportLists()
    {
        var expected = LuaTypeAnnotations.Render(LuaExportRegistry.Default);
        if (Environment.GetEnvironmentVariable("EMBERVALE_WRITE_LUA_API") == "1")
        {
            Directory.CreateDirectory(Folder);
            // Files that are no longer rendered must go, or the name comparison below would fail
            // even after regenerating.
            foreach (var stale in Directory.GetFiles(Folder, "*.lua").Where(f => !expected.ContainsKey(Path.GetFileName(f))))
            {
                File.Delete(stale);
            }

            foreach (var (name, text) in expected)
            {
                File.WriteAllText(Path.Combine(Folder, name), text);
            }
        }

        // The names are compared in sequence, so the ordinal sort here has to match the order of
        // the rendered keys. A missing folder counts as an empty list and fails as a plain
        // mismatch.
        var present = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.lua").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray() : [];
        Assert.Equal(expected.Keys.ToArray(), present);
        // CRLF is folded to LF, so a checkout with Windows line endings is not reported as
        // outdated. The name check above has already shown that each file exists.
        var outdated = expected.Where(f => File.ReadAllText(Path.Combine(Folder, f.Key)).Replace("\r\n", "\n", StringComparison.Ordinal) != f.Value).Select(f => f.Key).ToList();
        Assert.True(outdated.Count == 0, $"docs/lua-types is out of date ({string.Join(", ", outdated)}); regenerate it (see this test)");
    }

    [Fact]
    public void EveryAnnotationFileIsLuaTheGameStateCompiles()
    {
        using var env = LuaEnv.Create(_ => null);
        var l = env.State.Handle;
        foreach (var (name, text) in LuaTypeAnnotations.Render(LuaExportRegistry.Default))
        {
            // A successful load leaves the compiled chunk on the Lua stack. It is never run, and
            // restoring the saved top drops it before the next file.
            var top = LuaApi.lua_gettop(l);
            Assert.True(LuaEnv.Load(l, System.Text.Encoding.UTF8.GetBytes(text), "@" + name, out var error), $"{name}: {error}");
            LuaApi.lua_settop(l, top);
        }
    }

    [Fact]
    public void EveryExportedClassAndMemberIsAnnotated()
    {
        var text = string.Concat(LuaTypeAnnotations.Render(LuaExportRegistry.Default).Values);
        var missing = new List<string>();
        foreach (var export in LuaExportRegistry.Default.Classes.Values)
        {
            var compiled = LuaCompiledClass.For(export);
            var generic = export.Type.IsGenericTypeDefinition;
            Expect($"---@class {export.Path}");
            foreach (var name in compiled.Methods.Keys)
            {
                // Methods of a generic type definition are expected as fields with a function
                // type, those of other classes as function declarations such as "function
                // Path:Name(".
                Expect(generic ? $"---@field {name} fun(self: {export.Path}" : $"function {export.Path}:{name}(");
            }

            foreach (var name in compiled.StaticMethods.Keys)
            {
                Expect($"function {export.Path}.{name}(");
            }

            foreach (var name in compiled.Getters.Keys.Concat(compiled.StaticGetters.Keys))
            {
                // The trailing space stops a name from matching a longer one that starts with it,
                // as Time would match TimeScale.
                Expect($"---@field {name} ");
            }

            if (compiled.Constructor is not null)
            {
                Expect($"): {export.Path}\n");
            }

            // Gaps are collected instead of asserted one by one, so a single run reports them all.
            void Expect(string line)
            {
                if (!text.Contains(line, StringComparison.Ordinal))
                {
                    missing.Add($"{export.Path}: no \"{line.TrimEnd('\n')}\"");
                }
            }
        }

        foreach (var (path, _) in LuaExportRegistry.Default.Enums)
        {
            // The annotation must sit directly above the table it describes, so both lines are
            // searched as one string.
            if (!text.Contains($"---@enum {path}\n{path} = {{", StringComparison.Ordinal))
            {
                missing.Add($"enum {path}");
            }
        }

        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
