using System.Text;

namespace VornGameFrame;

/// <summary>
/// The script authors' reference (docs/scripting.md): what "CS" offers, as the generated bindings
/// bind it, the modules and hooks the host runs and the world messages it sends. Written from the
/// code so that it cannot drift from what a script really reaches.
/// </summary>
public static class ScriptReference
{
    /// <summary>The command that writes the committed file, named where the file is found stale.</summary>
    public const string Command = "dotnet run --project src/App -- --list-script-api > docs/scripting.md";

    // the modules the host loads itself, by the constant it loads them with
    private static readonly (string Module, string When)[] HostModules =
    {
        (LuaManager.DefaultLuaMain, "required once at start by the driver object (`LuaManager.InitLuaMain`); the driver's `mLuaMain` may name another"),
        (GameMain.ProcedureLoading.ScriptPath, "the loading procedure's state functions (`OnEnter`, `OnUpdate`, `OnLeave`, ...)"),
        (GameMain.ProcedureLogin.ScriptPath, "the login procedure's state functions"),
        (GameBehaviour.SdkLoginCallBack, "run with the account road's answer after a login"),
        (GameWorldManager.ScriptPath, "the world manager's script: makes the worlds, their systems and components"),
        (LanguageManager.GameTablePath, "the game's text table (read as data, not run)"),
        (LanguageManager.UpdateTablePath, "the update screens' text table (read as data, not run)"),
    };

    // the hooks LuaBehaviour.BindHooks looks up on an object's module
    private static readonly string[] Hooks =
    {
        "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy", "OnTransformChildrenChanged",
        "Init", "OnActive", "OnInactive", "OnDataChange", "OnTriggerEnter", "OnTriggerExit", "OnControllerColliderHit",
        "OnAnimationEvent",
    };

    // the world messages the host sends to every world ("world:AddFunc(name, fn)" hears one)
    private static readonly (string Name, string SentBy)[] WorldMessages =
    {
        (Guide.BeginMessage, "the tutorial overlay (`Guide`) when a step begins"),
        (Guide.EndMessage, "the tutorial overlay when a step ends"),
        (HeroBattle.CombatSimulator.ChangeToBattle, "the battle harness (`HeroBattle.CombatSimulator`) with the battle description; the scripts send it too (`Game/Battle/BattleRoad.txt`)"),
        (PlotManager.message_plotStoryBegin, "the story player when a story starts"),
        (PlotManager.message_plotStoryEnd, "the story player when a story ends"),
        (PlotManager.message_plotStoryFailure, "the story player when a story is aborted"),
        (PlotManager.message_plotNpcTalk, "a story's NPC talk action (the name may be changed by the scripts)"),
        (PlotManager.message_plotNpcPopup, "a story's NPC popup action (the name may be changed by the scripts)"),
        (PlotManager.message_plotCameraAnimator, "a story's camera action (the name may be changed by the scripts)"),
        (PlotAction_Battle.message_plotBattle, "a story's battle action, with the battle to open"),
    };

    public static string Markdown()
    {
        var sb = new StringBuilder();
        sb.Append("# Scripting reference\n\n");
        sb.Append("Written by `").Append(Command).Append("` from the code; do not edit by hand.\n\n");
        sb.Append("The game's scripts are Lua 5.4 modules under `content/Encrypts/` (module `a.b` is `Encrypts/a/b.txt`). ");
        sb.Append("They reach the host through the global `CS`: `CS.Name` is a class, `CS.Name(...)` makes one, ");
        sb.Append("`CS.Name.Member` is a static member and `obj:Method(...)` / `obj.Field` an instance's. ");
        sb.Append("Overloads are chosen by the Lua types of the arguments; `out` and `ref` values come back as extra results; ");
        sb.Append("a parameter marked `?` may be left out. Every object also has `obj:Equals(other)`, `obj:GetHashCode()` and `obj:ToString()`. Nothing outside this list is reachable by name.\n\n");

        sb.Append("## Modules the host runs\n\n");
        foreach (var (module, when) in HostModules) sb.Append("- `").Append(module).Append("`: ").Append(when).Append('\n');
        sb.Append("\nA `LuaBehaviour` component runs the module its `mLuaScript` names and calls these functions of it when present: ");
        sb.Append(string.Join(", ", Hooks.Select(h => "`" + h + "`"))).Append(".\n\n");
        sb.Append("Built-in modules for `require`: `socket` (and `socket.core`), `rapidjson`; ");
        sb.Append(string.Join(", ", LuaBuiltins.Unavailable.Select(n => "`" + n + "`"))).Append(" raise an error saying they are not available.\n\n");

        sb.Append("## World messages\n\n");
        sb.Append("Sent by the host to every world; a world hears one with `world:AddFunc(name, function(args) ... end)`, and ");
        sb.Append("`CS.GameWorldManager.GetInstance():CallFunc(name, args)` sends one from a script.\n\n");
        foreach (var (name, by) in WorldMessages) sb.Append("- \"").Append(name).Append("\": ").Append(by).Append('\n');

        sb.Append("\n## Classes under CS\n\n");
        var index = new Dictionary<Type, string>();
        for (int i = 0; i < CsBindings.TypeCount; i++) index[CsRoot.Types[i].Type] = CsBindings.Names[i];
        for (int i = 0; i < CsBindings.TypeCount; i++) AppendType(sb, i, index);
        return sb.ToString();
    }

    private static void AppendType(StringBuilder sb, int i, Dictionary<Type, string> index)
    {
        var type = CsRoot.Types[i].Type;
        string name = CsBindings.Names[i];
        string kind = type.IsEnum ? "enum" : type.IsValueType ? "struct" : type.IsAbstract && type.IsSealed ? "static class" : "class";
        sb.Append("### CS.").Append(name).Append("\n\n").Append(kind);
        if (type.BaseType is { } b && index.TryGetValue(b, out var baseName)) sb.Append(", from `CS.").Append(baseName).Append('`');
        sb.Append("\n\n");
        var lines = CsBindings.Reference(i);
        if (lines.Length == 0) { sb.Append("(nothing bound)\n\n"); return; }
        foreach (var line in lines)
        {
            // kind|text, or kind|text|note ("read only")
            var parts = line.Split('|', 3);
            string what = parts[0], text = parts[1], note = parts.Length > 2 ? " (" + parts[2] + ")" : "";
            sb.Append("- `").Append(what switch
            {
                "new" => "CS." + name + text,
                "static" or "sprop" or "const" or "nested" => "CS." + name + "." + text,
                "index" => "obj" + text,
                "op" => text,
                "method" => "obj:" + text,
                _ => "obj." + text,
            }).Append('`').Append(note).Append('\n');
        }
        sb.Append('\n');
    }
}
