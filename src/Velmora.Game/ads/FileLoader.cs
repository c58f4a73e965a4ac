using System.Collections;
using System.Numerics;
using System.Text;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.ads;

namespace TarnMobileAds
{
    /// <summary>Downloads the remote order file's text off the main thread; polled once a frame.</summary>
    public sealed class FileLoader
    {
        public string? result;

        /// <summary>
        /// Timed routine: a GET of the address (http, https or a local file), at most
        /// <see cref="Advertisements.MaxOrderFileBytes"/> and a few seconds. On failure the result stays empty.
        /// </summary>
        public IEnumerator LoadFile(string url, bool debug)
        {
            var task = AdFetch.Get(url, Advertisements.MaxOrderFileBytes, allowFile: true);
            while (!task.IsCompleted) yield return null;
            var fetched = task.Result;
            if (!fetched.Ok)
            {
                Log.Warning("Could not download config file " + fetched.Error);
                if (debug) ScreenWriter.Write("Could not download config file " + fetched.Error);
                yield break;
            }
            try { result = new UTF8Encoding(false, true).GetString(fetched.Body!); }
            catch (DecoderFallbackException) { Log.Warning("Config file is not UTF-8 text"); }
        }

        public string? GetResult() => result;
    }

    /// <summary>
    /// The mediation's on-screen log, shown only in debug mode: every line written so far as one label over the
    /// whole screen, and a "Clear" button in the bottom-right corner that empties it.
    /// </summary>
    public sealed class ScreenWriter : ImmediateGuiBehaviour
    {
        public const string HolderName = "DebugMessagesHolder";

        public static string logMessage = "";
        static ScreenWriter? instance;

        /// <summary>Forgets the writer and its lines (the process-wide reset between runs).</summary>
        internal static void Forget()
        {
            instance = null;
            logMessage = "";
        }

        /// <summary>Appends a line to the on-screen log (nothing unless the mediation is in debug mode).</summary>
        public static void Write(object message)
        {
            var ads = Advertisements.Existing;
            if (ads == null || !ads.DebugMode) return;
            if (!instance.IsAlive() || instance!.GameObject.Engine != GameEngine.Current)
            {
                // Lives in the scene it was made in; the next write after a scene change makes a new one.
                instance = new GameObject(GameEngine.Current, HolderName).AddComponent<ScreenWriter>();
                logMessage += "\nDebugMessages instance created on " + HolderName;
            }
            logMessage += "\n" + message;
        }

        public override void OnImmediateGui(ImmediateGui gui)
        {
            var ads = Advertisements.Existing;
            if (ads == null || !ads.DebugMode || logMessage.Length == 0) return;
            var screen = Engine.Screen;
            float w = screen.Width, h = screen.Height;
            gui.Label(new Rect(4f, 4f, w - 8f, h - 8f), logMessage);
            if (gui.Button(new Rect(w - 100f, h - 100f, 100f, 100f), "Clear")) logMessage = "";
        }
    }
}
