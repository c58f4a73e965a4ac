using Velmora.Engine;
using Velmora.Engine.Input;

namespace Velmora.Game.ads;

/// <summary>
/// While a full-screen ad is up, the keys the level and menus act on (Esc, R, pad B and Start) belong to the ad:
/// Esc or B closes it (or skips the video), and none of them reaches the screen under it, until released.
/// Added after the devices and the script, so it sees what they pressed.
/// </summary>
public sealed class FullScreenInputGuard(Func<bool> isUp) : IInputSource
{
    static readonly Key[] Keys = { Key.Escape, Key.R };
    static readonly PadButton[] Buttons = { PadButton.B, PadButton.Start };
    readonly bool[] keyHeld = new bool[Keys.Length];
    readonly bool[,] padHeld = new bool[InputState.MaxPads, Buttons.Length];

    /// <summary>Esc or pad B went down while the ad was up; the ad's screen reads and clears it.</summary>
    public bool BackPressed;

    public void Poll(InputState state)
    {
        bool busy = isUp();
        for (int i = 0; i < Keys.Length; i++)
        {
            if (!state.GetKey(Keys[i])) { keyHeld[i] = false; continue; }
            if (!busy && !keyHeld[i]) continue;
            if (busy && !keyHeld[i] && Keys[i] == Key.Escape) BackPressed = true;
            keyHeld[i] = true;
            state.SetKey(Keys[i], false);
        }
        for (int p = 0; p < InputState.MaxPads; p++)
            for (int i = 0; i < Buttons.Length; i++)
            {
                if (!state.GetPadButton(p, Buttons[i])) { padHeld[p, i] = false; continue; }
                if (!busy && !padHeld[p, i]) continue;
                if (busy && !padHeld[p, i] && Buttons[i] == PadButton.B) BackPressed = true;
                padHeld[p, i] = true;
                state.SetPadButton(p, Buttons[i], false);
            }
    }
}
