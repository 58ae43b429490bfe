/*
 * Compiles small C# samples in memory, runs AliveCheckAnalyzer over them and compares the findings
 * with the expected lines, ids and messages. Both tests go through Analyze, which pairs a sample
 * with the Engine source, fails if the two do not compile, and returns the findings sorted by
 * position. The samples are compiled but not executed, so what counts is their syntax and types.
 * Findings in the Engine text are not filtered out, so its own null checks must stay unflagged for
 * either test to pass.
 */
using System.Collections.Immutable;
using Kestrova.Analyzers;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Kestrova.Analyzers.Tests;

/// <summary>The alive-check analyzer on two small samples: one whose every line must be flagged, one where none may be.</summary>
public class AliveCheckAnalyzerTests
{
    // A stand-in for the engine's base type and one engine type, in the engine's namespace.
    const string Engine = """
        namespace Kestrova.Engine.Scenes
        {
            public abstract class EngineObject
            {
                internal bool mDestroyed;
                // The type that defines "alive" may look at real nulls.
                public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.mDestroyed;
            }
            public class GameObject : EngineObject { public string Name = ""; public GameObject? Parent; }
            public static class AliveExtensions
            {
                public static bool IsAlive<T>(this T? reference) where T : class =>
                    reference is EngineObject e ? !e.mDestroyed : reference is not null;
            }
        }
        """;

    const string MustBeFlagged = """
        using Kestrova.Engine.Scenes;
        class Sample
        {
            static string? Uses(GameObject? go, GameObject? other)
            {
                if (go is null) return null;                     // 1: is null
                if (other is not null) return other.Name;        // 2: is not null
                return go.Parent?.Name;                          // 3: ?. on GameObject
            }
            static bool Generic<T>(T? item) where T : GameObject => item is not null; // 4: on a type bound to an engine type
        }
        """;

    /// <summary>
    /// The condition with == and != would be true for any value, but it just has to compile: it
    /// pins down that these operators are left alone, as is ?. on a string.
    /// </summary>
    const string MustNotBeFlagged = """
        using Kestrova.Engine.Scenes;
        interface IShown { void Show(); }
        class Sample
        {
            static string? Uses(GameObject? go, string? text, IShown? panel, object? anything)
            {
                if (!go.IsAlive()) return null;
                if (text is null) return null;                   // not an engine type
                panel?.Show();                                   // an interface: the alive check is the caller's
                if (anything is not null) return text;           // object
                if ((object?)go is null) return null;            // a real null on purpose
                if (go == null || go != null) return text?.Trim();
                return go.Name;
            }
        }
        """;

    [Fact]
    public void Is_null_is_not_null_and_the_conditional_access_on_engine_types_are_flagged_with_what_to_write()
    {
        ImmutableArray<Diagnostic> found = Analyze(MustBeFlagged);
        // Roslyn counts lines from zero, hence the + 1: the check on go has index 5 and is
        // expected as 6.
        Assert.Equal(new[] { 6, 7, 8, 10 }, found.Select(d => d.Location.GetLineSpan().StartLinePosition.Line + 1));
        Assert.Equal(new[] { AliveCheckAnalyzer.DiagnosticId, AliveCheckAnalyzer.DiagnosticId, AliveCheckAnalyzer.ConditionalAccessId, AliveCheckAnalyzer.DiagnosticId },
            found.Select(d => d.Id));
        // The whole text is compared once; for the next two findings the suggested replacement is
        // enough, which must repeat the operand as written, such as go.Parent.
        Assert.Equal("'is null' on the engine object type 'GameObject' does not see a destroyed object: write '!go.IsAlive()' (or '(object?)go is null' where a real null is meant)",
            found[0].GetMessage());
        Assert.Contains("write 'other.IsAlive()'", found[1].GetMessage());
        Assert.Contains("'if (go.Parent.IsAlive()) go.Parent.Name'", found[2].GetMessage());
    }

    [Fact]
    public void Alive_checks_real_nulls_on_purpose_and_other_types_are_not_flagged()
    {
        Assert.Empty(Analyze(MustNotBeFlagged));
    }

    static ImmutableArray<Diagnostic> Analyze(string sample)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable);
        // The runtime lists its own assemblies in this property, so the samples compile against
        // the platform the tests run on.
        string[] platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        CSharpCompilation compilation = CSharpCompilation.Create("Sample",
            [CSharpSyntaxTree.ParseText(Engine, parse), CSharpSyntaxTree.ParseText(sample, parse)],
            platform.Select(p => MetadataReference.CreateFromFile(p)), options);
        // Code that does not compile may leave types unresolved and yield no findings, and the
        // test that expects none would then pass for the wrong reason. Warnings are let through.
        ImmutableArray<Diagnostic> errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray();
        Assert.True(errors.IsEmpty, string.Join("\n", errors));
        // Sorting by position lets the tests compare findings by index without relying on the
        // order in which the analysis reports them.
        return compilation.WithAnalyzers([new AliveCheckAnalyzer()]).GetAnalyzerDiagnosticsAsync().Result
            .Where(d => d.Id is AliveCheckAnalyzer.DiagnosticId or AliveCheckAnalyzer.ConditionalAccessId)
            .OrderBy(d => d.Location.SourceSpan.Start)
            .ToImmutableArray();
    }
}
