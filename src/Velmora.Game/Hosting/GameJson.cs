using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Velmora.Game.Hosting;

/// <summary>
/// Readers and writers of the JSON records the game parses while it runs (ad settings and orders, the ad server's
/// reply, a replay's header), generated when the game is built. Parsing them by reflection built and compiled
/// several hundred methods on the first read, which was most of a start's compile time.
/// Public fields by name, enumerations as integers, unknown keys ignored.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(TarnMobileAds.AdSettings))]
[JsonSerializable(typeof(TarnMobileAds.AdOrder))]
[JsonSerializable(typeof(TarnMobileAds.CustomUnityAds.AdReply))]
[JsonSerializable(typeof(Velmora.Game.replay.ReplayFile.HeaderRecord))]
internal sealed partial class GameJson : JsonSerializerContext
{
    /// <summary>The generated reader of <typeparamref name="T"/> under the given options (one context per options).</summary>
    public static JsonTypeInfo<T> Info<T>(GameJson context) =>
        (JsonTypeInfo<T>)(context.GetTypeInfo(typeof(T)) ?? throw new NotSupportedException(typeof(T).Name + " has no generated JSON reader"));
}
