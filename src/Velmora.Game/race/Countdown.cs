using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Game.race;

/// <summary>
/// The start countdown's calls, bound to the key frames of the countdown animation: "three", "two", "one" with
/// the player car's start cameras 3, 2, 1, then "go" with the cameras off, then the release of the cars.
/// </summary>
public sealed class Level_Start_Countdown : Component
{
    public AudioSource? audio_player;
    public AudioClip? three, two, one, go_go;
    public GameObject? player_obj;

    protected override void Start() => audio_player = GetComponent<AudioSource>();

    /// <summary>1, 2, 3: that start camera and its call; 4: cameras off and "go". Other numbers do nothing.</summary>
    public void PlaySFX(int num)
    {
        if (num < 1 || num > 4) return;
        player_obj = RaceScene.PlayerCar(Engine);
        var status = player_obj?.GetComponent<CarStatus>();
        if (num == 4) status?.off_Animation_Cam();
        else status?.Enable_Animation_Camera(num);
        var clip = num switch { 1 => one, 2 => two, 3 => three, _ => go_go };
        audio_player ??= GetComponent<AudioSource>();
        audio_player?.PlayOneShot(clip, 1f);
    }

    /// <summary>Releases the cars: "start_Engine" to the object named "game_starter".</summary>
    public void Start_Race()
    {
        var starter = Engine.Find("game_starter");
        if (starter == null) { Log.Warning("The countdown found no game_starter; the cars stay held"); return; }
        starter.SendMessage("start_Engine");
    }

    /// <summary>The end of the countdown: the whole rig goes.</summary>
    public void destroy_() => GameObject.Destroy(Transform.Parent?.GameObject ?? GameObject);
}

/// <summary>Sounds its horn every <see cref="playEverySeconds"/> of play.</summary>
public sealed class auto_horn_after_time : Component
{
    public float playEverySeconds = 5f;
    public float timePassed;
    public AudioSource? myAudioSource;

    protected override void Start() => myAudioSource = GetComponent<AudioSource>();

    protected override void Update()
    {
        timePassed += Engine.Time.DeltaTime;
        if (timePassed < playEverySeconds) return;
        timePassed = 0f;
        myAudioSource?.Play();
    }

    /// <summary>The horn on request, only with the sound on.</summary>
    public void play_horn()
    {
        if (GameManager1.sound_volume > 0f) myAudioSource?.Play();
    }
}
