/*
 * Parses C# source into a syntax tree and reports the string and character literals that hold
 * Chinese, unless their place in the tree shows they are not meant for the player. ScanTree finds
 * the files and hands each to Scan, which offers every Chinese literal to the rules in Allowed;
 * one rule that applies is enough to let it pass. Nothing is compiled or resolved, so the rules go
 * by the spelling of methods, receivers, fields and types, and renaming one of these can change
 * the result. Comments are not nodes of the tree and so are never reported.
 */
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Lingmu.Game.Tests.Localization;

/// <summary>
/// Finds the string literals with Chinese characters in C# source that a player could read: every
/// one except the few kinds that are not texts for the player (see <see cref="Allowed"/>).
/// </summary>
public static partial class LiteralTextScan
{
    /// <summary>
    /// Line counts from 1, and Literal is the source text with its quotes, not the decoded value.
    /// </summary>
    public sealed record Finding(string File, int Line, string Literal);

    /// <summary>The kinds of literal that stay as they are, each with why.</summary>
    public static readonly IReadOnlyList<(string Kind, string Reason, Func<SyntaxNode, bool> Applies)> Allowed =
    [
        ("log call", "log lines keep fixed texts in every language: scripts and peers read them", OnLogCall),
        ("comparison", "a sheet's or store's own value compared in code (a sheet's Type \"武器\"), never shown from here", Compared),
        ("object name", "scripts and builders find objects by name; names never change", ObjectName),
        ("log text", "a line built only for the log, kept in a type named …LogLines or a member named …LogLine; the log keeps one language", InLogLines),
        ("match table", "words a field named …Matches holds to find in a sheet's names; the code only looks for them, never shows them", InMatchTable),
        ("pattern", "a regular expression matching a store's or peer's fixed text; a pattern is never shown", Pattern),
        ("sent value", "data a peer receives (a payment subject, a chat sender): its protocol fixes the text", Sent),
        ("bilingual", "a constant named …Bilingual, said in Chinese and English at once where no language is known yet (the window title, a second copy's message)", Bilingual),
    ];

    /// <summary>
    /// Matched by method name alone, whatever the receiver's type; Compared uses it only for a
    /// literal that is itself the argument.
    /// </summary>
    private static readonly HashSet<string> MatchMethods = new(StringComparer.Ordinal) { "StartsWith", "EndsWith", "Contains", "Equals", "IndexOf" };

    private static readonly HashSet<string> SentMethods = new(StringComparer.Ordinal) { "PostForm", "SendChatMessage" };

    /// <summary>
    /// A name here is not enough: OnLogCall also wants a receiver that looks like a log.
    /// </summary>
    private static readonly HashSet<string> LogMethods = new(StringComparer.Ordinal) { "Info", "Warning", "Error", "Debug", "Log", "LogWarning", "LogError" };

    private static readonly HashSet<string> NameMethods = new(StringComparer.Ordinal) { "Find", "FindChild", "FindDescendant", "CreateObject", "CreateChild" };

    /// <summary>Every player-readable Chinese literal of one file's source.</summary>
    public static IEnumerable<Finding> Scan(string file, string source)
    {
        // ParseText does not throw on broken code but returns a tree with errors in it, so even a
        // fragment can be scanned.
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        foreach (var node in root.DescendantNodes())
        {
            string? text = node switch
            {
                LiteralExpressionSyntax l when l.IsKind(SyntaxKind.StringLiteralExpression) || l.IsKind(SyntaxKind.CharacterLiteralExpression) || l.IsKind(SyntaxKind.Utf8StringLiteralExpression) => l.Token.ValueText,
                InterpolatedStringExpressionSyntax i => string.Concat(i.Contents.OfType<InterpolatedStringTextSyntax>().Select(t => t.TextToken.ValueText)),
                _ => null,
            };
            // Each piece of a concatenation is judged alone, so a rule that needs the whole text
            // has to climb the tree for it, as Bilingual does.
            if (text is null || !Han().IsMatch(text) || Allowed.Any(a => a.Applies(node)))
                continue;
            // Roslyn counts lines from 0.
            var line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
            yield return new Finding(file, line, node.ToString());
        }
    }

