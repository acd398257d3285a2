/*
 * Compares the script reference and editor annotations generated from the registered script types
 * with the checked-in copies, and checks that the reference names members the demo scripts rely
 * on. Both tests get their text from Generate, which runs the host module's initializer before it
 * reads the registry. When the environment variable is set, the comparison writes the file first
 * and then reads back what it has just written.
 */
using Vantorel.Scripting.Binding;

namespace Vantorel.Host.Tests.ScriptHost;

/// <summary>
/// The script authors' reference and editor annotations in docs/scripting are written from the bindings; this
/// keeps them in step. Run the tests with VANTOREL_WRITE_SCRIPT_API=1 to write them anew after an API change.
/// </summary>
public sealed class ScriptApiReferenceTests
{
    private static readonly string s_Docs = Path.Combine(DemoAssets.RepositoryRoot, "docs", "scripting");

    public static TheoryData<string> Files => ["api.md", "api.lua"];

    [Theory]
    [MemberData(nameof(Files))]
    public void TheCheckedInFileMatchesTheBindings(string file)
    {
        string expected = Generate(file);
        string path = Path.Combine(s_Docs, file);
        if (Environment.GetEnvironmentVariable("VANTOREL_WRITE_SCRIPT_API") == "1")
        {
            Directory.CreateDirectory(s_Docs);
            File.WriteAllText(path, expected);
        }

        Assert.True(File.Exists(path), $"{path} is missing; run the tests with VANTOREL_WRITE_SCRIPT_API=1 to write it.");
        // Compares the whole text ordinally, so even a changed line ending counts as out of date.
        Assert.True(File.ReadAllText(path) == expected,
            $"{path} is out of date with the script bindings; run the tests with VANTOREL_WRITE_SCRIPT_API=1 to write it anew.");
    }

    [Fact]
    public void TheReferenceCoversWhatTheDemoScriptsCall()
    {
        string reference = Generate("api.md");

        foreach (string member in new[] { "PlayUISound", "OpenUIForm", "GetStringForint", "SettingChildObjectGlyphonTextText", "LuaSetInit", "GetLuaPlayerPrefsHelper" })
        {
            Assert.Contains(member, reference);
        }
    }

    private static string Generate(string file)
    {
        // Naming a type does not run its module's initializer, but this call does, and repeating
        // it does nothing. The registry is therefore read only after that initializer, whichever
        // test runs first.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(GameEntry).Module.ModuleHandle);
        // Value kinds are filtered out because ValueTypes supplies them; without the filter one
        // could be listed twice.
        IEnumerable<ScriptTypeInfo> types = ScriptTypeRegistry.All
            .Where(b => b.Kind != ScriptTypeKind.Value)
            .Select(b => b.Info)
            .Concat(ScriptTypeRegistry.ValueTypes);
        return file.EndsWith(".md", StringComparison.Ordinal) ? ScriptApiDocs.WriteReference(types) : ScriptApiDocs.WriteAnnotations(types);
    }
}
