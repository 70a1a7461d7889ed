/*
 * Checks that a Lua script can use the UI widgets through their component names and the "CS"
 * table. The test builds one form with several components and a separate digit text, hands both to
 * Lua as globals and runs a single chunk. That chunk sets fields, raises an event and returns
 * eight values, which are compared in order.
 */
using Engine;
using Game.Tests.Core;
using Game.Tests.Scripting;
using VornGameFrame;

namespace Game.Tests.UI;

/// <summary>The widgets as scripts reach them through "CS": their enumerations, fields, operations and events.</summary>
[Collection("game")]
public sealed class UiScriptingTests : IDisposable
{
    private readonly TestEnv _t = new();
    private readonly LuaFixture _f = new();

    public UiScriptingTests()
    {
        // Dropped so that language and event state from earlier tests cannot affect the label.
        Singleton<LanguageManager>.Destroy();
        Singleton<EventDispatchManager>.Destroy();
    }

    public void Dispose()
    {
        // Released in reverse order of creation: the Lua side first, then the environment.
        _f.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void ScriptsDriveTheWidgetsAndTheirEnumerations()
    {
        var form = GameObject.CreateUI("form");
        form.AddComponent<RichText>();
        form.AddComponent<MultiLanguage>();
        form.AddComponent<ButtonEx>();
        form.AddComponent<GroupProgressPanel>();
        form.AddComponent<UIAnimation>();
        var digits = GameObject.CreateUI("digits").AddComponent<MeshText>();
        _f.Env.SetGlobal("form", form);
        _f.Env.SetGlobal("digits", digits);
        // The key has no translation, so the label shows the key itself.
        var r = _f.Env.DoString("""
            local label = form:GetComponent("MultiLanguage")
            label.textKey = "no_key"
            local pressed = 0
            local button = form:GetComponent("ButtonEx")
            button.onLongPress:AddListener(function() pressed = pressed + 1 end)
            button.onLongPress:Invoke()
            local bar = form:GetComponent("GroupProgressPanel")
            bar:SetValue(0.5)
            local slide = form:GetComponent("UIAnimation")
            slide.fadeSpeed = 0
            slide.type = CS.UIAnimation.Type.up
            digits.colorType = CS.MeshText.ColorType.overwrite
            digits.text = "42"
            return label.tmpComponent.Text, pressed, bar.value, tostring(slide.type), tostring(digits.colorType),
                tostring(CS.AnimatorType.bottom), tostring(CS.MeshImage.ColorType.multiply), CS.RedPointManager.GetInstance() ~= nil
            """, "widgets");
        // A failed chunk gives null, and the message then carries the collected Lua errors.
        Assert.True(r is not null, string.Join(" | ", _f.Errors));
        // Numbers are widened to double and long before comparing, since a value may come back as
        // float or int; 0.5 is exact in both float types.
        Assert.Equal(new object?[] { "no_key", 1L, 0.5, "up", "overwrite", "bottom", "multiply", true }, r!.Select(v => v is float x ? (double)x : v is int i ? (long)i : v).ToArray());
        Assert.Equal("42", digits.text);
    }
}
