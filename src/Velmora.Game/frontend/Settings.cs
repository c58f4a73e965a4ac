using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.frontend;

/// <summary>
/// A settings slider bound to one saved float: loads it (0.5 when missing) when enabled and started, and stores
/// the moved value clamped to its range, snapping the slider to what was stored.
/// </summary>
public abstract class settings_slider : Component
{
    public Slider? sen_slider;
    bool listening;

    protected abstract string Key { get; }
    protected virtual float Min => 0f;
    protected virtual float Max => 1f;
    /// <summary>The value stored when the key is missing.</summary>
    protected virtual float DefaultValue => 0.5f;
    protected virtual void Mirror(float v) { }

    protected override void Awake()
    {
        if (sen_slider != null && !listening)
        {
            listening = true;
            sen_slider.OnValueChanged.AddListener(_ => on_slider_change());
        }
    }

    protected override void OnEnable() => set_value();
    protected override void Start() => set_value();

    public void set_value()
    {
        var s = Engine.Store;
        float v;
        if (s.HasKey(Key)) v = s.GetFloat(Key);
        else { v = DefaultValue; s.SetFloat(Key, v); }
        sen_slider?.SetValueWithoutNotify(v);
        sen_slider?.UpdateVisuals();
        Mirror(v);
    }

    public void on_slider_change()
    {
        if (sen_slider == null) return;
        float v = sen_slider.Value;
        if (float.IsNaN(v)) v = Min;
        Engine.Store.SetFloat(Key, Math.Clamp(v, Min, Max));
        set_value();
    }
}

/// <summary>Steering sensitivity, stored 0.1 to 1.</summary>
public sealed class sensitivity_value : settings_slider
{
    protected override string Key => PrefKeys.sen_value;
    protected override float Min => 0.1f;
}

/// <summary>A slider of the music volume: "music_value", mirrored to <see cref="GameManager1.music_volume"/>.</summary>
public abstract class music_volume_slider : settings_slider
{
    protected override string Key => PrefKeys.music_value;
    protected override void Mirror(float v) => GameManager1.music_volume = v;
}

/// <summary>A slider of the sound volume: "sound_value", mirrored to <see cref="GameManager1.sound_volume"/>.</summary>
public abstract class sound_volume_slider : settings_slider
{
    protected override string Key => PrefKeys.sound_value;
    protected override void Mirror(float v) => GameManager1.sound_volume = v;
}

public sealed class music_senstivity_value : music_volume_slider { }

public sealed class music_value : music_volume_slider { }

public sealed class sound_senstivity_value : sound_volume_slider { }

public sealed class sound_value : sound_volume_slider { }

/// <summary>The look of a music or sound toggle: the on or off sprite and "ON" or "OFF".</summary>
public sealed class sprite_switch : Component
{
    public bool is_music;
    public Sprite? image_1;
    public Sprite? image_2;
    Image? image;
    Text? label;

    protected override void Start()
    {
        image = GetComponent<Image>();
        label = GetComponentInChildren<Text>(includeInactive: true);
        float v = Engine.Store.GetFloat(is_music ? PrefKeys.music_value : PrefKeys.sound_value);
        if (v == 0f) Look(false);
        else if (v == 1f) Look(true);
    }

    public void sprite_swap() => Look(Engine.Store.GetFloat(PrefKeys.music_value) != 0f);
    public void sprite_swap2() => Look(Engine.Store.GetFloat(PrefKeys.sound_value) != 0f);

    void Look(bool on)
    {
        image ??= GetComponent<Image>();
        label ??= GetComponentInChildren<Text>(includeInactive: true);
        if (image != null) image.Sprite = on ? image_1 : image_2;
        // The toggle's ON/OFF terms read through the translation tables.
        if (label != null) label.Content = Language_Changer_Manager.Tr(on ? "ON" : "OFF");
        showsOn = on;
    }

    bool? showsOn;

    public bool ShowsOn => showsOn ?? label?.Content == "ON";
}

/// <summary>Applies the saved music or sound volume to its audio source; every frame while settings are open.</summary>
public sealed class audiopause : Component
{
    public bool isMusic;
    AudioSource? source;
    GameObject[] cars = Array.Empty<GameObject>();
    bool wasOpen;

    protected override void Awake() => Apply();
    protected override void Start() => Apply();

    protected override void Update()
    {
        if (!settingStatus.status) { wasOpen = false; return; }
        Apply();
        if (!isMusic && Engine.Scenes.ActiveSceneName == Scenes.GameSetup.DrivingScene)
        {
            // The cars are looked up when the settings open, not every frame.
            if (!wasOpen) cars = Engine.FindAllWithTag(GameTags.Car);
            float v = Engine.Store.GetFloat(PrefKeys.sound_value);
            foreach (var o in cars)
                if (o.IsAlive()) o.SendMessage("Pause_All_Sounds", v, SendMessageOptions.DontRequireReceiver);
        }
        wasOpen = true;
    }

    void Apply()
    {
        source ??= GetComponent<AudioSource>();
        float v = Engine.Store.GetFloat(isMusic ? PrefKeys.music_value : PrefKeys.sound_value);
        if (source != null) source.Volume = v;
        // The master volume scales music and effects together (1 when never set).
        var master = Engine.Store.HasKey(PrefKeys.master_value) ? Engine.Store.GetFloat(PrefKeys.master_value) : 1f;
        AudioSystem.Of(Engine).MasterVolume = float.IsFinite(master) ? Math.Clamp(master, 0f, 1f) : 1f;
        if (isMusic) GameManager1.music_volume = v;
        else GameManager1.sound_volume = v;
    }
}

/// <summary>Marks a settings panel as open while its object is enabled.</summary>
public sealed class settingStatus : Component
{
    public static bool status;

    protected override void OnEnable() => status = true;
    protected override void OnDisable() => status = false;
}

/// <summary>The catch-up row's value: the saved percent, read when the row shows and after each step.</summary>
public sealed class catch_up_value : Component
{
    public Text? label;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (label != null) label.Content = race.CatchUp.Read(Engine.Store).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
    }
}