    /// <summary>The findings of every .cs file under the folders, with paths relative to <paramref name="root"/> and '/' separated.</summary>
    public static List<Finding> ScanTree(string root, params string[] folders)
    {
        var findings = new List<Finding>();
        foreach (var folder in folders)
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Forward slashes make the findings read alike on every platform and let the two
                // folder checks below work on Windows as well.
                var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
                // Build output is left out, since obj can hold generated sources that nobody
                // edits.
                if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal))
                    continue;
                findings.AddRange(Scan(relative, File.ReadAllText(path)));
            }
        return findings;
    }

    /// <summary>The repository's root: the folder holding Lingmu.slnx above the test's output.</summary>
    public static string RepositoryRoot()
    {
        // Climbs from the test's output folder; Parent is null at the top of the drive, which ends
        // the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lingmu.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no Lingmu.slnx above " + AppContext.BaseDirectory);
    }

    // Inside the arguments of Log.Info(...), _log.Warning(...), MyDebug.Log(...) and the like.
    private static bool OnLogCall(SyntaxNode node)
    {
        // Looks at every enclosing call and not just the nearest, so a literal inside a
        // concatenation or a nested call within a log argument passes too.
        foreach (var invocation in node.Ancestors().OfType<InvocationExpressionSyntax>())
        {
            // In _log?.Warning(...) the call itself holds only ".Warning", and the receiver sits
            // on the conditional access around it. A bare call such as Log("…") yields two empty
            // strings and matches nothing.
            var (receiver, method) = invocation.Expression switch
            {
                MemberAccessExpressionSyntax m => (m.Expression.ToString(), m.Name.Identifier.ValueText),
                // log?.Warning(...)
                MemberBindingExpressionSyntax b when invocation.Parent is ConditionalAccessExpressionSyntax c => (c.Expression.ToString(), b.Name.Identifier.ValueText),
                _ => ("", ""),
            };
            if (LogMethods.Contains(method)
                && (receiver.EndsWith("log", StringComparison.OrdinalIgnoreCase) || receiver.Contains("MyDebug", StringComparison.Ordinal)))
                return true;
        }
        return false;
    }

    // An operand of == or !=, a case label, an "is" pattern or a switch arm's pattern, or what
    // name.StartsWith(…), name.Contains(…) and the like look for.
    private static bool Compared(SyntaxNode node)
    {
        // Only the direct parent counts. In s switch { "武器" => "剑" } the first literal sits in a
        // constant pattern and passes; the second is the arm's result and is reported.
        var parent = node.Parent;
        return parent switch
        {
            BinaryExpressionSyntax b => b.IsKind(SyntaxKind.EqualsExpression) || b.IsKind(SyntaxKind.NotEqualsExpression),
            CaseSwitchLabelSyntax => true,
            ConstantPatternSyntax => true,
            ArgumentSyntax { Parent: ArgumentListSyntax { Parent: InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax m } } } => MatchMethods.Contains(m.Name.Identifier.ValueText),
            _ => false,
        };
    }

    // Anywhere in a type named …LogLines, or in a method, property or field named …LogLine.
    private static bool InLogLines(SyntaxNode node) =>
        node.Ancestors().Any(a => a switch
        {
            BaseTypeDeclarationSyntax t => t.Identifier.ValueText.EndsWith("LogLines", StringComparison.Ordinal),
            MethodDeclarationSyntax m => m.Identifier.ValueText.EndsWith("LogLine", StringComparison.Ordinal),
            PropertyDeclarationSyntax p => p.Identifier.ValueText.EndsWith("LogLine", StringComparison.Ordinal),
            VariableDeclaratorSyntax v => v.Identifier.ValueText.EndsWith("LogLine", StringComparison.Ordinal),
            _ => false,
        });

    // In the initializer of a field named …Matches.
    private static bool InMatchTable(SyntaxNode node) =>
        node.Ancestors().OfType<VariableDeclaratorSyntax>().Any(v => v.Parent?.Parent is FieldDeclarationSyntax
            && v.Identifier.ValueText.EndsWith("Matches", StringComparison.Ordinal));

    // [GeneratedRegex("…")] or new Regex("…").
    private static bool Pattern(SyntaxNode node) => node.Parent switch
    {
        AttributeArgumentSyntax { Parent: AttributeArgumentListSyntax { Parent: AttributeSyntax a } } => a.Name.ToString() is "GeneratedRegex" or "GeneratedRegexAttribute",
        ArgumentSyntax { Parent: ArgumentListSyntax { Parent: ObjectCreationExpressionSyntax o } } => o.Type.ToString() is "Regex" or "System.Text.RegularExpressions.Regex",
        _ => false,
    };

    // Inside the arguments of a call that sends to a peer.
    private static bool Sent(SyntaxNode node) =>
        node.Ancestors().OfType<ArgumentListSyntax>().Any(list => list.Parent is InvocationExpressionSyntax call && (call.Expression switch
        {
            MemberAccessExpressionSyntax m => m.Name.Identifier.ValueText,
            MemberBindingExpressionSyntax b => b.Name.Identifier.ValueText,
            IdentifierNameSyntax i => i.Identifier.ValueText,
            _ => "",
        }) is var name && SentMethods.Contains(name));

    // The initializer of a const named …Bilingual whose whole text holds Chinese and English words.
    private static bool Bilingual(SyntaxNode node)
    {
        // The nearest declarator must be a const field: a local constant has a different
        // grandparent node and is refused, as is a field without an initializer.
        if (node.Ancestors().OfType<VariableDeclaratorSyntax>().FirstOrDefault() is not { Initializer: { } init } v
            || v.Parent?.Parent is not FieldDeclarationSyntax field
            || !field.Modifiers.Any(SyntaxKind.ConstKeyword)
            || !v.Identifier.ValueText.EndsWith("Bilingual", StringComparison.Ordinal))
            return false;
        // The scan meets "灵木" + " Lingmu" as two literals, and the first has no English of its
        // own. Joining the initializer's literals gives "灵木 Lingmu", so both halves pass or fail
        // together. AndSelf covers an initializer that is a single literal.
        var whole = string.Concat(init.Value.DescendantNodesAndSelf().OfType<LiteralExpressionSyntax>().Select(l => l.Token.ValueText));
        return Han().IsMatch(whole) && Latin().IsMatch(whole);
    }

    /// <summary>
    /// The literal has to be an argument itself, in any position; one built by concatenation has
    /// another parent and is reported. The "is var name" part always matches and only names the
    /// switch's result for the lookup after it.
    /// </summary>
    private static bool ObjectName(SyntaxNode node) =>
        node.Parent is ArgumentSyntax { Parent: ArgumentListSyntax { Parent: InvocationExpressionSyntax call } }
        && (call.Expression switch
        {
            MemberAccessExpressionSyntax m => m.Name.Identifier.ValueText,
            IdentifierNameSyntax i => i.Identifier.ValueText,
            _ => "",
        }) is var name && NameMethods.Contains(name);

    /// <summary>
    /// Covers the block U+4E00 to U+9FFF; a literal of full-width punctuation alone, such as "：",
    /// does not match and is not reported.
    /// </summary>
    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}")]
    private static partial Regex Han();

    /// <summary>
    /// Two letters in a row are needed, so "A级" does not count as holding English while "灵木 Lingmu"
    /// does.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z]{2,}")]
    private static partial Regex Latin();
}
