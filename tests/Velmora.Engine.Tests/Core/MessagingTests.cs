using System.Collections;

namespace Velmora.Engine.Tests.Core;

public class MessagingTests
{
    sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        void start_Engine() => Got.Add("start_Engine");
        public void start_loading(string scene) => Got.Add("start_loading:" + scene);
        void Set(int n) => Got.Add("Set:" + n);
        IEnumerator Blink()
        {
            Got.Add("blink1");
            yield return null;
            Got.Add("blink2");
        }
    }

    sealed class Other : Component
    {
        public int Count;
        public void start_Engine() => Count++;
    }

    [Fact]
    public void MessageReachesEveryComponentWithTheMethodIncludingPrivateOnesAndArguments()
    {
        using var w = new TestWorld();
        var o = new GameObject(w.Engine, "o");
        var r = o.AddComponent<Receiver>();
        var other = o.AddComponent<Other>();
        o.SendMessage("start_Engine");
        o.SendMessage("start_loading", "main_menu");
        o.SendMessage("Set", 7L);       // converted to the parameter's type
        Assert.Equal(new[] { "start_Engine", "start_loading:main_menu", "Set:7" }, r.Got);
        Assert.Equal(1, other.Count);
    }

    [Fact]
    public void RequiredReceiverLogsAnErrorWhenNobodyAnswersAndOptionalDoesNot()
    {
        using var log = new LogCapture();
        using var w = new TestWorld();
        var o = new GameObject(w.Engine, "lonely");
        o.AddComponent<Other>();
        o.SendMessage("CrossHairOff", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(0, log.Count(LogLevel.Error, "CrossHairOff"));
        o.SendMessage("CrossHairOff");
        Assert.Equal(1, log.Count(LogLevel.Error, "CrossHairOff"));
    }

    [Fact]
    public void MessagesSkipInactiveObjectsAndBroadcastReachesActiveChildren()
    {
        using var w = new TestWorld();
        var root = new GameObject(w.Engine, "root");
        var a = new GameObject(w.Engine, "a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject(w.Engine, "b");
        b.Transform.SetParent(root.Transform);
        var ra = a.AddComponent<Other>();
        var rb = b.AddComponent<Other>();
        b.SetActive(false);
        root.BroadcastMessage("start_Engine", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(1, ra.Count);
        Assert.Equal(0, rb.Count);
        b.SendMessage("start_Engine", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(0, rb.Count);
    }

    [Fact]
    public void MessageToARoutineMethodStartsTheRoutine()
    {
        using var w = new TestWorld();
        var o = new GameObject(w.Engine, "o");
        var r = o.AddComponent<Receiver>();
        o.SendMessage("Blink");
        Assert.Equal(new[] { "blink1" }, r.Got);
        w.Frames(1);
        Assert.Equal(new[] { "blink1", "blink2" }, r.Got);
    }
}

/// <summary>
/// The native executable cannot compile code while it runs, so it calls messages through reflection; the tests run
/// on the JIT and would otherwise only see the compiled calls. Every row runs both ways and must come out the same.
/// </summary>
public class MessageCallPathTests
{
    sealed class Target : Component
    {
        public readonly List<string> Got = new();
        void Boom() => throw new InvalidOperationException("boom");
        void BoomWith(int n) => throw new InvalidOperationException("boom " + n);
        void Set(int n) => Got.Add("Set:" + n);
        void Scale(float? f) => Got.Add("Scale:" + (f?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null"));
        void Label(string? s) => Got.Add("Label:" + (s ?? "null"));
        void Countdown(int n)
        {
            Got.Add("in:" + n);
            if (n > 0) MessageTarget.Build(typeof(Target), nameof(Countdown), Compiled)!.Invoke(this, n - 1);
            Got.Add("out:" + n);
        }
        public bool Compiled;
    }

    public static IEnumerable<object?[]> Calls()
    {
        foreach (bool compiled in new[] { true, false })
        {
            yield return new object?[] { compiled, "Set", 7L, "Set:7" };              // a long fits an int parameter
            yield return new object?[] { compiled, "Set", null, "Set:0" };            // nothing passed: the default
            yield return new object?[] { compiled, "Set", "x", "Set:0" };             // does not fit: the default, with a warning
            yield return new object?[] { compiled, "Scale", 2, "Scale:2" };           // an int to a nullable float
            yield return new object?[] { compiled, "Scale", null, "Scale:null" };
            yield return new object?[] { compiled, "Label", "main_menu", "Label:main_menu" };
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void ArgumentsReachTheMethodTheSameWayOnBothPaths(bool compiled, string method, object? argument, string expected)
    {
        using var w = new TestWorld();
        var t = new GameObject(w.Engine, "t").AddComponent<Target>();
        MessageTarget.Build(typeof(Target), method, compiled)!.Invoke(t, argument);
        Assert.Equal(new[] { expected }, t.Got);
    }

    [Theory]
    [InlineData(true, "Boom")]
    [InlineData(false, "Boom")]       // came out as TargetInvocationException: the log showed only "Exception has been thrown by the target of an invocation"
    [InlineData(true, "BoomWith")]
    [InlineData(false, "BoomWith")]
    public void AnExceptionComesOutAsTheMethodThrewIt(bool compiled, string method)
    {
        using var w = new TestWorld();
        var t = new GameObject(w.Engine, "t").AddComponent<Target>();
        var target = MessageTarget.Build(typeof(Target), method, compiled)!;
        var e = Assert.Throws<InvalidOperationException>(() => target.Invoke(t, 3));
        Assert.StartsWith("boom", e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]               // the reflected call shares one argument array between calls
    public void AMessageSentFromInsideTheSameMessageKeepsEachCallsArgument(bool compiled)
    {
        using var w = new TestWorld();
        var t = new GameObject(w.Engine, "t").AddComponent<Target>();
        t.Compiled = compiled;
        MessageTarget.Build(typeof(Target), "Countdown", compiled)!.Invoke(t, 2);
        Assert.Equal(new[] { "in:2", "in:1", "in:0", "out:0", "out:1", "out:2" }, t.Got);
    }
}
