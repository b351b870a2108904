/*
 * Covers the two places clipboard text can live: a store inside the process, and a system
 * clipboard reached through the delegates given to Attach. Both are static state, so Dispose
 * detaches and empties the store even after a failed assertion.
 */
using Engine.Platform;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class ClipboardTests : IDisposable
{
    [Fact]
    public void WithoutAWindowTextRoundTripsThroughTheProcessStore()
    {
        Clipboard.Text = "复制 this";
        Assert.Equal("复制 this", Clipboard.Text);

        // Null is stored as empty text, so readers get a string back.
        Clipboard.Text = null!;
        Assert.Equal(string.Empty, Clipboard.Text);
    }

    [Fact]
    public void AnOpenWindowRoutesTheClipboardToTheSystemOneAndClosingItRestoresTheStore()
    {
        Clipboard.Text = "before the window";
        string? system = "from another app";
        // The local variable plays the system clipboard: reads and writes of Text go through these
        // two delegates.
        Clipboard.Attach(() => system, t => system = t);

        Assert.Equal("from another app", Clipboard.Text);
        Clipboard.Text = "copied in game";
        Assert.Equal("copied in game", system);
        system = null;
        Assert.Equal(string.Empty, Clipboard.Text);

        Clipboard.Detach();
        // Text set while attached went to the process store as well, replacing "before the
        // window". The later null from the system did not erase it.
        Assert.Equal("copied in game", Clipboard.Text);
    }

    public void Dispose()
    {
        Clipboard.Detach();
        Clipboard.Text = string.Empty;
    }
}
