using System.Numerics;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.Hosting;

namespace Velmora.Game.frontend;

/// <summary>
/// A small notice, on its own overlay canvas on an object that survives scene loads, that tells the
/// player when progress is not being saved: the menus and the HUD show it alike. It follows the
/// saved state's status every frame and hides while saving works.
/// </summary>
public sealed class SaveStatusNotice : Component
{
    public const string HolderName = "Save Status Notice";
    public const int SortingOrder = 120;

    public const string FailingTitle = "Progress cannot be saved right now";
    public const string ReadOnlyTitle = "Saving is off: progress is not saved";

    GameObject? panel;
    Text? title;
    Text? reason;
    (SavedStateStatus, SavedStateProblem) shown = (SavedStateStatus.Ok, SavedStateProblem.None);

    /// <summary>The line under the title, for each reason.</summary>
    public static string ReasonText(SavedStateProblem problem) => problem switch
    {
        SavedStateProblem.DiskFull => "The disk is full. The game keeps trying.",
        SavedStateProblem.InUse => "Another program is using the save file.",
        SavedStateProblem.NotWritable => "The save folder is read-only.",
        SavedStateProblem.NewerVersion => "The save is from a newer version of Velmora.",
        SavedStateProblem.NoFile => "No save file could be made.",
        _ => "The save file cannot be written.",
    };

    public static string TitleText(SavedStateStatus status) => status == SavedStateStatus.ReadOnly ? ReadOnlyTitle : FailingTitle;

    /// <summary>What the notice shows now, or null when it is hidden.</summary>
    public string? ShownText => panel is { ActiveSelf: true } ? title!.Content + " " + reason!.Content : null;

    /// <summary>Builds the notice on its persistent holder and adds the saved state to the run report.</summary>
    public static SaveStatusNotice Install(GameEngine engine)
    {
        var canvas = UiBuilder.Canvas(engine, HolderName, SortingOrder);
        canvas.GameObject.AddComponent<CanvasScaler>();
        canvas.GameObject.DontDestroyOnLoad();
        var notice = canvas.GameObject.AddComponent<SaveStatusNotice>();
        notice.Build(canvas.Transform);
        notice.Refresh();

        RunReport.Sections(engine)["saved_state"] = (w, e) =>
        {
            var store = e.Store;
            w.WriteStartObject();
            w.WriteString("status", store.Status.ToString());
            w.WriteString("problem", store.Problem.ToString());
            // True only when every value in "prefs" is in the file.
            w.WriteBoolean("saved", store.AllSaved);
            w.WriteStartArray("unsaved_keys");
            foreach (string key in store.UnsavedKeys()) w.WriteStringValue(key);
            w.WriteEndArray();
            w.WriteEndObject();
        };
        return notice;
    }

    void Build(Transform parent)
    {
        // In the top row, in the gap between the menu's panel (or the HUD's clock and counters) on the
        // left, both 430 units wide, and the coins (or the pause button), 185 units, on the right:
        // the gap's centre is 122 units right of the screen's at every aspect from 4:3 up.
        var box = UiBuilder.Element(parent, "Panel")
            .Place(new Vector2(0.5f, 1f), new Vector2(122f, -24f), new Vector2(460f, 58f), pivot: new Vector2(0.5f, 1f));
        box.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.42f, 0.09f, 0.07f, 0.9f);
            i.Sprite = MenuStyle.RoundedSmall;
            i.RaycastTarget = false;
        });
        title = UiBuilder.Text(box.Transform, "Title", FailingTitle, MenuStyle.Body, color: MenuStyle.TextColor, style: FontStyle.Bold);
        title.RectTransform.Set(new Vector2(0f, 0.5f), Vector2.One, new Vector2(0.5f), new Vector2(0f, -2f), new Vector2(-16f, 0f));
        reason = UiBuilder.Text(box.Transform, "Reason", "", MenuStyle.Small, color: new Color(1f, 0.86f, 0.82f));
        reason.RectTransform.Set(Vector2.Zero, new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(0f, 3f), new Vector2(-16f, 0f));
        panel = box.GameObject;
        panel.SetActive(false);
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        var store = Engine.Store;
        var now = (store.Status, store.Problem);
        if (now != shown || panel!.ActiveSelf != (now.Status != SavedStateStatus.Ok))
        {
            shown = now;
            panel!.SetActive(now.Status != SavedStateStatus.Ok);
        }
        if (now.Status == SavedStateStatus.Ok) return;
        // In the player's language, looked up each frame: the notice can come up at boot, before the menu's
        // translations are there, and the language can change under it.
        string t = Language_Changer_Manager.Tr(TitleText(now.Status)), r = Language_Changer_Manager.Tr(ReasonText(now.Problem));
        if (title!.Content != t) title.Content = t;
        if (reason!.Content != r) reason.Content = r;
    }
}
