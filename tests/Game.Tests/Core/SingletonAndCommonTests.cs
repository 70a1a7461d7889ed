/*
 * Checks the lazy singleton base class under threads, failure and replacement, then the common
 * helpers for paths, hashes and moving file trees. Counted and Slow exist for these tests alone.
 * Their static fields last for the whole test run, so each of the two classes serves a single
 * test.
 */
using VornGameFrame;

namespace Game.Tests.Core;

public sealed class Counted : Singleton<Counted>
{
    public static int Made;
    public static bool Fail;
    /// <summary>
    /// Throws before counting, so a failed construction leaves Made unchanged.
    /// </summary>
    public Counted() { if (Fail) throw new InvalidOperationException("boom"); Made++; }
}

public sealed class Slow : Singleton<Slow>
{
    public static int Made;
    /// <summary>
    /// The sleep keeps construction open long enough for other threads to arrive meanwhile, and
    /// Interlocked keeps the count right if several do construct.
    /// </summary>
    public Slow() { Interlocked.Increment(ref Made); Thread.Sleep(20); }
}

[Collection("game")]
public class SingletonAndCommonTests
{
    [Fact]
    public void First_use_from_several_threads_builds_one_instance()
    {
        // Releases all eight threads together, so that their first calls overlap. Each thread
        // writes only its own slot, and the joins come before the slots are read.
        using var start = new Barrier(8);
        var got = new Slow[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() => { start.SignalAndWait(); got[i] = Slow.GetInstance(); })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1, Slow.Made);
        Assert.All(got, g => Assert.Same(got[0], g));
    }

    [Fact]
    public void Singleton_is_lazy_replaced_by_destroy_and_retried_after_a_failing_constructor()
    {
        Counted.Fail = true;
        Assert.Throws<InvalidOperationException>(() => Counted.GetInstance());
        // A failed constructor leaves no instance behind, so the next GetInstance tries again.
        Assert.Null(Counted.GetInstanceNotCreate());
        Counted.Fail = false;
        var first = Counted.GetInstance();
        Assert.Same(first, Counted.GetInstance());
        Counted.Destroy();
        // Destroy does not leave an empty slot: a new instance is there before anyone asks for it.
        var fresh = Counted.GetInstanceNotCreate();
        Assert.NotNull(fresh);
        Assert.NotSame(first, fresh);
        Assert.Same(fresh, Counted.GetInstance());
    }

    /// <summary>
    /// At most one slash is taken from the end of the first part and one from the start of the
    /// second, then one is put between them. So "a//" and "b" give "a//b". A null second part adds
    /// no slash, while an empty one does.
    /// </summary>
    [Theory]
    [InlineData("a/", "/b", "a/b")]
    [InlineData("a//", "b", "a//b")]
    [InlineData("a/", null, "a")]
    [InlineData("a", "", "a/")]
    [InlineData("", "b", "/b")]
    [InlineData("a\\x", "//b", "a\\x//b")]
    public void PathCombine_joins_with_one_slash_and_nothing_more(string p1, string? p2, string expected)
        => Assert.Equal(expected, Common.PathCombine(p1, p2));

    [Fact]
    public void Resource_roots_follow_the_engine_folders()
    {
        var ctx = Engine.EngineContext.Reset();
        ctx.Paths.PersistentDataPath = "/data/x";
        ctx.Paths.StreamingAssetsPath = "/app/sa";
        Assert.Equal("file:///data/x/resources", Common.GetAssetsOutterPath(false, true));
        Assert.Equal("/data/x/resources", Common.GetAssetsOutterPath(true, false));
        Assert.Equal("/app/sa/resources", Common.GetAssetsInnerPath(true, true));
        Assert.Equal(Common.GetAssetsInnerPath(false, false), Common.GetAssetsInnerPath(true, true));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void GetMD5_is_lower_case_hex(string msg, string hex) => Assert.Equal(hex, Common.GetMD5(msg));

    [Fact]
    public void ArrayHash_cases()
    {
        // Starts at 17 and takes hash * 23 + element for each item: { 1, 2 } gives 392 * 23 + 2 =
        // 9018. A null element adds 0, which leaves 391.
        Assert.Equal(17, Common.ArrayHash(Array.Empty<int>()));
        Assert.Equal((17 * 23 + 1) * 23 + 2, Common.ArrayHash(new[] { 1, 2 }));
        Assert.Equal(17 * 23, Common.ArrayHash(new object?[] { null }));
        // wraps instead of throwing
        Common.ArrayHash(Enumerable.Repeat(int.MaxValue, 20).ToArray());
    }

    [Fact]
    public void OverWriteMove_moves_a_tree_replacing_files_and_removes_the_source()
    {
        var root = Path.Combine(Path.GetTempPath(), "vorn-move-" + Guid.NewGuid().ToString("N"));
        try
        {
            // the source name repeats inside the tree: a text replace would misplace s/d/s/c.txt
            var s = Path.Combine(root, "s");
            var t = Path.Combine(root, "t");
            Directory.CreateDirectory(Path.Combine(s, "d", "s"));
            Directory.CreateDirectory(Path.Combine(s, "empty"));
            File.WriteAllText(Path.Combine(s, "a.txt"), "new a");
            File.WriteAllText(Path.Combine(s, "d", "b.txt"), "new b");
            File.WriteAllText(Path.Combine(s, "d", "s", "c.txt"), "c");
            Directory.CreateDirectory(Path.Combine(t, "d"));
            File.WriteAllText(Path.Combine(t, "a.txt"), "old a");
            File.WriteAllText(Path.Combine(t, "keep.txt"), "keep");

            Common.OverWriteMove(s, t);

            Assert.False(Directory.Exists(s));
            Assert.Equal("new a", File.ReadAllText(Path.Combine(t, "a.txt")));
            Assert.Equal("new b", File.ReadAllText(Path.Combine(t, "d", "b.txt")));
            Assert.Equal("c", File.ReadAllText(Path.Combine(t, "d", "s", "c.txt")));
            Assert.Equal("keep", File.ReadAllText(Path.Combine(t, "keep.txt")));
            // Only files are carried over, so a source folder without files does not appear in the
            // target.
            Assert.False(Directory.Exists(Path.Combine(t, "empty")));

            // single file onto an existing file in a missing folder; absent source and null do nothing
            var f = Path.Combine(root, "f.txt");
            File.WriteAllText(f, "f");
            // Neither x nor x/y exists yet, so the move has to create both.
            Common.OverWriteMove(f, Path.Combine(root, "x", "y", "f2.txt"));
            Assert.Equal("f", File.ReadAllText(Path.Combine(root, "x", "y", "f2.txt")));
            Common.OverWriteMove(Path.Combine(root, "none"), t);
            Common.OverWriteMove(null, t);
            // The last two calls were aimed at t, so its content must still be there.
            Assert.True(File.Exists(Path.Combine(t, "keep.txt")));
        }
        finally { Directory.Delete(root, true); }
    }
}
