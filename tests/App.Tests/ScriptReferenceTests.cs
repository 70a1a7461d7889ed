/*
 * Compares docs/scripting.md with the text ScriptReference.Markdown() generates now, and checks
 * that this text has a heading for each type in CsRoot.Types.
 */
using VornGameFrame;

namespace App.Tests;

/// <summary>The committed scripting reference is the one the code writes now.</summary>
public sealed class ScriptReferenceTests
{
    [Fact]
    public void CommittedReferenceIsCurrent()
    {
        var committed = File.ReadAllText(RepoPaths.Path("docs/scripting.md")).ReplaceLineEndings("\n");
        Assert.True(committed == ScriptReference.Markdown(),
            "docs/scripting.md is stale: write it again with `" + ScriptReference.Command + "` and commit it");
    }

    [Fact]
    public void ReferenceNamesEveryOfferedClass()
    {
        var text = ScriptReference.Markdown();
        // The newlines on both sides demand a whole heading line, so a longer class name cannot
        // stand in for a shorter one.
        var missing = CsRoot.Types.Where(t => !text.Contains("\n### CS." + t.Name + "\n", StringComparison.Ordinal)).Select(t => t.Name).ToList();
        Assert.Empty(missing);
    }
}
