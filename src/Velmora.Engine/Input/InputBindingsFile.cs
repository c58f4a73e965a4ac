/*
 * Turns the binding table, press threshold and device tuning into JSON and back. Load reads the
 * text and hands it to Parse, which starts from the shipped table and overwrites just the entries
 * it understands, so one bad entry costs a warning and not the whole layout. Save goes the other
 * way through ToJson. Names in the JSON are the enum member names, so renaming an action or device
 * orphans its saved entry.
 */
using System.Text;
using System.Text.Json;

namespace Velmora.Engine.Input;

/// <summary>
/// The player's key bindings on disk: a small JSON file in the config folder.
/// <code>
/// { "version": 1, "pressThreshold": 0.5,
///   "actions": { "Throttle": ["key:Up", "key:W", "axis:RightTrigger+"], "Handbrake": ["key:Space", "pad:X"] } }
/// </code>
/// An action missing from the file keeps its shipped controls (actions added by a later version work at once);
/// an action listed with an empty array is deliberately unbound. A broken file gives the shipped table and a warning.
/// </summary>
public sealed partial class InputBindings
{
    public const string FileName = "input-bindings.json";
    const int FileVersion = 1;

    /// <summary>
    /// Load and Save both take the path from here, so they agree on where the bindings live.
    /// </summary>
    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>Reads the bindings from <paramref name="folder"/>; shipped bindings when the file is missing or broken.</summary>
    public static InputBindings Load(string folder)
    {
        string path = PathIn(folder);
        // A missing file is normal and logs nothing, unlike one that cannot be read.
        if (!File.Exists(path)) return CreateDefault();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e)
        {
            Log.Warning("Input bindings " + path + " cannot be read (" + e.Message + "); using the default bindings");
            return CreateDefault();
        }
        return Parse(text, path);
    }

    /// <summary>Reads the bindings from JSON text; <paramref name="origin"/> names it in warnings.</summary>
    public static InputBindings Parse(string json, string origin = "input bindings")
    {
        // Starting from the shipped table is what lets every skip below simply move on: whatever
        // is not overwritten stays as shipped.
        var result = CreateDefault();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Log.Warning("Input bindings " + origin + " are broken (" + e.Message + "); using the default bindings");
            return result;
        }
        // The elements read below are views into the document, so they must be used before it is
        // disposed.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // Returning here also leaves the threshold and tuning as shipped.
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("actions", out var actions) || actions.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("Input bindings " + origin + " have no \"actions\" object; using the default bindings");
                return result;
            }
            // Assigned through the property, not the field, so the value is held to 0.05..1: a
            // stored 3 becomes 1.
            if (root.TryGetProperty("pressThreshold", out var th) && th.ValueKind == JsonValueKind.Number && th.TryGetSingle(out var t))
                result.PressThreshold = t;

            if (root.TryGetProperty("devices", out var devices) && devices.ValueKind == JsonValueKind.Object)
                foreach (var dev in devices.EnumerateObject())
                {
                    // TryParse also takes numbers, hence the digit test; an empty name already
                    // fails TryParse, so reading its first character is reached with text present.
                    // Case is ignored here, unlike for actions.
                    if (!Enum.TryParse(dev.Name, true, out InputDevice d) || !Enum.IsDefined(d) || char.IsDigit(dev.Name[0]) || dev.Value.ValueKind != JsonValueKind.Object)
                    {
                        Log.Warning("Input bindings " + origin + ": device '" + dev.Name + "' not understood; skipped");
                        continue;
                    }
                    // A value left out keeps the shipped one: a Gamepad entry with just
                    // sensitivity 3 ends as deadzone 0.15 and sensitivity 2 after clamping.
                    var tu = result.tuning[(int)d];
                    float dz = tu.Deadzone, sens = tu.Sensitivity;
                    if (dev.Value.TryGetProperty("deadzone", out var z) && z.ValueKind == JsonValueKind.Number && z.TryGetSingle(out var zv)) dz = zv;
                    if (dev.Value.TryGetProperty("sensitivity", out var se) && se.ValueKind == JsonValueKind.Number && se.TryGetSingle(out var sv)) sens = sv;
                    result.tuning[(int)d] = new DeviceTuning(dz, sens).Clamped();
                }

            foreach (var prop in actions.EnumerateObject())
            {
                // IsAction turns away "Count", which parses as an enum member but has no row in
                // the table.
                if (!Enum.TryParse(prop.Name, false, out InputAction action) || !IsAction(action) || char.IsDigit(prop.Name[0]))
                {
                    Log.Warning("Input bindings " + origin + ": unknown action '" + prop.Name + "' ignored");
                    continue;
                }
                if (prop.Value.ValueKind != JsonValueKind.Array)
                {
                    Log.Warning("Input bindings " + origin + ": '" + prop.Name + "' is not a list; keeping its default controls");
                    continue;
                }
                var list = new List<InputBinding>();
                foreach (var item in prop.Value.EnumerateArray())
                {
                    string? s = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
                    if (InputBinding.TryParse(s, out var b)) { if (!list.Contains(b)) list.Add(b); }
                    else Log.Warning("Input bindings " + origin + ": control '" + item + "' of " + prop.Name + " not understood; skipped");
                }
                // Written straight to the table without raising Changed, as nobody can have
                // subscribed to this new object yet. If an action is listed twice, the later list
                // wins.
                result.table[(int)action] = list.ToArray();
            }
        }
        return result;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read below, since disposing flushes its
        // buffered output.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FileVersion);
            w.WriteNumber("pressThreshold", pressThreshold);
            w.WriteStartObject("actions");
            for (int i = 0; i < ActionCount; i++)
            {
                // Unbound actions are written too, as empty arrays; leaving them out would bring
                // their shipped controls back on the next load.
                w.WriteStartArray(((InputAction)i).ToString());
                foreach (var b in table[i]) w.WriteStringValue(b.ToString());
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartObject("devices");
            // The device value doubles as the index into the tuning array, so the enum and that
            // array must keep the same order.
            for (var d = InputDevice.Keyboard; d <= InputDevice.Pointer; d++)
            {
                w.WriteStartObject(d.ToString());
                w.WriteNumber("deadzone", tuning[(int)d].Deadzone);
                w.WriteNumber("sensitivity", tuning[(int)d].Sensitivity);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Writes the bindings into <paramref name="folder"/> (created when missing); false after logging an error.</summary>
    public bool Save(string folder)
    {
        string path = PathIn(folder);
        // The text goes to a neighbouring file first and then replaces the real one, so a write
        // that fails halfway leaves the previous bindings intact.
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, ToJson(), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Input bindings cannot be saved to " + path + ": " + e.Message);
            // Clean-up is best effort: failing to delete the leftover must not hide the false
            // result.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
