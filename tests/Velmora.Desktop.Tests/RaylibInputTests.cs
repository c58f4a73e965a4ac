/*
 * Checks that engine keys map one to one onto raylib keys, and that a real window reads keys by
 * position while text follows the layout. The window test swaps two letters in the X server's
 * keyboard map, then sends key events over a second connection and polls until RaylibInputSource
 * reports them. The map belongs to the whole server, so the swap must be undone whatever happens.
 * It runs only with a display and the X libraries present.
 */
using System.Runtime.InteropServices;
using Velmora.Desktop.Backends;
using Velmora.Engine.Input;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

public class RaylibKeyMapTests
{
    [Fact]
    public void EveryKeyHasItsOwnRaylibKey()
    {
        // Maps back from raylib key to engine key, so that a clash can name both keys.
        var seen = new Dictionary<RL.KeyboardKey, Key>();
        // Walks the enum by number from the first real key up to Count, which therefore has to
        // stay last with no gaps before it.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var rk = RaylibInputSource.RaylibKey(k);
            Assert.True(rk != RL.KeyboardKey.Null, k + " is not mapped");
            Assert.False(seen.ContainsKey(rk), k + " and " + seen.GetValueOrDefault(rk) + " share " + rk);
            seen[rk] = k;
        }
        // Being mapped and unique does not prove a mapping right, since two swapped keys would
        // pass the loop. These check a few keys by name.
        Assert.Equal(RL.KeyboardKey.Zero, RaylibInputSource.RaylibKey(Key.Digit0));
        Assert.Equal(RL.KeyboardKey.Grave, RaylibInputSource.RaylibKey(Key.Grave));
        Assert.Equal(RL.KeyboardKey.RightAlt, RaylibInputSource.RaylibKey(Key.RightAlt));
    }
}

/// <summary>
/// Real key events under Xvfb, sent through the XTEST extension on a second X connection, with the letters of
/// two keys swapped in the server's keyboard map (as AZERTY does with A and Q), so that a key's printed letter
/// and its position differ.
/// </summary>
[Collection("Window")]
public sealed class RaylibInputWindowTests
{
    [SkippableFact]
    public void KeysAreReadByPositionAndFocusLossLetsGo()
    {
        WindowRun.SkipWithoutDisplay();
        Skip.If(!X11.Available, "libX11/libXtst not loadable");
        RaylibWindow? window = null;
        var x = X11.XOpenDisplay(IntPtr.Zero);
        // Zero means no key was found and nothing has been swapped yet, which the finally block
        // relies on.
        byte posA = 0, posQ = 0;
        try
        {
            Skip.If(x == IntPtr.Zero, "cannot open the X display");
            posA = X11.XKeysymToKeycode(x, 0x61);   // the keys a US layout prints 'a' and 'q' on
            posQ = X11.XKeysymToKeycode(x, 0x71);
            Skip.If(posA == 0 || posQ == 0, "the layout has no 'a' or 'q'");
            // Done before the window opens, so raylib starts up with the swapped map.
            X11.SwapKeys(x, posA, posQ);            // now 'a' is printed where Q sits, as on AZERTY
            byte keycodeOfA = X11.XKeysymToKeycode(x, 0x61);
            byte keycodeOfQ = X11.XKeysymToKeycode(x, 0x71);
            Assert.Equal(posQ, keycodeOfA);

            window = RaylibWindow.Open(new RaylibWindow.Settings { Width = 320, Height = 200, RememberState = false, VSync = false, Resizable = false })
                     ?? throw new InvalidOperationException("no window");
            var source = new RaylibInputSource();
            var state = new InputState();
            var typed = new List<char>();
            // Runs one input frame: raylib takes in the events, the typed characters are drained
            // until 0 marks the empty queue, then the source fills the state. It returns true so
            // that it can stand before && in a wait condition and run on every try.
            bool Frame()
            {
                Raylib.PollInputEvents();
                for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed.Add((char)c);
                state.BeginFrame();
                source.Poll(state);
                return true;
            }
            // The server sends faked keys to whichever window has the focus, so nothing can be
            // tested before this one has it.
            Assert.True(WaitFor(() => Frame() && Raylib.IsWindowFocused()), "the window never got the focus");

            Fake(x, keycodeOfA, true);
            bool ok = WaitFor(() => Frame() && state.GetKey(Key.Q));
            var down = new List<string>();
            // Collected before the assertion, so that a failure names the keys raylib did see.
            for (int kk = 1; kk < 400; kk++) if (Raylib.IsKeyDown((RL.KeyboardKey)kk)) down.Add(((RL.KeyboardKey)kk).ToString());
            Assert.True(ok, "the key printed 'a' did not read as Q; raylib has down: " + string.Join(",", down));
            Assert.False(state.GetKey(Key.A));
            Assert.Equal("a", new string(typed.ToArray()));   // text follows the layout, keys do not
            Fake(x, keycodeOfA, false);
            Assert.True(WaitFor(() => Frame() && !state.GetKey(Key.Q)));

            // Hold the key printed 'q' (QWERTY's A), then take the focus away.
            Fake(x, keycodeOfQ, true);
            Assert.True(WaitFor(() => Frame() && state.GetKey(Key.A)));
            // Window 0 means that no window has the focus. The key is still held down on the
            // server, so its release never reaches this window.
            X11.XSetInputFocus(x, IntPtr.Zero, 0, 0);
            X11.XFlush(x);
            Assert.True(WaitFor(() => Frame() && !state.WindowFocused), "focus loss was not seen");
            // Losing the focus must let go of held keys, or the game would go on acting on a key
            // whose release it cannot see.
            Assert.False(state.GetKey(Key.A));

            // Focus back with the key still down: it does not count until it is let go and pressed again.
            Raylib.SetWindowFocused();
            Assert.True(WaitFor(() => Frame() && state.WindowFocused), "focus did not come back");
            for (int i = 0; i < 5; i++) { Frame(); Assert.False(state.GetKey(Key.A)); }
            Fake(x, keycodeOfQ, false);
            for (int i = 0; i < 3; i++) Frame();
            Fake(x, keycodeOfQ, true);
            Assert.True(WaitFor(() => Frame() && state.GetKey(Key.A)), "the key did not count after being pressed again");
            Fake(x, keycodeOfQ, false);
            // Leaves the key up on the server before the window closes. The result is not checked,
            // as this is only tidying up.
            WaitFor(() => Frame() && !state.GetKey(Key.A));
        }
        finally
        {
            window?.Dispose();
            if (x != IntPtr.Zero)
            {
                // Swapping the same two keys once more restores the map. It needs the connection,
                // so it comes before XCloseDisplay.
                if (posA != 0 && posQ != 0) X11.SwapKeys(x, posA, posQ);
                X11.XCloseDisplay(x);
            }
        }
    }

