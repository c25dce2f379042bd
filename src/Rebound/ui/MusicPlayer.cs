using Rebound.Platform;

namespace Rebound;

/// <summary>
/// Picks the music for each scene (the menu's loop, or a level's bright or dark loop by its lighting) and keeps its
/// volume: the music volume setting while the sound switch is on, silence while it is off. Lives for the whole run.
/// </summary>
public sealed class MusicPlayer : Component
{
    public const string MenuMusic = "sounds/music_menu.wav";
    public const string BrightMusic = "sounds/music_bright.wav";
    public const string DarkMusic = "sounds/music_dark.wav";

    public static MusicPlayer instance;

    public override void Awake() => ClaimSingleInstance(ref instance);

    public override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;
    public override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene scene) => MusicOutput.PlayLoop(TrackFor(scene));

    /// <summary>A scene with a level map plays by its lighting; every other scene (menus, settings, arcade) the menu loop.</summary>
    public static string TrackFor(Scene scene)
    {
        var map = GameObject.Find(LevelMap.ObjectName)?.GetComponent<LevelMap>();
        if (map == null) return MenuMusic;
        return map.levelLight == State.LevelLight.Dark ? DarkMusic : BrightMusic;
    }

    public override void Update()
    {
        var audio = AudioManager.instance;
        bool soundOn = audio != null && audio.myAudioSource != null && !audio.myAudioSource.mute;
        MusicOutput.SetVolume(soundOn ? MusicVolumeSetting() : 0f);
    }

    // The music volume setting as a fraction, read from the store again only after a preference changed or the
    // data folder moved: asking the store every frame costs a locked lookup by name for the same answer.
    float musicVolume;
    int volumeReadAt = -1;
    string volumeFolder;

    float MusicVolumeSetting()
    {
        int changes = PlayerPrefs.ChangeCount;
        var folder = Application.persistentDataPath;
        if (changes != volumeReadAt || !ReferenceEquals(folder, volumeFolder))
        {
            musicVolume = State.GameSettings.MusicVolume / (float)State.GameSettings.MaxVolume;
            volumeReadAt = changes;
            volumeFolder = folder;
        }
        return musicVolume;
    }

    public override void OnDestroy() { if (instance == this) instance = null; }
}
