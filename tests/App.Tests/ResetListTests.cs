using System.CodeDom.Compiler;
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Xml.Linq;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// The reset list (tests/Shared/ResetList.cs) against the code: every static that can change
/// while the process runs is in it, and everything in it still exists. This project loads every
/// assembly of src/ and tools/, so the check lives here.
/// </summary>
[Collection("app")]
public sealed class ResetListTests
{
    /// <summary>The assemblies of the projects under src/ and tools/ of the solution, source generators aside.</summary>
    private static Assembly[] CodeAssemblies() =>
        XDocument.Load(RepoPaths.Path("Game.slnx")).Descendants("Project")
            .Select(p => (string)p.Attribute("Path")!)
            .Where(p => p.StartsWith("src/", StringComparison.Ordinal) || p.StartsWith("tools/", StringComparison.Ordinal))
            .Where(p => !File.ReadAllText(RepoPaths.Path(p)).Contains("<IsRoslynComponent>true</IsRoslynComponent>", StringComparison.Ordinal))
            .Select(p => Assembly.Load(Path.GetFileNameWithoutExtension(p)))
            .ToArray();

    /// <summary>
    /// A static field that can change: not read-only, or read-only but holding a collection that can
    /// be written. Arrays are left out: here they are constant tables (names, keys), and a table
    /// written at run time is a list or a dictionary.
    /// </summary>
    private static bool IsMutable(FieldInfo f) => !f.IsLiteral && (!f.IsInitOnly || IsWritableCollection(f.FieldType));

    private static bool IsWritableCollection(Type t)
    {
        if (t.IsArray || t == typeof(string)) return false;
        if (t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen" || t.Name.StartsWith("ReadOnly", StringComparison.Ordinal)) return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)) return true;
        var interfaces = t.IsInterface ? t.GetInterfaces().Append(t) : t.GetInterfaces();
        return typeof(ICollection).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t)
            || interfaces.Any(i => i.IsGenericType && i.GetGenericTypeDefinition() is var d
                                   && (d == typeof(ICollection<>) || d == typeof(IDictionary<,>) || d == typeof(ISet<>)));
    }

    // compiler-made types (lambda caches, iterators) and generated sources (Lua bindings, regexes)
    private static bool IsGenerated(Type t)
    {
        for (Type? at = t; at is not null; at = at.DeclaringType)
            if (at.IsDefined(typeof(CompilerGeneratedAttribute)) || at.IsDefined(typeof(GeneratedCodeAttribute))) return true;
        return false;
    }

    private static string Describe(FieldInfo f) => $"{f.DeclaringType!.FullName}.{ResetList.MemberName(f)}";

    [Fact]
    public void EveryMutableStaticOfTheCodeIsInTheList()
    {
        var missing = new List<string>();
        foreach (var assembly in CodeAssemblies())
            foreach (var type in assembly.GetTypes().Where(t => !IsGenerated(t)))
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsMutable(f) && !ResetList.Entries.Any(e => e.Assembly == assembly.GetName().Name && e.Type == type.FullName && ResetList.Covers(e, f)))
                        missing.Add($"{assembly.GetName().Name}: {Describe(f)} ({f.FieldType.Name})");
        Assert.True(missing.Count == 0,
            "statics that can change between test cases but are not in tests/Shared/ResetList.cs (restore, reset or keep them with a reason):\n"
            + string.Join("\n", missing));
    }

    [Fact]
    public void EveryEntryNamesStaticsThatExist()
    {
        var problems = new List<string>();
        foreach (var e in ResetList.Entries)
        {
            var type = ResetList.TypeOf(e);
            if (type is null) { problems.Add($"{e.Assembly}: no type {e.Type}"); continue; }
            var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            foreach (var m in e.Members.Where(m => m != "*"))
                if (!fields.Any(f => ResetList.MemberName(f) == m && !f.IsLiteral)) problems.Add($"{e.Type}: no static {m}");
            if (e.Kind == ResetList.Kind.Call && !type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic).Any(m => m.Name == e.Method))
                problems.Add($"{e.Type}: no static method {e.Method}");
            if (e.Kind == ResetList.Kind.Keep && string.IsNullOrWhiteSpace(e.Why)) problems.Add($"{e.Type}: kept without a reason");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void ResetAllPutsValuesAndContentsBack()
    {
        int timeout = HttpDownload.TimeoutMs;
        HttpDownload.TimeoutMs = timeout + 1;
        GameComponent.nameIdmap[int.MaxValue] = 1;
        var log = LogManager.GetInstance();
        ResetList.ResetAll();
        Assert.Equal(timeout, HttpDownload.TimeoutMs);
        Assert.False(GameComponent.nameIdmap.ContainsKey(int.MaxValue));
        Assert.NotSame(log, LogManager.GetInstance());
    }
}