    static void Fake(IntPtr x, byte keycode, bool down)
    {
        // Xlib keeps requests in a buffer, so without the flush the event might not be sent while
        // the test waits for it.
        X11.XTestFakeKeyEvent(x, keycode, down ? 1 : 0, 0);
        X11.XFlush(x);
    }

    static bool WaitFor(Func<bool> condition, int tries = 100)
    {
        // 100 tries with 10 ms between them give at least a second. The condition is run on each
        // try, so it may do work such as stepping a frame.
        for (int i = 0; i < tries; i++)
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    static class X11
    {
        public static bool Available
        {
            get
            {
                // Both libraries are tried by name first, so a machine without them skips the test
                // instead of failing at the first native call.
                try { return NativeLibrary.TryLoad("libX11.so.6", out _) && NativeLibrary.TryLoad("libXtst.so.6", out _); }
                catch (DllNotFoundException) { return false; }
            }
        }

        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, nuint time);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
        /// <summary>
        /// Returns memory that Xlib allocated, to be given back with XFree.
        /// </summary>
        [DllImport("libX11.so.6")] static extern unsafe nuint* XGetKeyboardMapping(IntPtr display, byte first, int count, out int perKeycode);
        [DllImport("libX11.so.6")] static extern unsafe int XChangeKeyboardMapping(IntPtr display, int first, int perKeycode, nuint* keysyms, int count);
        [DllImport("libX11.so.6")] static extern unsafe int XFree(void* data);
        [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);

        /// <summary>Swaps the symbols printed on two keys in the server's keyboard map.</summary>
        public static unsafe void SwapKeys(IntPtr display, byte a, byte b)
        {
            // Both entries are read before either is written; otherwise the second write would
            // copy a key that has already changed. The number of symbols per key is the same
            // across the server's map, so one value serves both.
            var ma = XGetKeyboardMapping(display, a, 1, out int per);
            var mb = XGetKeyboardMapping(display, b, 1, out _);
            try
            {
                XChangeKeyboardMapping(display, a, per, mb, 1);
                XChangeKeyboardMapping(display, b, per, ma, 1);
                // Waits until the server has handled both changes, so a caller that looks up a
                // keycode next does not race with them.
                XSync(display, 0);
            }
            finally
            {
                XFree(ma);
                XFree(mb);
            }
        }
    }
}
