/*
 * Checks the content folder as plain text and parsed JSON, without running a script or loading a
 * scene. For scripts, one regex strips Lua comments and another picks out the CS chains;
 * CsProblems resolves each chain against CsRoot.Types and asks IsStaticMember about the name after
 * the type. A theory pins those rules down on short snippets before a fact applies them to the
 * script files. For templates and scenes, the recursive iterators ComponentNames and SilentButtons
 * walk the JSON tree. The facts over shipped content prefix each finding with its relative path
 * and assert that none remain.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// The shipped content against the code: every "CS" name a script reads is offered, and every
/// component type a template or scene names can be made. Both would otherwise fail only when
/// the line runs or the file loads.
/// </summary>
[Collection("app")]
public sealed partial class ContentLintTests
{
    private static readonly string Content = RepoPaths.Path("content");

    // CS followed by dotted names, not part of a longer name or a field access
    [GeneratedRegex(@"(?<![\w.])CS((?:\s*\.\s*[A-Za-z_]\w*)+)")]
    private static partial Regex CsChain();

    /// <summary>
    /// The block form has to come first: tried second, the line form would take only the first line
    /// of a block comment and leave the rest to be read as code. The back-reference \1 makes
    /// "--[==[" end only at "]==]", and Singleline lets the dot cross line breaks.
    /// </summary>
    [GeneratedRegex(@"--\[(=*)\[.*?\]\1\]|--[^\n]*", RegexOptions.Singleline)]
    private static partial Regex LuaComment();

    /// <summary>What is wrong with the "CS" names of a script text: one line per name that does not resolve.</summary>
    private static IEnumerable<string> CsProblems(string script)
    {
        // Keyed by the name scripts use after "CS."; two types offered under one name would make
        // ToDictionary throw.
        var offered = CsRoot.Types.ToDictionary(t => t.Name, t => t.Type);
        foreach (Match m in CsChain().Matches(LuaComment().Replace(script, "")))
        {
            // Group 1 starts with a dot, so the split yields an empty first entry that has to be
            // dropped. Trimming allows spaces around the dots: "CS . Engine . Time" gives "Engine"
            // and "Time".
            var parts = m.Groups[1].Value.Split('.', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // the longest offered type name the chain starts with; what follows is a static member
            int typeLength = Enumerable.Range(1, parts.Length).LastOrDefault(n => offered.ContainsKey(string.Join('.', parts[..n])));
            // LastOrDefault gives 0 when no prefix of the chain is an offered type, which is
            // unambiguous because the range starts at 1.
            if (typeLength == 0)
            {
                // A bare namespace such as CS.Engine is fine as long as some offered name lies
                // under it. The trailing dot keeps the match to whole parts, so "Eng" does not
                // pass because of "Engine.Time".
                var prefix = string.Join('.', parts) + ".";
                if (!offered.Keys.Any(k => k.StartsWith(prefix, StringComparison.Ordinal)))
                    yield return $"CS.{string.Join('.', parts)} is not offered";
                continue;
            }
            // The whole chain names a type, as in a constructor call, so there is no member to
            // look up.
            if (typeLength == parts.Length) continue;
            var type = offered[string.Join('.', parts[..typeLength])];
            // Only the first name after the type is checked. With "Engine.Time" offered,
            // CS.Engine.Time.deltaTime has three parts and a typeLength of 2, so the member is
            // parts[2], "deltaTime"; names further on belong to that member's value.
            var member = parts[typeLength];
            if (!IsStaticMember(type, member)) yield return $"CS.{string.Join('.', parts[..typeLength])} has no static member '{member}'";
        }
    }

    /// <summary>
    /// FlattenHierarchy brings in public statics declared on base classes, which GetMember would
    /// otherwise leave out for a derived type. Open generic methods do not count, nor do
    /// special-name methods such as property accessors; the property itself still matches, and so
    /// do enum values, being static fields.
    /// </summary>
    private static bool IsStaticMember(Type type, string name) =>
        type.GetMember(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Any(m => m is not MethodInfo { IsGenericMethodDefinition: true } && !(m is MethodInfo { IsSpecialName: true }));

    [Theory]
    [InlineData("local m = CS.UIManager.GetInstance()", "")]
    [InlineData("local v = CS.System.Numerics.Vector3(1, 2, 3) local dt = CS.Engine.Time.deltaTime", "")]
    [InlineData("local E = CS.Engine -- CS.NoSuchThing in a comment", "")]
    [InlineData("local s = CS.AuthcSessionType.Logic", "")]
    [InlineData("local m = CS.UIManager.GetInstanse()", "CS.UIManager has no static member 'GetInstanse'")]
    [InlineData("local f = CS.System.IO.File", "CS.System.IO.File is not offered")]
    [InlineData("local g = CS.Engine.GameObjekt('x')", "CS.Engine.GameObjekt is not offered")]
    public void ScriptNamesAreCheckedAgainstTheOfferedClasses(string script, string problem)
    {
        Assert.Equal(problem, string.Join(" | ", CsProblems(script)));
    }

    [Fact]
    public void EveryCsNameTheShippedScriptsUseIsOffered()
    {
        var scripts = Directory.GetFiles(Path.Combine(Content, "Encrypts"), "*.txt", SearchOption.AllDirectories);
        // With no files found the check below would pass without having looked at anything.
        Assert.NotEmpty(scripts);
        var problems = scripts.SelectMany(f => CsProblems(File.ReadAllText(f)).Select(p => Path.GetRelativePath(Content, f) + ": " + p));
        Assert.Empty(problems);
    }

    [Fact]
    public void EveryComponentTypeTheShippedTemplatesNameCanBeMade()
    {
        // Has to come before the TryFind calls, which look the names up among the known component
        // types.
        PlaceholderScene.RegisterComponentTypes();
        var files = Directory.GetFiles(Content, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".prefab", StringComparison.Ordinal) || f.EndsWith(".scene", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(files);
        var problems = new List<string>();
        foreach (var file in files)
            foreach (var name in ComponentNames(JsonNode.Parse(File.ReadAllText(file))))
                if (!ComponentTypes.TryFind(name, out _, out var problem))
                    problems.Add(Path.GetRelativePath(Content, file) + ": " + problem);
        Assert.Empty(problems);
    }

    [Fact]
    public void EveryButtonOfTheShippedTemplatesAndScenesClicks()
    {
        var files = Directory.GetFiles(Content, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".prefab", StringComparison.Ordinal) || f.EndsWith(".scene", StringComparison.Ordinal));
        var silent = files.SelectMany(f => SilentButtons(JsonNode.Parse(File.ReadAllText(f))).Select(n => Path.GetRelativePath(Content, f) + ": " + n));
        Assert.Empty(silent);
    }

    // the names of the objects with a button but no button sound, at any depth
    private static IEnumerable<string> SilentButtons(JsonNode? node)
    {
        // The button and its sound must sit on the same object: a ButtonSound on a parent or child
        // does not count.
        if (node is JsonObject o && o["components"] is JsonArray components)
        {
            var types = components.Select(c => c?["type"]?.GetValue<string>()).ToArray();
            if (types.Any(t => t is "Button" or "ButtonEx") && !types.Contains("ButtonSound")) yield return o["name"]?.GetValue<string>() ?? "?";
        }
        // Descends into every property value and array element, whatever its key, so nested
        // objects are found without knowing the file's layout. Plain values and JSON null end the
        // recursion.
        var children = node switch
        {
            JsonObject obj => obj.Select(p => p.Value),
            JsonArray a => a.AsEnumerable(),
            _ => Enumerable.Empty<JsonNode?>(),
        };
        foreach (var child in children)
            foreach (var n in SilentButtons(child)) yield return n;
    }

    // "type" of every component entry and "component" of every object reference, at any depth
    private static IEnumerable<string> ComponentNames(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["components"] is JsonArray components)
                    foreach (var c in components)
                        if (c?["type"]?.GetValue<string>() is { } type) yield return type;
                // An object counts as a component reference only with both a non-null "ref" and a
                // "component"; other uses of a "component" key are passed over.
                if (o["ref"] is not null && o["component"]?.GetValue<string>() is { } referenced) yield return referenced;
                // This also passes through "components" again, which is how references inside a
                // component's own fields are reached.
                foreach (var (_, child) in o)
                    foreach (var n in ComponentNames(child)) yield return n;
                break;
            case JsonArray a:
                foreach (var child in a)
                    foreach (var n in ComponentNames(child)) yield return n;
                break;
        }
    }
}
