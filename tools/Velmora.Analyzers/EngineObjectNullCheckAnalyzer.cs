using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Velmora.Analyzers;

/// <summary>
/// An engine object is tested for null with <c>==</c> or <c>!=</c>, which treat a destroyed object as
/// null. <c>is null</c>, <c>is not null</c>, <c>is { }</c>, <c>??</c> and <c>??=</c> look at the reference only and let
/// a destroyed object through, so they are refused on engine objects (docs/engine.md, "Null checks").
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineObjectNullCheckAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "VEL0001";

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Engine objects are tested with == null",
        "'{0}' on the engine object '{1}' sees only the reference, so a destroyed object passes it: compare with == null or != null, which treat a destroyed object as null",
        "Usage",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true,
        description: "EngineObject overloads == so that a destroyed object compares equal to null; patterns and ?? bypass the overload.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => [Rule];

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName("Velmora.Engine.EngineObject");
            if (engineObject is null)
                return;
            start.RegisterOperationAction(c =>
            {
                var test = (IIsPatternOperation)c.Operation;
                var word = test.Pattern switch
                {
                    IConstantPatternOperation p when IsNull(p.Value) => "is null",
                    INegatedPatternOperation { Pattern: IConstantPatternOperation p } when IsNull(p.Value) => "is not null",
                    IRecursivePatternOperation p when IsEmpty(p) => "is { }",
                    INegatedPatternOperation { Pattern: IRecursivePatternOperation p } when IsEmpty(p) => "is not { }",
                    _ => null,
                };
                if (word is not null && Derives(test.Value.Type, engineObject))
                    c.ReportDiagnostic(Diagnostic.Create(Rule, test.Syntax.GetLocation(), word, test.Value.Syntax.ToString()));
            }, OperationKind.IsPattern);
            start.RegisterOperationAction(c =>
            {
                var coalesce = (ICoalesceOperation)c.Operation;
                if (Derives(coalesce.Value.Type, engineObject))
                    c.ReportDiagnostic(Diagnostic.Create(Rule, coalesce.Syntax.GetLocation(), "??", coalesce.Value.Syntax.ToString()));
            }, OperationKind.Coalesce);
            start.RegisterOperationAction(c =>
            {
                var assignment = (ICoalesceAssignmentOperation)c.Operation;
                if (Derives(assignment.Target.Type, engineObject))
                    c.ReportDiagnostic(Diagnostic.Create(Rule, assignment.Syntax.GetLocation(), "??=", assignment.Target.Syntax.ToString()));
            }, OperationKind.CoalesceAssignment);
        });
    }

    private static bool IsNull(IOperation value) =>
        value.ConstantValue is { HasValue: true, Value: null }
        || value is IConversionOperation { Operand.ConstantValue: { HasValue: true, Value: null } };

    // "{ }" tests only that the value is there (a name may be given to it).
    private static bool IsEmpty(IRecursivePatternOperation pattern) =>
        pattern.PropertySubpatterns.IsEmpty && pattern.DeconstructionSubpatterns.IsEmpty
        && SymbolEqualityComparer.Default.Equals(pattern.MatchedType, pattern.InputType);

    private static bool Derives(ITypeSymbol? type, INamedTypeSymbol engineObject)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t, engineObject))
                return true;
        }
        return false;
    }
}
