using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Velmora.Engine;

namespace Velmora.Analyzers.Tests;

public sealed class EngineObjectNullCheckAnalyzerTests
{
    // Each row is one test of a value in the game's code; the second column is what the analyzer says, if anything.
    [Theory]
    [InlineData("go == null", null)]
    [InlineData("go != null", null)]
    [InlineData("go is null", "'is null' on the engine object 'go'")]
    [InlineData("go is not null", "'is not null' on the engine object 'go'")]
    [InlineData("go is { } found", "'is { }' on the engine object 'go'")]
    [InlineData("go is not { }", "'is not { }' on the engine object 'go'")]
    // A component is an engine object too.
    [InlineData("image is null", "'is null' on the engine object 'image'")]
    [InlineData("(image ?? other) == null", "'??' on the engine object 'image'")]
    // Patterns that test more than presence, and other types, are left alone.
    [InlineData("go is { activeSelf: true }", null)]
    [InlineData("word is null", null)]
    [InlineData("word is { } w", null)]
    public void Null_tests_of_engine_objects_use_the_overloaded_operator(string test, string? expected)
    {
        // Protects the rule of docs/engine.md: a destroyed object must never pass for a live one.
        var diagnostics = Analyze($"var result = {test};");
        if (expected is null)
        {
            Assert.Empty(diagnostics);
            return;
        }
        var found = Assert.Single(diagnostics);
        Assert.Equal(EngineObjectNullCheckAnalyzer.Id, found.Id);
        Assert.Contains(expected, found.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    [Fact]
    public void A_coalescing_assignment_to_an_engine_object_is_refused()
    {
        // ??= keeps a destroyed object in the field instead of replacing it.
        var found = Assert.Single(Analyze("go ??= other!.gameObject;"));
        Assert.Contains("'??=' on the engine object 'go'", found.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private static ImmutableArray<Diagnostic> Analyze(string statement)
    {
        var source = $$"""
            using Velmora.Engine;
            using Velmora.Engine.UI;
            public static class Probe
            {
                public static void Run(GameObject? go, Image? image, Image? other, string? word)
                {
                    {{statement}}
                }
            }
            """;
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(path => MetadataReference.CreateFromFile(path))
            .Append(MetadataReference.CreateFromFile(typeof(EngineObject).Assembly.Location));
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
        Assert.True(errors.Length == 0, string.Join('\n', errors.Select(e => e.ToString())));
        return compilation.WithAnalyzers([new EngineObjectNullCheckAnalyzer()]).GetAnalyzerDiagnosticsAsync().GetAwaiter().GetResult();
    }
}
