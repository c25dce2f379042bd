using Rebound.Platform;

namespace Rebound;

/// <summary>
/// Plays the game's short sounds from one clip table, owns the stored sound switch and alternates the
/// two pickup chimes (restarting with the first at every scene load). Lives for the whole run.
/// </summary>
public sealed class AudioManager : Component
{
    public const string SoundStatusKey = "SoundStatus";
    public const int LevelStartClip = 0, FirstPickupClip = 1, SecondPickupClip = 2, HitClip = 3;

    /// <summary>0 level start, 1 and 2 pickups (alternating), 3 the ball hit by a hazard.</summary>
    public AudioClip[] reboundAudioClips = Array.Empty<AudioClip>();
    /// <summary>The button click, kept beside the table so the table's numbering stays as callers know it.</summary>
    public AudioClip clickClip;
    /// <summary>Effects beside the table: a jump, a rebound tile's spring, a checkpoint's flag, the exit opening, the win.</summary>
    public AudioClip jumpClip, springClip, checkpointClip, exitOpenClip, winClip;
    public AudioSource myAudioSource;
    public static AudioManager instance;
    int pickupAudioNum = FirstPickupClip;

    public int PickupAudioNum => pickupAudioNum;

    public override void Awake()
    {
        if (!ClaimSingleInstance(ref instance)) return;
        myAudioSource ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    public override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;
    public override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    public override void Start()
    {
        myAudioSource.mute = !SecurePrefs.GetBool(SoundStatusKey, false);
        State.GameSettings.ApplySoundVolume();
    }

    void OnSceneLoaded(Scene scene) => SceneLoaded(scene);

    public void SceneLoaded(Scene scene)
    {
        Debug.Log("Scene loaded " + scene.name);
        pickupAudioNum = FirstPickupClip;
    }

    public void PlayAudio(int num)
    {
        if (num < 0 || num >= reboundAudioClips.Length) { Debug.LogError($"PlayAudio: no clip {num}"); return; }
        myAudioSource.PlayOneShot(reboundAudioClips[num]);
    }

    public void PlayPickupAudio()
    {
        PlayAudio(pickupAudioNum);
        pickupAudioNum++;
        if (pickupAudioNum > SecondPickupClip) pickupAudioNum = FirstPickupClip;
    }

    public void PlayClick()
    {
        if (clickClip != null) myAudioSource.PlayOneShot(clickClip);
    }

    /// <summary>Plays one of the effects beside the table (through the same source, so the switch and volume hold).</summary>
    public void PlayEffect(AudioClip clip)
    {
        if (clip != null) myAudioSource.PlayOneShot(clip);
    }

    public static void ToggleSound()
    {
        bool on = SecurePrefs.GetBool(SoundStatusKey, false);
        SecurePrefs.SetBool(SoundStatusKey, !on);
        SecurePrefs.Save();
        if (instance != null) instance.myAudioSource.mute = on;
        LevelManager.instance?.SetSoundBtnSprite(!on);
    }

    public override void OnDestroy() { if (instance == this) instance = null; }
}

/// <summary>Fills the text beside it with the translation for the interface language, each time it is shown.</summary>
public sealed class LocaliseText : Component
{
    public Text myText;
    public string englishText;
    public string arabicText;
    public string spanishText;
    public string russianText;
    public string turkishText;

    public override void OnEnable()
    {
        Apply();
        State.GameManager.LanguageChanged += Apply;
    }

    public override void OnDisable() => State.GameManager.LanguageChanged -= Apply;

    void Apply()
    {
        myText ??= GetComponent<Text>();
        if (myText == null) return;
        switch (State.GameManager.LocalisedLanguage)
        {
            case "English": myText.text = englishText ?? ""; break;
            case "Arabic": myText.text = arabicText ?? ""; break;
            case "Spanish": myText.text = spanishText ?? ""; break;
            case "Russian": myText.text = russianText ?? ""; break;
            case "Turkish": myText.text = turkishText ?? ""; break;
        }
    }
}

/// <summary>A level button on the selection pages: shows whether its level is playable and its stars, and starts it.</summary>
public sealed class LevelUnlock : Component
{
    public Image levelButtonImage;
    public Sprite levelButtonUnlockSprite;
    public int levelNum;
    public Sprite starEarnedSprite;
    GameObject levelLock;
    bool isLevelUnlocked;
    State.GameData scoreObject;

    public bool IsLevelUnlocked => isLevelUnlocked;

    public override void OnEnable()
    {
        scoreObject = State.GameManager.instance?.scores;
        if (scoreObject == null) return;
        var s = scoreObject.scores;
        int i = levelNum - 1;
        bool unlocked = i >= 0 && ((i < s.levelsUnlocked.Length && s.levelsUnlocked[i]) || (i < s.levelStars.Length && s.levelStars[i] >= 1));
        if (!unlocked) return;
        transform.GetChild(0).gameObject.SetActive(true);
        isLevelUnlocked = true;
        levelLock = transform.GetChild(4).gameObject;
        levelLock.SetActive(false);
        if (levelButtonImage != null && levelButtonUnlockSprite != null) levelButtonImage.sprite = levelButtonUnlockSprite;
        int earned = i < s.levelStars.Length ? s.levelStars[i] : 0;
        for (int slot = 0; slot < 3; slot++)
        {
            var star = transform.GetChild(slot + 1).gameObject;
            star.SetActive(true);
            if (slot < earned && starEarnedSprite != null)
            {
                var img = star.GetComponent<Image>();
                if (img != null) img.sprite = starEarnedSprite;
            }
        }
    }

    public void StartLevel()
    {
        if (!isLevelUnlocked) { Debug.Log("Level " + levelNum + " is locked"); return; }
        State.GameManager.CurrentLevel = levelNum;
        AudioManager.instance?.PlayAudio(AudioManager.LevelStartClip);
        SceneManager.LoadScene("Level" + levelNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
