using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LuaBindGen;

/// <summary>
/// Writes the Lua bindings of the classes in CsRoot.Types: for every offered type one registrar
/// that hands each public constructor, method group, property, field, indexer and operator to
/// the runtime as a Lua C function. Overloads are told apart by the Lua types of the arguments,
/// strictly first (an integer for an integer parameter), then loosely. Members that cannot cross
/// (generic methods, pointers, spans, reflection) are left out.
/// </summary>
[Generator]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.SyntaxProvider.CreateSyntaxProvider(
            static (node, _) => node is VariableDeclaratorSyntax { Identifier.Text: "Types" } v
                && v.Parent?.Parent is FieldDeclarationSyntax { Parent: ClassDeclarationSyntax { Identifier.Text: "CsRoot" } },
            static (ctx, ct) => Emitter.Run((VariableDeclaratorSyntax)ctx.Node, ctx.SemanticModel))
            .Where(static r => r is not null);
        context.RegisterSourceOutput(lists, static (spc, files) =>
        {
            foreach (var (name, text) in files!) spc.AddSource(name, text);
        });
    }
}

internal enum Kind { Bool, Int, Float, String, Enum, Table, Function, Any, Class, Delegate, Struct, Boxed, Ref, Nullable, Unsupported }

internal sealed class TypeInfo
{
    public Kind Kind;
    public string Name = "";
    public int StructIndex = -1;
    public TypeInfo? Inner;
    public string? DelegateHelper;
}

internal sealed class Param
{
    public IParameterSymbol Symbol = null!;
    public TypeInfo Type = null!;
    public bool IsOut => Symbol.RefKind == RefKind.Out;
    public bool IsRef => Symbol.RefKind == RefKind.Ref;
    public bool IsParams => Symbol.IsParams;
    public bool IsOptional => Symbol.HasExplicitDefaultValue || Symbol.IsOptional;
}

internal sealed class Candidate
{
    public IMethodSymbol Method = null!;
    public List<Param> Params = new();
    public TypeInfo? Return;
    public bool Indexer;
    public bool IsCtor => Method.MethodKind == MethodKind.Constructor;
    public List<Param> LuaParams => Params.Where(p => !p.IsOut).ToList();
}

internal sealed class Emitter
{
    private static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    private static readonly Dictionary<string, string> Operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private static readonly Dictionary<string, string> OperatorSymbols = new()
    {
        ["op_Addition"] = "+", ["op_Subtraction"] = "-", ["op_Multiply"] = "*", ["op_Division"] = "/",
        ["op_Modulus"] = "%", ["op_UnaryNegation"] = "-", ["op_Equality"] = "==", ["op_LessThan"] = "<",
        ["op_LessThanOrEqual"] = "<=",
    };

    private readonly Dictionary<ITypeSymbol, int> _offered = new(SymbolEqualityComparer.Default);
    private readonly List<(int Parent, string Name, int Index)> _nested = new();
    private StringBuilder _sb = new();
    private int _fn;
    private Dictionary<string, string> _delegates = new();
    private StringBuilder _helpers = new();
    // what each offered type binds, for the scripting reference: "kind|text" or "kind|text|note" lines
    private List<string> _doc = new();

