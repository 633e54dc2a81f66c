using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests.Core;

[Collection(MeasuredAllocations.Name)]
public class SendMessageTests
{
    sealed class Receiver : Behaviour
    {
        public readonly List<string> got = new();
        /// <summary>
        /// Private on purpose of the test: delivery by name must reach it all the same.
        /// </summary>
        void BidDone(string text) => got.Add("bid " + text);
        public void Started() => got.Add("started");
        // Same name, other argument type: not a receiver of text.
        public void Count(int n) => got.Add("count " + n);
        /// <summary>
        /// The text goes into the exception so that the test can find this very failure in the log.
        /// </summary>
        public void Broken(string text) => throw new InvalidOperationException("broken " + text);
    }

    sealed class Other : Behaviour
    {
        public readonly List<string> got = new();
        public void Broken(string text) => got.Add("other " + text);
    }

    // Receivers whose method sits on a base class: the call must reach the override, and a private method of
    // the base is still found from the derived type.
    class Base : Behaviour
    {
        public readonly List<string> got = new();
        public virtual void Answer(string text) => got.Add("base " + text);
        void Hidden(string text) => got.Add("hidden " + text);
        protected virtual void Ping() => got.Add("base ping");
    }

    sealed class Overrides : Base
    {
        public override void Answer(string text) => got.Add("override " + text);
        protected override void Ping() => got.Add("override ping");
    }

    sealed class Inherits : Base { }

    // Receivers that answer with a value: the value is dropped, the call still made.
    sealed class Answers : Behaviour
    {
        public readonly List<string> got = new();
        public bool Offer(string text) { got.Add("offer " + text); return true; }
        int Tick() { got.Add("tick"); return 1; }
        public bool Refuse(string text) => throw new InvalidOperationException("refused " + text);
    }

    [Fact]
    public void A_receiver_that_returns_a_value_is_still_called_and_its_exception_is_its_own()
    {
        using var game = new TestWorld();
        var go = new GameObject("answers");
        var r = go.AddComponent<Answers>();
        Assert.Equal(1, go.SendMessage("Offer", "a"));
        Assert.Equal(1, go.SendMessage("Tick", null));
        Assert.Equal(["offer a", "tick"], r.got);
        // The dispatch logs a receiver's exception as its own, not wrapped by the reflection call.
        Assert.Equal(1, go.SendMessage("Refuse", "b"));
        Assert.Contains(game.Lines(LogLevel.Error), l => l.Contains("InvalidOperationException: refused b"));
    }

    [Fact]
    public void Text_reaches_the_named_method_of_every_behaviour_on_the_object()
    {
        using var game = new TestWorld();
        var go = new GameObject("plugin receiver");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<Other>();
        Assert.Equal(1, go.SendMessage("BidDone", "{\"id\":\"p_u\"}"));
        Assert.Equal(1, a.SendMessage("Started", "ignored"));
        Assert.Equal(["bid {\"id\":\"p_u\"}", "started"], a.got);

        // A receiver that throws is logged; the other one on the object still gets the message.
        Assert.Equal(2, go.SendMessage("Broken", "x"));
        Assert.Equal(["other x"], b.got);
        Assert.Contains(game.Lines(LogLevel.Error), l => l.Contains("broken x"));
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("Count")]   // exists, but takes no text
    [InlineData("")]
    public void A_missing_method_is_an_error_line_and_nothing_else(string name)
    {
        using var game = new TestWorld(frameTime: 0.1f);
        var host = game.driver.host;
        var go = new GameObject("receiver");
        var r = go.AddComponent<Receiver>();
        host.Step();
        Assert.Equal(0, go.SendMessage(name, "text"));
        Assert.Empty(r.got);
        Assert.Single(game.Lines(LogLevel.Error), l => l.Contains("has no receiver") && l.Contains("\"receiver\""));
        host.Step();
    }

    // Its own type, so no other test has made its calls already.
    sealed class Prepared : Behaviour
    {
        public int texts, bare;
        public void Answer(string text) => texts += text.Length;
        public void Closed() => bare++;
    }

    [Theory]
    [InlineData("Answer")] // takes the text
    [InlineData("Closed")] // takes nothing
    public void A_prepared_message_arrives_the_first_time_without_making_anything(string name)
    {
        using var world = new World();
        // The first prepared message of a process makes what every one shares; another type's takes that here.
        var warm = new GameObject("warm");
        warm.AddComponent<Receiver>();
        Messages.Prepare(warm, "Started");
        warm.SendMessage("Started", null);
        var go = new GameObject("prepared receiver");
        var r = go.AddComponent<Prepared>();
        Messages.Prepare(go, name, "NotAMethod", "");
        long before = GC.GetAllocatedBytesForCurrentThread();
        int received = go.SendMessage(name, "abc");
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, received);
        Assert.Equal(name == "Answer" ? (3, 0) : (0, 1), (r.texts, r.bare));
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_destroyed_object_receives_nothing()
    {
        using var world = new World();
        var host = new HeadlessHost(world, 0.1f);
        var go = new GameObject("gone");
        var r = go.AddComponent<Receiver>();
        host.Step();
        Behaviour.Destroy(go);
        host.Step();
        // Started would match by name, so the zero comes from the destruction. The C# reference
        // itself remains usable.
        Assert.Equal(0, go.SendMessage("Started", null));
        Assert.Empty(r.got);
    }

    [Theory]
    [InlineData("overrides", "Answer", "override t")]
    [InlineData("inherits", "Answer", "base t")]
    [InlineData("base", "Answer", "base t")]
    [InlineData("overrides", "Hidden", "hidden t")]
    [InlineData("overrides", "Ping", "override ping")]
    [InlineData("inherits", "Ping", "base ping")]
    public void A_method_on_a_base_class_reaches_the_receivers_own_override(string kind, string name, string expected)
    {
        using var world = new World();
        var go = new GameObject("derived receiver");
        Base r = kind switch
        {
            "overrides" => go.AddComponent<Overrides>(),
            "inherits" => go.AddComponent<Inherits>(),
            _ => go.AddComponent<Base>(),
        };
        Assert.Equal(1, go.SendMessage(name, "t"));
        // Twice: the second call goes through the bound delegate kept from the first.
        Assert.Equal(1, go.SendMessage(name, "t"));
        Assert.Equal([expected, expected], r.got);
    }
}
