/*
 * Covers calling component methods by name, at two levels. The first class sends messages through
 * game objects and checks who receives them, what is logged when nobody does, and that a routine
 * method is started as a routine. The second builds a MessageTarget for a single method and runs
 * the same cases through the compiled and the reflection path, expecting identical results.
 * Receivers record their calls in a list or counter, which the tests compare afterwards.
 */
using System.Collections;

namespace Velmora.Engine.Tests.Core;

public class MessagingTests
{
    sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Private on purpose of the test: a message has to find methods regardless of their access
        /// level, as it does the public start_loading below.
        /// </summary>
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

    /// <summary>
    /// Shares just start_Engine with Receiver. It proves that one message reaches a second
    /// component on the same object, and that the messages it has no method for pass it by.
    /// </summary>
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
        // The component on this object has no CrossHairOff method, so both sends go unanswered.
        // The optional one must leave the log empty before the default form adds its single error.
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
        // Deactivated after its component was added, so its method exists and only the inactive
        // state can keep the count at zero.
        b.SetActive(false);
        root.BroadcastMessage("start_Engine", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(1, ra.Count);
        Assert.Equal(0, rb.Count);
        // A direct send is checked as well as the broadcast: addressing the inactive object itself
        // does not deliver the message either.
        b.SendMessage("start_Engine", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(0, rb.Count);
    }

    [Fact]
    public void MessageToARoutineMethodStartsTheRoutine()
    {
        using var w = new TestWorld();
        var o = new GameObject(w.Engine, "o");
        var r = o.AddComponent<Receiver>();
        // The routine runs up to its first yield inside this call, so blink1 is there before any
        // frame; blink2 follows when the next frame resumes it.
        o.SendMessage("Blink");
        Assert.Equal(new[] { "blink1" }, r.Got);
        w.Frames(1);
        Assert.Equal(new[] { "blink1", "blink2" }, r.Got);
    }
}

/// <summary>A build compiled ahead calls messages through reflection instead of compiled code: both ways must agree.</summary>
public class MessageTargetWaysTests
{
    /// <summary>
    /// Has one method per parameter shape under test, and each writes the value it actually
    /// received. Null is written as a word, so it cannot be mistaken for an empty string or a zero.
    /// </summary>
    sealed class Target : Component
    {
        public readonly List<string> Got = new();
        void Ping() => Got.Add("ping");
        void Count(int n) => Got.Add("int:" + n);
        void Maybe(float? f) => Got.Add("float?:" + (f?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null"));
        void Label(string s) => Got.Add("string:" + (s ?? "null"));
        void Fail() => throw new InvalidOperationException("boom");
        void FailWith(int n) => throw new InvalidOperationException("boom");
        // A message sent from inside another, with another argument, the same way.
        void Relay(int n)
        {
            // The inner call is finished before n is used again below. With an argument of 4 it
            // records int:5 and then relay:4; if both calls shared one argument slot, the second
            // entry could come out wrong.
            MessageTarget.Build(typeof(Target), "Count", Compiled)!.Invoke(this, n + 1);
            Got.Add("relay:" + n);
        }
        /// <summary>
        /// Tells Relay which path to use for its inner call. It must match the path of the outer
        /// call, so the test sets it before invoking.
        /// </summary>
        public bool Compiled;
        IEnumerator Twice()
        {
            Got.Add("routine");
            yield return null;
        }
    }

    public static TheoryData<bool, string, object?, string> Cases()
    {
        var d = new TheoryData<bool, string, object?, string>();
        // Both paths get the same list with the same expected text, so a difference between them
        // fails a case on one side only.
        foreach (bool compiled in new[] { true, false })
        {
            d.Add(compiled, "Ping", null, "ping");                  // no parameter
            d.Add(compiled, "Count", 7L, "int:7");                  // converted to the parameter's type
            d.Add(compiled, "Count", null, "int:0");                // nothing passed: the default
            d.Add(compiled, "Count", "x", "int:0");                 // does not fit: the default, with a warning
            d.Add(compiled, "Maybe", 2, "float?:2");                // into a nullable
            d.Add(compiled, "Maybe", null, "float?:null");
            d.Add(compiled, "Label", "menu", "string:menu");
            d.Add(compiled, "Label", null, "string:null");
            // The bar separates entries expected in order; the test splits on it, so no recorded
            // value may contain one.
            d.Add(compiled, "Relay", 4, "int:5|relay:4");       // the inner call leaves the outer's argument alone
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void BothWaysPassTheSameArguments(bool compiled, string method, object? argument, string expected)
    {
        using var w = new TestWorld();
        var t = new GameObject(w.Engine, "t").AddComponent<Target>();
        t.Compiled = compiled;
        var target = MessageTarget.Build(typeof(Target), method, compiled)!;
        target.Invoke(t, argument);
        Assert.Equal(expected.Split('|'), t.Got);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BothWaysThrowTheMethodsOwnExceptionAndReturnRoutines(bool compiled)
    {
        using var w = new TestWorld();
        var t = new GameObject(w.Engine, "t").AddComponent<Target>();
        // As the method threw it: a wrapped one would log only "Exception has been thrown by the target of an invocation".
        foreach (var name in new[] { "Fail", "FailWith" })
        {
            // The argument 3 is passed to both methods although Fail takes none, so a surplus
            // argument must not get in the way of the call.
            var fail = MessageTarget.Build(typeof(Target), name, compiled)!;
            // Throws accepts the exact exception type only, so the TargetInvocationException that
            // reflection normally wraps around an error would fail here.
            Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => fail.Invoke(t, 3)).Message);
        }
        var routine = MessageTarget.Build(typeof(Target), "Twice", compiled)!;
        Assert.True(routine.ReturnsRoutine);
        // InvokeForRoutine hands the enumerator back to the caller. Getting it does not run the
        // body, which starts with the first MoveNext.
        Assert.NotNull(routine.InvokeForRoutine(t, null));
        // A name without a matching method gives null instead of an exception, which is why the
        // other Build calls here use the null-forgiving mark.
        Assert.Null(MessageTarget.Build(typeof(Target), "Missing", compiled));
    }
}
