using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Kestrova.Analyzers;

/// <summary>
/// Keeps the alive check single. A destroyed game object or component is still a reference that is not null, so
/// <c>x is null</c>, <c>x is not null</c> and <c>x?.Member</c> on an engine object type (anything deriving from
/// Kestrova.Engine.Scenes.EngineObject) take a destroyed object for alive. Each is reported with what to write instead:
/// <c>x.IsAlive()</c> / <c>!x.IsAlive()</c>, or <c>(object?)x is null</c> where a real null is meant. The type that
/// defines what alive means (EngineObject itself) is not checked.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class AliveCheckAnalyzer : DiagnosticAnalyzer
{
    /// <summary><c>is null</c> and <c>is not null</c> on an engine object type.</summary>
    public const string DiagnosticId = "KES001";
    /// <summary><c>?.</c> on an engine object type.</summary>
    public const string ConditionalAccessId = "KES002";
    const string EngineObjectName = "Kestrova.Engine.Scenes.EngineObject";

    static readonly DiagnosticDescriptor kRule = Rule(DiagnosticId);
    static readonly DiagnosticDescriptor kConditionalRule = Rule(ConditionalAccessId);

    static DiagnosticDescriptor Rule(string id) => new(
        id,
        title: "Ask an engine object whether it is alive with IsAlive()",
        messageFormat: "'{0}' on the engine object type '{1}' does not see a destroyed object: write {2}",
        category: "Kestrova.AliveCheck",
        defaultSeverity: DiagnosticSeverity.Warning,
        isEnabledByDefault: true,
        description: "A destroyed game object or component is a reference that is not null. 'is null', 'is not null' " +
                     "and '?.' see only real nulls; x.IsAlive() (Kestrova.Engine.Scenes.AliveExtensions) sees both. " +
                     "Where a real null is meant on purpose, cast to object first: (object?)x is null.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(kRule, kConditionalRule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            INamedTypeSymbol? engineObject = start.Compilation.GetTypeByMetadataName(EngineObjectName);
            if (engineObject is null) return; // a compilation that does not see the engine has nothing to check
            start.RegisterSyntaxNodeAction(c => CheckIsPattern(c, engineObject), SyntaxKind.IsPatternExpression);
            start.RegisterSyntaxNodeAction(c => CheckConditionalAccess(c, engineObject), SyntaxKind.ConditionalAccessExpression);
        });
    }

    static void CheckIsPattern(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var node = (IsPatternExpressionSyntax)c.Node;
        bool negated;
        if (IsNullPattern(node.Pattern)) negated = false;
        else if (node.Pattern is UnaryPatternSyntax { RawKind: (int)SyntaxKind.NotPattern } not && IsNullPattern(not.Pattern)) negated = true;
        else return;
        if (!IsEngineObject(c, node.Expression, engineObject, out ITypeSymbol? type)) return;
        string subject = node.Expression.ToString();
        string fix = negated
            ? $"'{subject}.IsAlive()'"
            : $"'!{subject}.IsAlive()' (or '(object?){subject} is null' where a real null is meant)";
        c.ReportDiagnostic(Diagnostic.Create(kRule, node.GetLocation(), negated ? "is not null" : "is null", type!.Name, fix));
    }

    static void CheckConditionalAccess(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var node = (ConditionalAccessExpressionSyntax)c.Node;
        if (!IsEngineObject(c, node.Expression, engineObject, out ITypeSymbol? type)) return;
        string subject = node.Expression.ToString();
        // In a chain (a?.b?.c) the inner access starts with '.b': name it from the outer subject (a.b).
        for (SyntaxNode? up = node.Parent; subject.StartsWith(".") && up is not null; up = up.Parent)
        {
            if (up is ConditionalAccessExpressionSyntax outer && outer.WhenNotNull.Span.Contains(node.Span)) subject = outer.Expression + subject;
        }
        string fix = $"'if ({subject}.IsAlive()) {subject}{node.WhenNotNull}' or '{subject}.IsAlive() ? {subject}{node.WhenNotNull} : ...'";
        c.ReportDiagnostic(Diagnostic.Create(kConditionalRule, node.OperatorToken.GetLocation(), "?.", type!.Name, fix));
    }

    static bool IsNullPattern(PatternSyntax pattern) =>
        pattern is ConstantPatternSyntax { Expression: LiteralExpressionSyntax { RawKind: (int)SyntaxKind.NullLiteralExpression } };

    static bool IsEngineObject(SyntaxNodeAnalysisContext c, ExpressionSyntax expression, INamedTypeSymbol engineObject, out ITypeSymbol? type)
    {
        type = c.SemanticModel.GetTypeInfo(expression, c.CancellationToken).Type;
        if (type is null || InsideType(c, engineObject)) return false;
        for (ITypeSymbol? t = type is ITypeParameterSymbol p ? FirstClassConstraint(p) : type; t is not null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, engineObject)) return true;
        }
        return false;
    }

    static ITypeSymbol? FirstClassConstraint(ITypeParameterSymbol parameter)
    {
        foreach (ITypeSymbol constraint in parameter.ConstraintTypes)
        {
            if (constraint.TypeKind == TypeKind.Class) return constraint;
        }
        return null;
    }

    static bool InsideType(SyntaxNodeAnalysisContext c, INamedTypeSymbol type)
    {
        for (ISymbol? s = c.ContainingSymbol; s is not null; s = s.ContainingSymbol)
        {
            if (s is INamedTypeSymbol named && SymbolEqualityComparer.Default.Equals(named, type)) return true;
        }
        return false;
    }
}
