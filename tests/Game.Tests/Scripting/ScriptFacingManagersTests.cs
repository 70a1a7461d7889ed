/*
 * Runs Lua chunks against the managers a script obtains from "CS" and checks what comes back. The
 * constructor prepares files, a scene and the resource environment, and each test then drives that
 * environment through the separate Lua fixture. The first test gets its results at once; the
 * second queues work, steps the engine loop until the queue reports idle, and only then reads what
 * the callbacks stored.
 */
using Game.Tests.Core;
using Game.Tests.Resources;
using VornGameFrame;

namespace Game.Tests.Scripting;

/// <summary>The scripts reach the game manager, the load queue and the UI manager through "CS".</summary>
[Collection("game")]
public sealed class ScriptFacingManagersTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly LuaFixture _lua = new();

    public ScriptFacingManagersTests()
    {
        // The files go in before Manifest and Start. GameManager is dropped before the start and
        // UIManager after it, so a test does not work with an instance left by another one.
        _f.PutText(_f.Inner, "prefabs/ui/guide/guide.prefab", """{"name":"Guide"}""")
          .PutText(_f.Inner, "t/a.txt", "alpha")
          .Manifest();
        _f.Env.Ctx.Screen.SetResolution(800, 600, false);
        FixedScene.Build();
        Singleton<GameManager>.Destroy();
        _f.Start();
        Singleton<UIManager>.Destroy();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void GameManagerConvertsTablesAndRaisesParseErrorsInTheScript()
    {
        var r = _lua.Env.DoString(@"
local gm = CS.GameManager.GetInstance()
local p = gm:GetToGamePosition({ x = 0, y = 2, z = 1 })
local ok, err = pcall(function() return gm:GetTimeWithStr('not a date') end)
return gm:GetScreenWidth(), p.X, p.Y, p.Z, gm:GetGameRoot('w').Name, ok", "c");
        Assert.True(r is not null, string.Join("|", _lua.Errors));
        // Floats are rounded to three places and become doubles, so the expected numbers are
        // doubles too. The last value, false, is the result of pcall: the bad date raised an error
        // inside the script.
        Assert.Equal(new object?[] { 800.0, 12.0, 4.0, 5.0, "w", false }, r!.Select(v => v is float f ? Math.Round(f, 3) : v).ToArray());
    }

    [Fact]
    public void ScriptsQueueLoadsAndOpenForms()
    {
        // "got" is a Lua global so that the later Eval calls can read it. The paths use capitals
        // although the files were stored in lower case.
        _lua.Eval(@"
got = {}
local rm = CS.ResourceManager.GetInstance()
rm:RegistLuaDisconnectHandle(function() got.idle = true end)
rm:LoadAsset('T/A.txt', 'a.txt', function(asset, arg) got.text = asset.Text; got.arg = arg end, 0, 'mine')
CS.UIManager.GetInstance():LoadUI('Prefabs/UI/Guide/Guide.prefab', function(go) got.form = go.Name end)
return true");
        // A field not yet set reads as null, so the loop steps until the idle handler has run.
        Wait.Until(() => _lua.Eval("return got.idle") is not null, "the queue to go idle", () => _f.Env.Ctx.Loop.Step(1f / 60f));
        Assert.Equal(new object?[] { "alpha", "mine", "Guide", true },
            new[] { _lua.Eval("return got.text"), _lua.Eval("return got.arg"), _lua.Eval("return got.form"), _lua.Eval("return got.idle") });
        Assert.Empty(_lua.Errors);
    }
}