    public static ImmutableArray<(string, string)>? Run(VariableDeclaratorSyntax declarator, SemanticModel model)
    {
        if (declarator.Initializer?.Value is not { } init) return null;
        var elements = init switch
        {
            ArrayCreationExpressionSyntax a => a.Initializer?.Expressions,
            ImplicitArrayCreationExpressionSyntax a => a.Initializer.Expressions,
            CollectionExpressionSyntax c => SeparatedListOf(c),
            _ => null,
        };
        if (elements is null) return null;
        var types = new List<INamedTypeSymbol>();
        var names = new List<string>();
        foreach (var e in elements)
        {
            var typeOf = e.DescendantNodesAndSelf().OfType<TypeOfExpressionSyntax>().FirstOrDefault();
            if (typeOf is null || model.GetTypeInfo(typeOf.Type).Type is not INamedTypeSymbol t) return null;
            types.Add(t);
            // the script-visible name, as the list's helpers give it: Game(t) is the simple name,
            // Nested(t) the outer type's simple name and its own, Lib(t) the full name, a pair names it itself
            names.Add(e switch
            {
                InvocationExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.Text: "Game" } } => t.MetadataName,
                InvocationExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.Text: "Nested" } } when t.ContainingType is { } outer
                    => outer.MetadataName + "." + t.MetadataName,
                TupleExpressionSyntax tuple when model.GetConstantValue(tuple.Arguments[0].Expression).Value is string literal => literal,
                _ => (t.ContainingNamespace.IsGlobalNamespace ? "" : t.ContainingNamespace.ToDisplayString() + ".") + t.MetadataName,
            });
        }
        var em = new Emitter();
        for (int i = 0; i < types.Count; i++) em._offered[types[i]] = i;
        // a nested type whose outer type is offered is reached through the outer class object
        var parents = types.Select(t => t.ContainingType is { } outer && em._offered.TryGetValue(outer, out int p) ? p : -1).ToArray();
        for (int i = 0; i < types.Count; i++)
            if (parents[i] >= 0) em._nested.Add((parents[i], types[i].MetadataName, i));
        var files = ImmutableArray.CreateBuilder<(string, string)>();
        var registrars = new StringBuilder();
        var nameList = new StringBuilder();
        var byName = new StringBuilder();
        var references = new StringBuilder();
        for (int i = 0; i < types.Count; i++)
        {
            string cls = "CsBinding" + i + "_" + Sanitize(types[i].Name);
            files.Add((cls + ".g.cs", em.EmitType(types[i], i, cls)));
            registrars.Append($"            case {i}: {cls}.Register(t); break;\n");
            references.Append($"            {i} => {cls}.Reference,\n");
            nameList.Append("        ").Append(Lit(names[i])).Append(",\n");
        }
        foreach (var g in Enumerable.Range(0, types.Count).GroupBy(i => types[i].MetadataName))
        {
            byName.Append($"            case {Lit(g.Key)}:\n");
            foreach (int i in g) byName.Append($"                if (t == typeof({types[i].ToDisplayString(Fq)})) return {i};\n");
            byName.Append("                return -1;\n");
        }
        // by index and by name, so that creating an environment loads none of the offered types
        files.Add(("CsBindings.g.cs", Header + @"
namespace VornGameFrame;

/// <summary>The offered types by index and by name, apart from CsRoot so that using them loads none of the types.</summary>
[global::System.CodeDom.Compiler.GeneratedCode(""LuaBindGen"", ""1.0"")]
internal static class CsBindings
{
    internal const int TypeCount = " + types.Count + @";

    /// <summary>The script-visible name of each offered type, in the order of <see cref=""Types""/>.</summary>
    internal static readonly string[] Names =
    {
" + nameList + @"    };

    /// <summary>The offered type each one is nested in, or -1 for a type reached by its name from ""CS"".</summary>
    internal static readonly int[] Parents = { " + string.Join(", ", parents) + @" };

    /// <summary>Runs the generated registrar of offered type <paramref name=""index""/>.</summary>
    internal static void Register(int index, LuaTypeBuilder t)
    {
        switch (index)
        {
" + registrars + @"            default: throw new global::System.ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>What offered type <paramref name=""index""/> binds, as ""kind|text"" lines (the scripting reference).</summary>
    internal static string[] Reference(int index) => index switch
    {
" + references + @"        _ => throw new global::System.ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>Position of an offered type in <see cref=""Types""/>, or -1.</summary>
    internal static int IndexOf(global::System.Type t)
    {
        switch (t.Name)
        {
" + byName + @"            default: return -1;
        }
    }
}
"));
        return files.ToImmutable();
    }

    private static IEnumerable<ExpressionSyntax> SeparatedListOf(CollectionExpressionSyntax c)
        => c.Elements.OfType<ExpressionElementSyntax>().Select(e => e.Expression);

    private const string Header = "// <auto-generated/> Lua bindings of the offered classes, written by tools/LuaBindGen.\n#nullable disable\n#pragma warning disable\n";

    private static string Sanitize(string s) => new string(s.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());

    // ---- type classification -------------------------------------------------------------

    private TypeInfo Classify(ITypeSymbol t, bool asParam)
    {
        var info = new TypeInfo { Name = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Fq) };
        if (IsReflection(t) && !(asParam && IsSystemType(t))) { info.Kind = Kind.Unsupported; return info; }
        if (t is IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IDynamicTypeSymbol || t.IsRefLikeType || !Accessible(t))
        { info.Kind = Kind.Unsupported; return info; }
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: info.Kind = Kind.Bool; return info;
            case SpecialType.System_SByte: case SpecialType.System_Byte: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Int32: case SpecialType.System_UInt32: case SpecialType.System_Int64: case SpecialType.System_UInt64:
            case SpecialType.System_Char:
                info.Kind = Kind.Int; return info;
            case SpecialType.System_Single: case SpecialType.System_Double: case SpecialType.System_Decimal:
                info.Kind = Kind.Float; return info;
            case SpecialType.System_String: info.Kind = Kind.String; return info;
            case SpecialType.System_Object: info.Kind = Kind.Any; return info;
            case SpecialType.System_IntPtr: case SpecialType.System_UIntPtr: info.Kind = Kind.Unsupported; return info;
        }
        if (IsSystemType(t)) { info.Kind = asParam ? Kind.Class : Kind.Unsupported; return info; }
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n)
        {
            var inner = Classify(n.TypeArguments[0], asParam);
            info.Kind = inner.Kind == Kind.Unsupported ? Kind.Unsupported : Kind.Nullable;
            info.Inner = inner;
            return info;
        }
        if (t.TypeKind == TypeKind.Enum) { info.Kind = Kind.Enum; return info; }
        string full = t.OriginalDefinition.ToDisplayString();
        if (full == "NLua.LuaTable") { info.Kind = Kind.Table; return info; }
        if (full == "NLua.LuaFunction") { info.Kind = Kind.Function; return info; }
        if (t.TypeKind == TypeKind.Delegate)
        {
            if (asParam)
            {
                info.DelegateHelper = DelegateHelper((INamedTypeSymbol)t, info.Name);
                if (info.DelegateHelper is null) { info.Kind = Kind.Unsupported; return info; }
            }
            info.Kind = Kind.Delegate;
            return info;
        }
        if (t.IsValueType)
        {
            if (_offered.TryGetValue(t, out int idx) && t.IsUnmanagedType) { info.Kind = Kind.Struct; info.StructIndex = idx; }
            else info.Kind = Kind.Boxed;
            return info;
        }
        info.Kind = Kind.Ref;
        return info;
    }

    private static bool IsSystemType(ITypeSymbol t) => t.ToDisplayString() == "System.Type";

    private static bool IsReflection(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol a) return IsReflection(a.ElementType);
        if (t is INamedTypeSymbol n && n.TypeArguments.Any(IsReflection)) return true;
        for (var b = t; b is not null; b = b.BaseType)
        {
            var name = b.ToDisplayString();
            if (name == "System.Reflection.MemberInfo" || name == "System.Reflection.Assembly" || name == "System.Reflection.Module"
                || name == "System.Reflection.ParameterInfo" || name == "System.AppDomain" || name == "System.RuntimeTypeHandle"
                || name == "System.RuntimeMethodHandle" || name == "System.RuntimeFieldHandle")
                return true;
        }
        var ns = t.ContainingNamespace?.ToDisplayString() ?? "";
        return ns.StartsWith("System.Reflection", StringComparison.Ordinal) || ns.StartsWith("System.Runtime.InteropServices", StringComparison.Ordinal);
    }

    private static bool Accessible(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol a) return Accessible(a.ElementType);
        if (t is INamedTypeSymbol n)
        {
            for (var c = n; c is not null; c = c.ContainingType)
                if (c.DeclaredAccessibility != Accessibility.Public) return false;
            return n.TypeArguments.All(Accessible);
        }
        return t is not IErrorTypeSymbol;
    }

    // a Lua function becomes this delegate through one of the error-routing adapters
    private string? DelegateHelper(INamedTypeSymbol d, string name)
    {
        if (_delegates.TryGetValue(name, out var existing)) return existing;
        var invoke = d.DelegateInvokeMethod;
        if (invoke is null || invoke.Parameters.Any(p => p.RefKind != RefKind.None) || !Accessible(d)) return null;
        var ps = invoke.Parameters.Select(p => p.Type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Fq)).ToList();
        if (ps.Concat(new[] { invoke.ReturnType.ToDisplayString(Fq) }).Any(s => s.Contains("*"))) return null;
        if (invoke.Parameters.Any(p => p.Type.IsRefLikeType || p.Type is IPointerTypeSymbol) || invoke.ReturnType.IsRefLikeType) return null;
        string adapter;
        if (invoke.ReturnsVoid)
        {
            if (ps.Count > 3) return null;
            adapter = ps.Count == 0 ? "global::VornGameFrame.LuaAction" : "global::VornGameFrame.LuaAction<" + string.Join(", ", ps) + ">";
        }
        else
        {
            if (ps.Count > 2) return null;
            adapter = "global::VornGameFrame.LuaFunc<" + string.Join(", ", ps.Concat(new[] { invoke.ReturnType.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Fq) })) + ">";
        }
        string helper = "Dlg" + _delegates.Count;
        _delegates[name] = helper;
        _helpers.Append($@"
    private static {name} {helper}(IntPtr L, LuaBinder b, int i)
    {{
        var fn = LuaBind.ToFunction(L, b, i);
        if (fn != null) return new {name}(new {adapter} {{ Function = fn }}.CallFunction);
        return LuaBind.ToObj<{name}>(L, b, i);
    }}
");
        return helper;
    }

    // ---- checks, reads and pushes by kind ----------------------------------------------------

    private static string Check(TypeInfo t, string i, bool strict) => t.Kind switch
    {
        Kind.Bool => $"LuaBind.IsBool(L, {i})",
        Kind.Int => strict ? $"LuaBind.IsInt(L, {i})" : $"LuaBind.IsNum(L, {i})",
        Kind.Float => strict ? $"LuaBind.IsFloat(L, {i})" : $"LuaBind.IsNum(L, {i})",
        Kind.String => strict ? $"LuaBind.IsStr(L, {i})" : $"LuaBind.IsStrLoose(L, {i})",
        Kind.Enum => $"LuaBind.IsEnum<{t.Name}>(L, b, {i})",
        Kind.Table => $"LuaBind.IsTable(L, {i})",
        Kind.Function => $"LuaBind.IsFunction(L, {i})",
        Kind.Any => "true",
        Kind.Class => $"LuaBind.IsClass(L, {i})",
        Kind.Delegate => $"LuaBind.IsDelegate<{t.Name}>(L, b, {i})",
        Kind.Struct => $"LuaBind.IsStruct<{t.Name}>(L, b, {i}, {t.StructIndex})",
        Kind.Boxed => $"LuaBind.IsBoxed<{t.Name}>(L, b, {i})",
        Kind.Ref => $"LuaBind.IsObj<{t.Name}>(L, b, {i})",
        Kind.Nullable => $"(LuaBind.IsNil(L, {i}) || {Check(t.Inner!, i, strict)})",
        _ => "false",
    };

    private static string Read(TypeInfo t, string i) => t.Kind switch
    {
        Kind.Bool => $"LuaBind.ToBool(L, {i})",
        Kind.Int => $"unchecked(({t.Name})LuaBind.ToLong(L, {i}))",
        Kind.Float => $"(({t.Name})LuaBind.ToDouble(L, {i}))",
        Kind.String => $"LuaBind.ToStr(L, {i})",
        Kind.Enum => $"LuaBind.ToEnum<{t.Name}>(L, b, {i})",
        Kind.Table => $"LuaBind.ToTable(L, b, {i})",
        Kind.Function => $"LuaBind.ToFunction(L, b, {i})",
        Kind.Any => $"LuaBind.ToAny(L, b, {i})",
        Kind.Class => $"LuaBind.ToClass(L, {i})",
        Kind.Delegate => $"{t.DelegateHelper}(L, b, {i})",
        Kind.Struct => $"LuaBind.ToStruct<{t.Name}>(L, b, {i}, {t.StructIndex})",
        Kind.Boxed => $"LuaBind.ToBoxed<{t.Name}>(L, b, {i})",
        Kind.Ref => $"LuaBind.ToObj<{t.Name}>(L, b, {i})",
        Kind.Nullable => $"(LuaBind.IsNil(L, {i}) ? default({t.Name}) : ({t.Name}){Read(t.Inner!, i)})",
        _ => "default",
    };

    private static string Push(TypeInfo t, string v) => t.Kind switch
    {
        Kind.Bool => $"LuaBind.PushBool(L, {v});",
        Kind.Int => $"LuaBind.PushLong(L, unchecked((long){v}));",
        Kind.Float => $"LuaBind.PushDouble(L, (double){v});",
        Kind.String => $"LuaBind.PushStr(L, {v});",
        Kind.Enum => $"LuaBind.PushEnum<{t.Name}>(L, b, {v});",
        Kind.Table or Kind.Function => $"LuaBind.PushLua(L, b, {v});",
        Kind.Any => $"LuaBind.PushAny(L, b, {v});",
        Kind.Struct => $"LuaBind.PushStruct<{t.Name}>(L, b, {t.StructIndex}, {v});",
        Kind.Boxed => $"LuaBind.PushBoxed<{t.Name}>(L, b, {v});",
        Kind.Delegate or Kind.Ref => $"LuaBind.PushObj(L, b, {v});",
        Kind.Nullable => $"{{ var nv = {v}; if (nv.HasValue) {{ {Push(t.Inner!, "nv.Value")} }} else LuaBind.PushNil(L); }}",
        _ => "LuaBind.PushNil(L);",
    };

    // ---- members ----------------------------------------------------------------------------

    private static bool Usable(ISymbol m)
        => m.DeclaredAccessibility == Accessibility.Public && !m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute")
           && m.Name != "GetType";

    private Candidate? CandidateOf(IMethodSymbol m)
    {
        if (!Usable(m) || m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly) return null;
        var c = new Candidate { Method = m };
        foreach (var p in m.Parameters)
        {
            var t = Classify(p.Type, asParam: true);
            if (t.Kind == Kind.Unsupported) return null;
            if (p.IsParams && (p.Type is not IArrayTypeSymbol arr || Classify(arr.ElementType, true).Kind == Kind.Unsupported)) return null;
            // out and ref values go back to Lua as extra results
            if (p.RefKind is RefKind.Out or RefKind.Ref && Classify(p.Type, false).Kind == Kind.Unsupported) return null;
            c.Params.Add(new Param { Symbol = p, Type = t });
        }
        if (!m.ReturnsVoid && m.MethodKind != MethodKind.Constructor)
        {
            c.Return = Classify(m.ReturnType, asParam: false);
            if (c.Return.Kind == Kind.Unsupported) return null;
        }
        return c;
    }

    private string EmitType(INamedTypeSymbol type, int index, string cls)
    {
        _sb = new StringBuilder();
        _helpers = new StringBuilder();
        _delegates = new Dictionary<string, string>();
        _fn = 0;
        _doc = new List<string>();
        var reg = new StringBuilder();
        string typeName = type.ToDisplayString(Fq);
        string shown = type.Name;
        bool isStruct = _offered.ContainsKey(type) && type.IsValueType && type.TypeKind != TypeKind.Enum && type.IsUnmanagedType;
        bool boxed = type.IsValueType && !isStruct;
        if (isStruct) reg.Append($"        t.Struct<{typeName}>();\n");
        foreach (var (parent, name, child) in _nested)
            if (parent == index)
            {
                reg.Append($"        t.Nested({Lit(name)}, {child});\n");
                _doc.Add("nested|" + name);
            }

        // collect members, most derived first; a base member with the same signature is hidden
        var methods = new Dictionary<string, List<IMethodSymbol>>();
        var statics = new Dictionary<string, List<IMethodSymbol>>();
        var ops = new Dictionary<string, List<IMethodSymbol>>();
        var props = new Dictionary<string, ISymbol>();
        var staticProps = new Dictionary<string, ISymbol>();
        var seen = new HashSet<string>();
        var indexers = new List<IPropertySymbol>();
        for (var t = type; t is not null; t = t.BaseType)
        {
            bool declaring = SymbolEqualityComparer.Default.Equals(t, type);
            foreach (var m in t.GetMembers())
            {
                if (!Usable(m)) continue;
                if (type.IsStatic && !m.IsStatic) continue;
                // statics of generic bases (Singleton<T>.GetInstance) reach the derived class; others only from the type itself
                if (m.IsStatic && !declaring && t.SpecialType == SpecialType.System_Object) continue;
                if (m.IsStatic && !declaring && (t.SpecialType == SpecialType.System_ValueType || t.SpecialType == SpecialType.System_Enum)) continue;
                switch (m)
                {
                    case IMethodSymbol ms when ms.MethodKind == MethodKind.Ordinary:
                        if (!seen.Add(Signature(ms))) break;
                        Add(ms.IsStatic ? statics : methods, ms.Name, ms);
                        break;
                    case IMethodSymbol ms when ms.MethodKind == MethodKind.UserDefinedOperator && declaring && Operators.TryGetValue(ms.Name, out var meta):
                        Add(ops, meta, ms);
                        break;
                    case IPropertySymbol ps when ps.IsIndexer:
                        if (!ps.IsStatic && seen.Add("this[" + string.Join(",", ps.Parameters.Select(p => p.Type.ToDisplayString())) + "]")) indexers.Add(ps);
                        break;
                    case IPropertySymbol ps:
                        var pdict = ps.IsStatic ? staticProps : props;
                        if (!pdict.ContainsKey(ps.Name) && !methods.ContainsKey(ps.Name)) pdict[ps.Name] = ps;
                        break;
                    case IFieldSymbol fs when !fs.IsImplicitlyDeclared:
                        if (type.TypeKind == TypeKind.Enum && fs.IsConst)
                        {
                            reg.Append($"        t.Constant({Lit(fs.Name)}, {typeName}.{Esc(fs.Name)});\n");
                            _doc.Add("const|" + fs.Name + " = " + fs.ConstantValue);
                            break;
                        }
                        if (type.TypeKind == TypeKind.Enum) break;
                        var fdict = fs.IsStatic ? staticProps : props;
                        if (!fdict.ContainsKey(fs.Name)) fdict[fs.Name] = fs;
                        break;
                }
            }
        }

        // constructors
        if (!type.IsStatic && !type.IsAbstract && type.TypeKind != TypeKind.Enum && type.TypeKind != TypeKind.Interface)
        {
            var ctors = type.InstanceConstructors.Select(CandidateOf).Where(c => c is not null).Cast<Candidate>().ToList();
            if (ctors.Count > 0)
            {
                string f = EmitGroup(shown + ".new", ctors, typeName, index, isStruct, boxed, GroupKind.Ctor);
                reg.Append($"        t.Constructor(&{f});\n");
                foreach (var c in ctors) _doc.Add("new|(" + DocParams(c) + ")");
            }
        }
        foreach (var kv in methods.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var cands = kv.Value.Select(CandidateOf).Where(c => c is not null).Cast<Candidate>().ToList();
            if (cands.Count == 0) continue;
            string f = EmitGroup(shown + "." + kv.Key, cands, typeName, index, isStruct, boxed, GroupKind.Instance);
            reg.Append($"        t.Method({Lit(kv.Key)}, &{f});\n");
            foreach (var c in cands.Where(c => !EveryObjectHas(c.Method))) _doc.Add("method|" + kv.Key + "(" + DocParams(c) + ")" + DocResults(c));
        }
        foreach (var kv in statics.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var cands = kv.Value.Select(CandidateOf).Where(c => c is not null).Cast<Candidate>().ToList();
            if (cands.Count == 0) continue;
            string f = EmitGroup(shown + "." + kv.Key, cands, typeName, index, isStruct, boxed, GroupKind.Static);
            reg.Append($"        t.Static({Lit(kv.Key)}, &{f});\n");
            foreach (var c in cands) _doc.Add("static|" + kv.Key + "(" + DocParams(c) + ")" + DocResults(c));
        }
        foreach (var kv in ops.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var cands = kv.Value.Select(CandidateOf).Where(c => c is not null).Cast<Candidate>().ToList();
            if (cands.Count == 0) continue;
            string f = EmitGroup(shown + "." + kv.Key, cands, typeName, index, isStruct, boxed, kv.Key == "__eq" ? GroupKind.Equality : GroupKind.Operator);
            reg.Append($"        t.MetaMethod({Lit(kv.Key)}, &{f});\n");
            foreach (var c in cands) _doc.Add("op|" + kv.Key + "(" + DocParams(c) + ")" + DocResults(c));
        }
        if (indexers.Count > 0)
        {
            var gets = indexers.Where(p => p.GetMethod is { } g && Usable(g)).Select(p => CandidateOf(p.GetMethod!)).Where(c => c is not null).Cast<Candidate>().ToList();
            var sets = indexers.Where(p => p.SetMethod is { } s && Usable(s) && !s.IsInitOnly).Select(p => CandidateOf(p.SetMethod!)).Where(c => c is not null).Cast<Candidate>().ToList();
            foreach (var c in gets.Concat(sets)) c.Indexer = true;
            string g = gets.Count > 0 ? EmitGroup(shown + ".get_Item", gets, typeName, index, isStruct, boxed, GroupKind.Instance) : "null";
            string s = sets.Count > 0 ? EmitGroup(shown + ".set_Item", sets, typeName, index, isStruct, boxed, GroupKind.Instance) : "null";
            if (g != "null") reg.Append($"        t.Method(\"get_Item\", &{g});\n");
            if (s != "null") reg.Append($"        t.Method(\"set_Item\", &{s});\n");
            bool stringKeys = indexers.Any(p => Classify(p.Parameters[0].Type, true).Kind is Kind.String or Kind.Any);
            reg.Append($"        t.Indexer({(g == "null" ? "null" : "&" + g)}, {(s == "null" ? "null" : "&" + s)}, {(stringKeys ? "true" : "false")});\n");
            foreach (var c in gets) _doc.Add("index|[" + DocParams(c) + "]" + DocResults(c) + (sets.Count > 0 ? "" : "|read only"));
        }
        foreach (var kv in props.OrderBy(k => k.Key, StringComparer.Ordinal)) EmitProperty(reg, shown, kv.Value, typeName, index, isStruct, boxed, false);
        foreach (var kv in staticProps.OrderBy(k => k.Key, StringComparer.Ordinal)) EmitProperty(reg, shown, kv.Value, typeName, index, isStruct, boxed, true);

        return Header + $@"using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VornGameFrame;

[global::System.CodeDom.Compiler.GeneratedCode(""LuaBindGen"", ""1.0"")]
internal static unsafe class {cls}
{{
    internal static readonly string[] Reference =
    {{
{string.Concat(_doc.Distinct().Select(d => "        " + Lit(d) + ",\n"))}    }};

    internal static void Register(LuaTypeBuilder t)
    {{
        t.Bind(typeof({typeName}));
{reg}    }}
{_sb}{_helpers}}}
";
    }

    private static readonly SymbolDisplayFormat Short = SymbolDisplayFormat.MinimallyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    // Equals, GetHashCode and ToString of every object are said once in the reference, not per type
    private static bool EveryObjectHas(IMethodSymbol m)
        => m.Name switch
        {
            "Equals" => m.Parameters.Length == 1 && m.Parameters[0].Type.SpecialType == SpecialType.System_Object,
            "GetHashCode" or "ToString" => m.Parameters.Length == 0,
            _ => false,
        };

    private static string DocType(ITypeSymbol t) => t.ToDisplayString(Short);

    private static string DocParams(Candidate c) => string.Join(", ", c.LuaParams.Select(p =>
        (p.IsParams ? "..." : "") + p.Symbol.Name + ": " + DocType(p.IsParams && p.Symbol.Type is IArrayTypeSymbol a ? a.ElementType : p.Symbol.Type)
        + (p.IsOptional && !p.IsParams ? "?" : "")));

    // out and ref values come back after the return value
    private static string DocResults(Candidate c)
    {
        var results = new List<string>();
        if (c.Return is not null) results.Add(DocType(c.Method.ReturnType));
        results.AddRange(c.Params.Where(p => p.IsOut || p.IsRef).Select(p => DocType(p.Symbol.Type)));
        return results.Count == 0 ? "" : " → " + string.Join(", ", results);
    }

    private static void Add(Dictionary<string, List<IMethodSymbol>> d, string key, IMethodSymbol m)
    {
        if (!d.TryGetValue(key, out var list)) d[key] = list = new List<IMethodSymbol>();
        list.Add(m);
    }

    private static string Signature(IMethodSymbol m)
        => (m.IsStatic ? "static " : "") + m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString())) + ")";

    private static string Lit(string s) => SymbolDisplay.FormatLiteral(s, true);

    private static string Esc(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private enum GroupKind { Instance, Static, Ctor, Operator, Equality }

    private string SelfLine(string typeName, int index, bool isStruct, bool boxed, string member, bool getter)
    {
        string fail = $"return LuaBind.BadSelf(L, b, {Lit(member)}, {(getter ? "true" : "false")});";
        if (isStruct) return $"ref var self = ref LuaBind.SelfStruct<{typeName}>(L, b, {index});\n        if (Unsafe.IsNullRef(ref self)) {fail}";
        if (boxed) return $"ref var self = ref LuaBind.SelfBoxed<{typeName}>(L, b);\n        if (Unsafe.IsNullRef(ref self)) {fail}";
        return $"var self = LuaBind.Self<{typeName}>(L, b);\n        if (self == null) {fail}";
    }

    private string Wrap(string body)
    {
        string name = "F" + _fn++;
        _sb.Append($@"
    [UnmanagedCallersOnly(CallConvs = new[] {{ typeof(CallConvCdecl) }})]
    private static int {name}(IntPtr L)
    {{
        int r;
        try {{ r = {name}Body(L); }}
        catch (Exception e) {{ r = LuaBind.Caught(L, e); }}
        return r >= 0 ? r : LuaBind.Raise(L);
    }}

    private static int {name}Body(IntPtr L)
    {{
        var b = LuaBind.B(L);
{body}
    }}
");
        return name;
    }

    private string EmitGroup(string member, List<Candidate> cands, string typeName, int index, bool isStruct, bool boxed, GroupKind kind)
    {
        bool instance = kind == GroupKind.Instance && !cands[0].Method.IsStatic;
        // the first Lua argument: after self, or after the class object of a constructor call
        int first = instance || kind == GroupKind.Ctor ? 2 : 1;
        var body = new StringBuilder();
        if (instance) body.Append("        ").Append(SelfLine(typeName, index, isStruct, boxed, member, false)).Append('\n');
        body.Append($"        int n = LuaBind.Top(L) - {first - 1};\n");
        // fewer parameters first, specific types before object
        var ordered = cands.OrderBy(c => c.LuaParams.Count).ThenBy(c => c.LuaParams.Count(p => p.Type.Kind == Kind.Any)).ToList();
        // a second, loose pass only where it can differ: numbers and texts
        bool multi = (ordered.Count > 1 || ordered.Any(c => c.LuaParams.Any(p => p.IsOptional || p.IsParams)))
            && ordered.Any(c => c.LuaParams.Any(p => p.Type.Kind is Kind.Int or Kind.Float or Kind.String || p.Type.Inner?.Kind is Kind.Int or Kind.Float or Kind.String));
        foreach (bool strict in multi ? new[] { true, false } : new[] { ordered.Count > 1 })
            foreach (var c in ordered) EmitCandidate(body, c, first, strict, kind, typeName);
        if (kind == GroupKind.Equality) body.Append("        LuaBind.PushBool(L, false);\n        return 1;");
        else body.Append($"        return LuaBind.NoMatch(L, b, {Lit(member)}, {first});");
        return Wrap(body.ToString());
    }

    private void EmitCandidate(StringBuilder body, Candidate c, int first, bool strict, GroupKind kind, string typeName)
    {
        var lua = c.LuaParams;
        int required = lua.TakeWhile(p => !p.IsOptional && !p.IsParams).Count();
        bool hasParams = lua.Count > 0 && lua[lua.Count - 1].IsParams;
        int fixedMax = hasParams ? lua.Count - 1 : lua.Count;
        for (int k = required; k <= fixedMax; k++)
        {
            bool withRest = hasParams && k == fixedMax;
            var conds = new List<string>();
            string arity = kind == GroupKind.Operator || kind == GroupKind.Equality
                ? $"n >= {k}" : withRest ? $"n >= {k}" : $"n == {k}";
            conds.Add(arity);
            for (int j = 0; j < k; j++)
            {
                string chk = Check(lua[j].Type, (first + j).ToString(), strict);
                if (chk != "true") conds.Add(chk);
            }
            string restCheck = "";
            if (withRest)
            {
                var elem = Classify(((IArrayTypeSymbol)lua[lua.Count - 1].Symbol.Type).ElementType, true);
                string chk = Check(elem, "i", strict);
                if (chk != "true")
                {
                    string helper = "Rest" + _fn++;
                    _helpers.Append($@"
    private static bool {helper}(IntPtr L, LuaBinder b, int from, int to)
    {{
        for (int i = from; i <= to; i++) if (!({chk})) return false;
        return true;
    }}
");
                    restCheck = $"{helper}(L, b, {first + k}, {first - 1} + n)";
                    conds.Add(restCheck);
                }
            }
            body.Append("        if (").Append(string.Join(" && ", conds)).Append(")\n        {\n");
            // arguments
            var args = new List<string>();
            var pre = new StringBuilder();
            var outs = new List<(string Var, TypeInfo Type)>();
            var m0 = c.Method;
            int luaPos = 0;
            for (int pi = 0; pi < c.Params.Count; pi++)
            {
                var p = c.Params[pi];
                string name = Esc(p.Symbol.Name);
                string arg;
                if (p.IsOut)
                {
                    string v = "o" + pi;
                    arg = $"out var {v}";
                    outs.Add((v, Classify(p.Symbol.Type, false)));
                }
                else
                {
                    int at = luaPos++;
                    if (p.IsParams)
                    {
                        if (!withRest) continue;
                        var elem = Classify(((IArrayTypeSymbol)p.Symbol.Type).ElementType, true);
                        string v = "rest" + pi;
                        pre.Append($"            var {v} = new {elem.Name}[Math.Max(0, n - {at})];\n");
                        pre.Append($"            for (int i = {first + at}; i <= {first - 1} + n; i++) {v}[i - {first + at}] = {Read(elem, "i")};\n");
                        arg = v;
                    }
                    else if (at >= k) continue;
                    else if (p.IsRef)
                    {
                        string v = "r" + pi;
                        pre.Append($"            var {v} = {Read(p.Type, (first + at).ToString())};\n");
                        arg = $"ref {v}";
                        outs.Add((v, Classify(p.Symbol.Type, false)));
                    }
                    else arg = Read(p.Type, (first + at).ToString());
                }
                args.Add(c.Indexer || m0.MethodKind == MethodKind.UserDefinedOperator ? arg : $"{name}: {arg}");
            }
            body.Append(pre);
            string call;
            var m = c.Method;
            string container = m.ContainingType.ToDisplayString(Fq);
            if (c.IsCtor) call = $"new {typeName}({string.Join(", ", args)})";
            else if (c.Indexer && m.MethodKind == MethodKind.PropertyGet) call = $"self[{string.Join(", ", args)}]";
            else if (c.Indexer) call = $"self[{string.Join(", ", args.Take(args.Count - 1))}] = {args[args.Count - 1]}";
            else if (m.MethodKind == MethodKind.UserDefinedOperator)
                call = args.Count == 1 ? $"({OperatorSymbols[m.Name]}{args[0]})" : $"({args[0]} {OperatorSymbols[m.Name]} {args[1]})";
            else if (m.IsStatic) call = $"{container}.{Esc(m.Name)}({string.Join(", ", args)})";
            else call = $"self.{Esc(m.Name)}({string.Join(", ", args)})";
            int results = 0;
            if (c.IsCtor)
            {
                var ti = Classify(m.ContainingType, false);
                body.Append($"            var ret = {call};\n            {Push(ti, "ret")}\n");
                results = 1;
            }
            else if (c.Return is not null && !(c.Indexer && m.MethodKind == MethodKind.PropertySet))
            {
                body.Append($"            var ret = {call};\n            {Push(c.Return, "ret")}\n");
                results = 1;
            }
            else body.Append($"            {call};\n");
            foreach (var (v, t) in outs)
            {
                body.Append($"            {Push(t, v)}\n");
                results++;
            }
            body.Append($"            return {results};\n        }}\n");
        }
    }

    private void EmitProperty(StringBuilder reg, string shown, ISymbol m, string typeName, int index, bool isStruct, bool boxed, bool isStatic)
    {
        ITypeSymbol pt;
        bool canGet, canSet;
        switch (m)
        {
            case IPropertySymbol p:
                if (p.ReturnsByRef || p.ReturnsByRefReadonly) return;
                pt = p.Type;
                canGet = p.GetMethod is { } g && g.DeclaredAccessibility == Accessibility.Public;
                canSet = p.SetMethod is { } s && s.DeclaredAccessibility == Accessibility.Public && !s.IsInitOnly;
                break;
            case IFieldSymbol f:
                pt = f.Type;
                canGet = true;
                canSet = !f.IsReadOnly && !f.IsConst;
                break;
            default: return;
        }
        string member = shown + "." + m.Name;
        string container = m.ContainingType.ToDisplayString(Fq);
        string target = isStatic ? $"{container}.{Esc(m.Name)}" : $"self.{Esc(m.Name)}";
        var got = Classify(pt, false);
        if (canGet && got.Kind != Kind.Unsupported)
        {
            var body = new StringBuilder();
            if (!isStatic) body.Append("        ").Append(SelfLine(typeName, index, isStruct, boxed, member, true)).Append('\n');
            body.Append($"        {Push(got, target)}\n        return 1;");
            string f = Wrap(body.ToString());
            reg.Append($"        t.{(isStatic ? "StaticGetter" : "Getter")}({Lit(m.Name)}, &{f});\n");
        }
        bool written = false;
        var put = Classify(pt, true);
        if (canSet && put.Kind != Kind.Unsupported && got.Kind != Kind.Unsupported)
        {
            var body = new StringBuilder();
            string at = isStatic ? "1" : "2";
            if (!isStatic) body.Append("        ").Append(SelfLine(typeName, index, isStruct, boxed, member, false)).Append('\n');
            string chk = Check(put, at, false);
            if (chk != "true") body.Append($"        if (!{chk}) return LuaBind.BadValue(L, b, {Lit(member)}, {at});\n");
            body.Append($"        {target} = {Read(put, at)};\n        return 0;");
            string f = Wrap(body.ToString());
            reg.Append($"        t.{(isStatic ? "StaticSetter" : "Setter")}({Lit(m.Name)}, &{f});\n");
            written = true;
        }
        bool read = canGet && got.Kind != Kind.Unsupported;
        if (read || written)
            _doc.Add((isStatic ? "sprop|" : "prop|") + m.Name + ": " + DocType(pt) + (read && written ? "" : read ? "|read only" : "|write only"));
    }
}
