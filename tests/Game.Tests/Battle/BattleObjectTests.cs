/*
 * Tests the battle sound director, the BIOS object with its GlobalMember holder and static
 * helpers, and the rigid body of a BattleMonster. A TestEnv supplies the engine context and a
 * folder for files, and is disposed after each test. Source builds silent audio clips of known
 * length, and Frames steps the loop in sixtieths of a second so that those clips can run out.
 * Director calls act at once, so they are mostly checked without stepping a frame.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Battle;

/// <summary>The battle object and its holder, the battle sound director and the battle monster's body.</summary>
[Collection("game")]
public sealed class BattleObjectTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _env.Ctx.Loop.Step(Frame);
    }

    private static AudioSource Source(string name, float seconds = 0.5f)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        // Turned off so that a source plays only when the director starts it.
        s.PlayOnAwake = false;
        // The clip is silence at 8000 samples a second, so 0.5 s is 4000 samples.
        s.Clip = AudioClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000);
        return s;
    }

    // ---- the sound director ----

    [Fact]
    public void A_pool_plays_its_first_free_source_and_nothing_while_all_play()
    {
        var sd = new soundDirector { myHitEnemy = [Source("a", 0.1f), Source("b", 1f)] };
        sd.PLAY_HITENEMY_SOUND();
        sd.PLAY_HITENEMY_SOUND();
        Assert.True(sd.myHitEnemy[0]!.IsPlaying && sd.myHitEnemy[1]!.IsPlaying);
        // Moves the long source to its middle. Had the third call restarted it, its time would be
        // back at 0.
        sd.myHitEnemy[1]!.Time = 0.5f;
        sd.PLAY_HITENEMY_SOUND();
        // none was cut off or started again
        Assert.Equal(0.5f, sd.myHitEnemy[1]!.Time, 2);
        // Twelve frames are 0.2 s: the 0.1 s clip is over, while the other has only reached 0.7 of
        // its 1 s.
        Frames(12);
        Assert.False(sd.myHitEnemy[0]!.IsPlaying);
        sd.PLAY_HITENEMY_SOUND();
        Assert.True(sd.myHitEnemy[0]!.IsPlaying);
    }

    [Fact]
    public void Battle_music_after_the_boss_stops_the_boss_and_restarts_at_full_volume_with_its_jingle_and_no_vocal()
    {
        var sd = new soundDirector
        {
            battleBGM = Source("bgm", 5f), battleBOSS = Source("boss", 5f), bossStart = Source("bossStart"), bossStartVocal = Source("bossVocal"),
            battleStart = Source("start"), battleStartVocal = Source("startVocal"),
        };
        sd.PLAY_BOSS();
        Assert.True(sd.battleBOSS!.IsPlaying && sd.bossStart!.IsPlaying && sd.bossStartVocal!.IsPlaying);
        // Lowers the volume as a fade would, to show that PLAY_BATTLE sets it back to 1.
        sd.battleBGM!.Volume = 0.3f;
        // The argument false leaves out the vocal, while the jingle still plays.
        sd.PLAY_BATTLE(false);
        Assert.False(sd.battleBOSS.IsPlaying);
        Assert.True(sd.battleBGM.IsPlaying && sd.battleStart!.IsPlaying);
        Assert.Equal(1f, sd.battleBGM.Volume);
        Assert.False(sd.battleStartVocal!.IsPlaying);
        // The director has no finish sounds here, yet the battle music has to stop all the same.
        sd.PLAY_STAGE_FINISH(false);
        Assert.False(sd.battleBGM.IsPlaying);
    }

    [Fact]
    public void A_fade_stops_a_full_source_on_its_96th_step_and_leaves_a_stopped_one_alone()
    {
        var sd = new soundDirector();
        var music = Source("music", 10f);
        music.Play();
        // Each GO_FADE call is one step of the fade, so a caller has to repeat it. After 95 steps
        // the source still plays, and the next one stops it.
        for (int i = 0; i < 95; i++) sd.GO_FADE(music);
        Assert.True(music.IsPlaying);
        sd.GO_FADE(music);
        Assert.False(music.IsPlaying);
        float left = music.Volume;
        // A step on a stopped source changes nothing, not even the volume left over from the fade.
        sd.GO_FADE(music);
        Assert.Equal(left, music.Volume);
    }

    [Fact]
    public void A_director_without_sources_does_nothing_and_does_not_fail()
    {
        // The one source given is combo vocal 0. Indexes 5 and -1 fall outside the list and are
        // ignored, and the last call shows that the director still works after all the empty ones.
        var sd = new soundDirector { myComboVocal = [Source("c")] };
        sd.PLAY(null);
        sd.PLAY_HITENEMY_SOUND();
        sd.PLAY_ERASE_SOUND();
        sd.PLAY_COMBO_VOCAL(5);
        sd.PLAY_COMBO_VOCAL(-1);
        sd.PLAY_BATTLE(true);
        sd.PLAY_BOSS();
        sd.PLAY_STAGE_FINISH(true);
        sd.GO_FADE(null);
        sd.GO_FADE();
        sd.PLAY_COMBO_VOCAL(0);
        Assert.True(sd.myComboVocal[0]!.IsPlaying);
    }

    // ---- the battle object ----

    [Fact]
    public void The_holder_makes_the_object_with_a_director_and_forgets_it_while_holders_keep_it()
    {
        GlobalMember.Init();
        var b = GlobalMember.mBIOS!;
        Assert.NotNull(b.SoundDirector);
        Assert.Equal((0f, 0f), (b.ScreenWidth, b.ScreenHeight));
        Assert.Equal(b.eleBlueGreen, b.eleRainbow);
        Assert.Equal(new Color(255 / 255f, 58 / 255f, 0f, 1f), b.eleRed);
        // Clears the shared reference and nothing else: the object held in b keeps its director.
        GlobalMember.OnDestory();
        Assert.Null(GlobalMember.mBIOS);
        Assert.NotNull(b.SoundDirector);
    }

    [Fact]
    public void The_transform_setters_and_the_canvas_resize()
    {
        var go = new GameObject("x");
        go.Transform.LocalPosition = new Vector3(1, 2, 9);
        // Takes x and y alone and sets z to 0, so the earlier depth of 9 is lost.
        BIOS.setPosition(go, 4, 5);
        Assert.Equal(new Vector3(4, 5, 0), go.Transform.LocalPosition);
        BIOS.setScale(go, 2, 3, 4);
        Assert.Equal(new Vector3(2, 3, 4), go.Transform.LocalScale);
        BIOS.setRotation(go, 0, 90, 0);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Y, 3);
        var canvas = new GameObject("canvas", ui: true);
        ((RectTransform)canvas.Transform).SizeDelta = new Vector2(50, 60);
        // before the screen size was taken the stored rectangle is (0, 0)
        BIOS.resize_canvas(canvas);
        Assert.Equal(Vector2.Zero, ((RectTransform)canvas.Transform).SizeDelta);
        Assert.Equal(0, BIOS.MOUSE_STATIC(0));
    }

    [Fact]
    public void The_pointer_over_no_ui_gives_no_object_and_a_negative_index_raises()
    {
        var es = new GameObject("es").AddComponent<EventSystem>();
        // The event system has no UI under the pointer: the object lookup gives null and the name
        // lookup an empty string, so callers of the name need no null check.
        Assert.Null(BIOS.getGuiObject(es, 0));
        Assert.Equal("", BIOS.getGuiObjectName(es, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => BIOS.getGuiObject(es, -1));
    }

    [Fact]
    public void Story_lines_append_to_the_list_given_and_a_path_out_of_the_folder_is_refused()
    {
        var root = _env.Ctx.Paths.StreamingAssetsPath;
        Directory.CreateDirectory(Path.Combine(root, "story"));
        File.WriteAllLines(Path.Combine(root, "story", "a.txt"), ["one", "two"]);
        // Placed outside the streaming assets folder, so that the refusals below concern a file
        // that really exists.
        File.WriteAllText(Path.Combine(_env.Root, "secret.txt"), "no");
        var b = new BIOS();
        var list = new List<string> { "zero" };
        // The lines are appended to the list passed in, and that same list is returned.
        Assert.Same(list, b.load_story_qem(list, "story/a.txt"));
        Assert.Equal(["zero", "one", "two"], list);
        Assert.Throws<FileNotFoundException>(() => b.load_story_qem(list, "story/none.txt"));
        Assert.Throws<ArgumentException>(() => b.load_story_qem(list, "../secret.txt"));
        // An absolute path is refused like one that climbs out with dots.
        Assert.Throws<ArgumentException>(() => BIOS.sAsset(Path.Combine(_env.Root, "secret.txt")));
        // The failed loads added nothing to the list.
        Assert.Equal(3, list.Count);
        Assert.Equal(root + "/story/a.txt", BIOS.sAsset("story/a.txt"));
    }

    // ---- the battle monster ----

    [Fact]
    public void A_battle_monster_gets_a_body_of_mass_50_without_gravity_or_keeps_its_own()
    {
        var bare = new GameObject("m1").AddComponent<BattleMonster>();
        var held = new GameObject("m2");
        // The body is added before the monster, so the monster finds one already there.
        held.AddComponent<Rigidbody>().Mass = 3f;
        held.AddComponent<BattleMonster>();
        // The bodies are checked after one frame of the loop, which gives both components their
        // first run.
        Frames(1);
        var body = bare.GetComponent<Rigidbody>()!;
        Assert.Equal((50f, false), (body.Mass, body.UseGravity));
        // An existing body keeps its mass of 3 but still has its gravity switched off.
        Assert.Equal((3f, false), (held.GetComponent<Rigidbody>()!.Mass, held.GetComponent<Rigidbody>()!.UseGravity));
    }
}
