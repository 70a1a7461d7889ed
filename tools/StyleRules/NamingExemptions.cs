using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace StyleRules;

/// <summary>
/// Lets a name pass the naming rules (IDE1006) when it matches the pattern that .editorconfig
/// gives its files as <c>vorn_naming_exempt</c>: the names the game's scripts call by
/// (getEnter, CUBE_JUDGE, mLuaEnv) stay as they are without turning the rules off.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class NamingExemptions : DiagnosticSuppressor
{
    public const string OptionKey = "vorn_naming_exempt";

    private static readonly SuppressionDescriptor Exempt = new(
        "VORN0001", "IDE1006", "the name matches the exemption pattern of its files (" + OptionKey + " in .editorconfig)");

    private static readonly ConcurrentDictionary<string, Regex> Patterns = new();

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => ImmutableArray.Create(Exempt);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        foreach (var d in context.ReportedDiagnostics)
        {
            var tree = d.Location.SourceTree;
            if (tree is null) continue;
            if (!context.Options.AnalyzerConfigOptionsProvider.GetOptions(tree).TryGetValue(OptionKey, out var pattern) || pattern.Length == 0) continue;
            var name = tree.GetRoot(context.CancellationToken).FindToken(d.Location.SourceSpan.Start).ValueText;
            if (Patterns.GetOrAdd(pattern, p => new Regex(p, RegexOptions.CultureInvariant)).IsMatch(name))
                context.ReportSuppression(Suppression.Create(Exempt, d));
        }
    }
}
