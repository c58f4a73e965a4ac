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
