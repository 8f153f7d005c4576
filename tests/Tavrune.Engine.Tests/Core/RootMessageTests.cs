/*
 * Checks SceneObject.SendMessageToRoot, which calls a method by name, with one text argument, on
 * the components of an active root object. The tests build small object trees in a booted empty
 * scene, send a message, and compare the returned bool with what each Listener heard and what the
 * host logged.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Engine.Tests.Core;

public sealed class RootMessageTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public sealed class Listener : Component
    {
        public List<string?> Heard { get; } = [];

        public void OnAnswer(string? text) => Heard.Add(text);

        // Same name, no text: a one-text message must not pick this one.
        public void OnPing() => Heard.Add("ping");
    }

    public sealed class Thrower : Component
    {
        public void OnAnswer(string? text) => throw new InvalidOperationException("boom " + text);
    }

    [Fact]
    public void A_text_message_reaches_every_taker_on_the_named_root_even_past_one_that_throws()
    {
        Scenes.Register("s", () => { });
        host.Boot("s");
        var root = new SceneObject("Bridge");
        // The thrower is added ahead of the listener, so the listener hears the text only if the
        // exception is caught per component and the sending goes on.
        root.AddComponent<Thrower>();
        var listener = root.AddComponent<Listener>();
        var other = new SceneObject("Other").AddComponent<Listener>();

        Assert.True(SceneObject.SendMessageToRoot("Bridge", "OnAnswer", "{\"a\":1}"));
        // Null is a valid text: it is delivered and recorded as an entry, not treated as a missing
        // argument.
        Assert.True(SceneObject.SendMessageToRoot("Bridge", "OnAnswer", null));

        Assert.Equal(["{\"a\":1}", null], listener.Heard);
        Assert.Empty(other.Heard);
        Assert.Contains(host.Logs.Entries, e => e.Text.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// In order: no such root, a method that takes no text, no such method, and an object that has
    /// a fitting listener but is a child, not a root.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "OnAnswer")]
    [InlineData("Bridge", "OnPing")]
    [InlineData("Bridge", "Missing")]
    [InlineData("Child", "OnAnswer")]
    public void A_message_nobody_takes_is_reported_not_lost_silently(string root, string method)
    {
        Scenes.Register("s", () => { });
        host.Boot("s");
        var bridge = new SceneObject("Bridge");
        var listener = bridge.AddComponent<Listener>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(bridge.Transform);
        child.AddComponent<Listener>();

        Assert.False(SceneObject.SendMessageToRoot(root, method, "x"));
        // A wrongly chosen OnPing would show up here as "ping".
        Assert.Empty(listener.Heard);
        Assert.Contains(host.Logs.Entries, e => e.Text.Contains("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void An_inactive_root_hears_nothing()
    {
        Scenes.Register("s", () => { });
        host.Boot("s");
        var bridge = new SceneObject("Bridge");
        var listener = bridge.AddComponent<Listener>();
        bridge.SetActive(false);

        Assert.False(SceneObject.SendMessageToRoot("Bridge", "OnAnswer", "x"));
        Assert.Empty(listener.Heard);
    }
}
