using Gyre.ProgramTests.ChildProcesses;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// Frames in play make no garbage in the window either: whatever they allocate is what the next level build's
/// full collection sweeps or compacts, in the frame the player sees the new level. Texts in the atlas stay made.
/// </summary>
public sealed class RendererGarbageTests(XServer x) : IClassFixture<XServer>
{
    [WindowFact]
    public void Drawing_allocates_nothing_once_texts_are_made_and_atlas_texts_are_kept()
    {
        var got = ChildProcess.RunInWindow(x.Require(), RendererGarbage.Command)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' '))
            .ToDictionary(w => w[0], w => long.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, got["drawBytes"]);
        Assert.Equal((1, 1), (got["atlasText"], got["ownText"]));
        // A text in the atlas is not drawn again after a while unused; one with a texture of its own gives it back.
        Assert.Equal(1, got["atlasTextKept"]);
        Assert.Equal(0, got["ownTextKept"]);
    }
}
