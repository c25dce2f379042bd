using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Scenes;

/// <summary>
/// Serves the level scenes "Level1" … "Level34": the long-lived managers, the Tiled map with its objects,
/// the camera and backdrop, the heads-up canvas with every screen the level manager looks up by name, the
/// ball's burst and the level manager. The map is read and checked before anything is torn down.
/// </summary>
public sealed class LevelSceneSource : ISceneSource
{
    readonly TiledSceneSource maps;

    public LevelSceneSource(TiledSceneSource maps) { this.maps = maps; }

    public bool Has(string sceneName) => LevelScene.IsLevelName(sceneName) && maps.Has(sceneName);

    public Action Prepare(string sceneName)
    {
        var map = maps.ReadMap(sceneName);
        // Without exactly one ball a level can't be played; say so now, before the running level is torn down.
        int balls = 0;
        foreach (var layer in map.layers)
            if (layer is TiledObjectLayer ol)
                foreach (var o in ol.objects) if (o.className == "Ball") balls++;
        if (balls != 1) throw new SceneLoadException($"{map.fileName}: {(balls == 0 ? "the map has no Ball object (the ball's start)" : $"the map has {balls} Ball objects; a level has one")}");
        var buildMap = LevelBuildPlan.Create(map, sceneName, maps.Registry).Build;
        return () =>
        {
            Managers.Build();
            buildMap();
            LevelScene.BuildAround(sceneName);
        };
    }
}

public static class LevelScene
{
    public static readonly Vector2 Gravity = new(0, -20);
    public const int RingIconSlots = 12;

    public static bool IsLevelName(string name) =>
        name.Length > 5 && name.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), System.Globalization.NumberStyles.None, null, out var n) && n >= 1;

    /// <summary>Everything of a level scene that is not in its map.</summary>
    public static void BuildAround(string sceneName)
    {
        var canvas = BuildView();
        var light = GameObject.Find("LevelMap")?.GetComponent<LevelMap>()?.levelLight ?? LevelLight.Light;
        var lmObject = new GameObject("LevelManager");
        var lm = lmObject.AddComponent<LevelManager>();
        lmObject.AddComponent<FallGuard>();
        lm.levelInfo = LevelInfo.Shared;
        lm.data = GameData.Shared;
        lm.levelLight = light;
        lm.soundBtnSprites = new[] { Sprites.Get("ui/btn_sound_on.png"), Sprites.Get("ui/btn_sound_off.png") };
        lm.ballSpeedSlider = canvas.ballSpeed;
        canvas.ballSpeed.onValueChanged.AddListener(_ => lm.ChangeBallSpeed());
        RunTimer.Build(GameObject.Find("Canvas").transform, sceneName);
        if (DevMode.enabled) DevTools.Build(sceneName);
    }

    /// <summary>What a level looks like around its map, without its level manager: camera, backdrop, light, heads-up canvas, burst.</summary>
    public static CanvasParts BuildView()
    {
        Physics2D.gravity = Gravity;
        // A switch still running when the last level ended must not turn this one upside down.
        GameplayGravity.gravityMachineTouched = false;
        var map = GameObject.Find("LevelMap")?.GetComponent<LevelMap>();
        var light = map?.levelLight ?? LevelLight.Light;
        BuildCamera(map, light);
        if (light == LevelLight.Dark)
        {
            var global = new GameObject("Global Light").AddComponent<GlobalLight2D>();
            global.color = new Color(0.45f, 0.45f, 0.8f);
            global.intensity = 0.36f;   // dark, but the ground and moving bars still read
            var ballGlow = GameObject.Find("Ball")?.transform.Find("BallGlow")?.gameObject.GetComponent<Light2D>();
            if (ballGlow != null) ballGlow.enabled = true;
            GlowHazards();
        }
        var canvas = BuildCanvas(map);
        BuildBallPop();
        return canvas;
    }

    /// <summary>
    /// In the dark, danger must still read at a glance: every hazard keeps most of its daylight colour (its own
    /// shape glows through the darkness, so acid stays lime and spikes keep their red tips) and casts a faint red
    /// glow around it, dimmer than the friendly objects' lights so the way on still stands out.
    /// </summary>
    static void GlowHazards()
    {
        var objects = Engine.Current.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.GetComponent<Hazard>() == null || o.GetComponent<FallGuard>() != null) continue;
            MakeGlow(o.transform);
            if (o.GetComponent<Light2D>() != null) continue;
            var light = o.AddComponent<Light2D>();
            light.color = new Color(1f, 0.3f, 0.25f);
            light.intensity = 0.55f;
            light.pointLightInnerRadius = 0.2f;
            light.pointLightOuterRadius = 1.6f;
        }
    }

    /// <summary>Share of its daylight colour a hazard keeps in a dark level.</summary>
    public const float HazardEmission = 0.85f;

    static void MakeGlow(Transform t)
    {
        var sprite = t.gameObject.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.emission = HazardEmission;
        for (int i = 0; i < t.childCount; i++) MakeGlow(t.GetChild(i));
    }

    // ---------------------------------------------------------------- camera and backdrop

    static void BuildCamera(LevelMap map, LevelLight light)
    {
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        var top = map?.backgroundTop ?? (light == LevelLight.Dark ? new Color(0.1f, 0.08f, 0.3f) : new Color(0.45f, 0.75f, 1f));
        var bottom = map?.backgroundBottom ?? (light == LevelLight.Dark ? new Color(0.35f, 0.2f, 0.5f) : new Color(0.85f, 0.95f, 1f));
        cam.backgroundColor = bottom;
        var ball = GameObject.FindWithTag("Ball");
        if (ball != null) camObject.transform.position = ball.transform.position;
        camObject.AddComponent<Follow>();
        var backdrop = new GameObject("Backdrop", camObject.transform);
        var b = backdrop.AddComponent<Backdrop>();
        b.top = top;
        b.bottom = bottom;
        b.dark = light == LevelLight.Dark;
    }

    // ---------------------------------------------------------------- heads-up canvas

    public sealed class CanvasParts
    {
        public Slider ballSpeed;
    }

    static CanvasParts BuildCanvas(LevelMap map)
    {
        var parts = new CanvasParts();
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>().sortingOrder = UiLayer.Hud;
        var c = canvasObject.transform;
        var topLeft = new Vector2(0, 1);

        // child 0: the heart beside the lives
        var heart = Ui.Node("LifeIcon", c, topLeft, new Vector2(64, 64), new Vector2(24, -20));
        Ui.Picture(heart, "ui/icon_life.png");
        // child 1: lives label
        var lives = Ui.Node("LivesText", c, topLeft, new Vector2(120, 64), new Vector2(92, -20));
        Ui.Label(lives, "X3", 40, TextAlignment.Left);
        // child 2: ring icons, shown by the level manager for the rings still to pass
        var rings = Ui.Node("Rings", c, topLeft, new Vector2(RingIconSlots * 44, 56), new Vector2(220, -24));
        for (int i = 0; i < RingIconSlots; i++)
        {
            var icon = Ui.Node("Ring" + i, rings.transform, new Vector2(0, 0.5f), new Vector2(40, 52), new Vector2(i * 44, 0));
            icon.GetComponent<RectTransform>().pivot = new Vector2(0, 0.5f);
            Ui.Picture(icon, "ui/icon_ring.png");
            icon.SetActive(false);
        }
        // child 3: score label
        var score = Ui.Node("ScoreText", c, new Vector2(1, 1), new Vector2(260, 64), new Vector2(-120, -20));
        Ui.Label(score, "0", 40, TextAlignment.Right);

        // movement and pause buttons: the keys and pad already steer and pause, so the focus keeps off them
        var bottomLeft = Vector2.Zero;
        var left = Ui.HandlerButton("LeftButton", c, "ui/btn_left.png", bottomLeft, new Vector2(150, 150), new Vector2(30, 26));
        var right = Ui.HandlerButton("RightButton", c, "ui/btn_right.png", bottomLeft, new Vector2(150, 150), new Vector2(200, 26));
        var up = Ui.HandlerButton("UpButton", c, "ui/btn_up.png", new Vector2(1, 0), new Vector2(150, 150), new Vector2(-30, 26));
        foreach (var moving in new[] { left, right, up }) Navigation.Exclude(moving);
        var touch = canvasObject.AddComponent<TouchButtons>();
        touch.buttons = new[] { left.GetComponent<Button>(), right.GetComponent<Button>(), up.GetComponent<Button>() };
        touch.dark = map?.levelLight == LevelLight.Dark;
        Navigation.Exclude(Ui.HandlerButton("PauseButton", c, "ui/btn_pause.png", new Vector2(1, 1), new Vector2(84, 84), new Vector2(-20, -16)));

        // power-up timer bar: one clip that empties it and hides it; each power plays it at the speed of its own length
        var bar = Ui.Node("FastMoveBar", c, new Vector2(0.5f, 1), new Vector2(420, 30), new Vector2(0, -30));
        var barImage = Ui.Picture(bar, "ui/timer_bar.png");
        barImage.fillMethod = ImageFillMethod.Horizontal;
        UiAnimations.TimerBar(bar, PowerTimerBar.ClipSeconds);
        bar.SetActive(false);

        // The first level's greeting belongs to the view: under the fade (it comes up with the level) and under
        // every screen that stops play.
        if (map != null && map.properties.GetBool("welcome")) BuildWelcome(c);

        // fades: FadeOut shows on the level's first frame and clears the view
        var fadeIn = Ui.Fill("FadeIn", c);
        Ui.Picture(fadeIn, "ui/fade.png", new Color(0, 0, 0, 0)).raycastTarget = false;
        fadeIn.SetActive(false);
        var fadeOut = Ui.Fill("FadeOut", c);
        Ui.Picture(fadeOut, "ui/fade.png", new Color(0.05f, 0.04f, 0.1f, 1)).raycastTarget = false;
        UiAnimations.FadeOut(fadeOut);
        fadeOut.SetActive(false);

        parts.ballSpeed = BuildPausePanel(c);
        BuildPreEndScreen(c);
        BuildLevelOverPanel(c, GameManager.CurrentLevel >= GameManager.totalLevels);
        BuildLoseScreen(c);
        return parts;
    }

    /// <summary>
    /// A screen over play: it dims the level and catches stray clicks, draws on the screens' layer (above the
    /// heads-up display and anything in it) and mirrors itself for right-to-left languages.
    /// </summary>
    static GameObject ScreenPanel(string name, Transform canvas)
    {
        var s = Ui.Fill(name, canvas);
        Ui.Picture(s, null, Ui.Dim);
        var layer = s.AddComponent<Canvas>();
        layer.overrideSorting = true;
        layer.sortingOrder = UiLayer.Screens;
        s.AddComponent<RightToLeftLayout>();
        return s;
    }

    static GameObject Window(string name, Transform parent, Vector2 size)
    {
        var w = Ui.Node(name, parent, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        Ui.Picture(w, "ui/panel.png").Sliced(Ui.PanelBorder);
        return w;
    }

    static Slider BuildPausePanel(Transform c)
    {
        var pause = ScreenPanel("PausePanel", c);
        // Raised a little, to leave the foot of the screen to the Settings button.
        var w = Window("Window", pause.transform, new Vector2(620, 520));
        w.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, 40);
        var t = w.transform;
        var top = new Vector2(0.5f, 1);
        // Rows from the top, evenly spaced: title, Resume, the sound and speed row, then Restart and Menu.
        Ui.LocalisedLabel("Title", t, "paused", 56, top, new Vector2(560, 72), new Vector2(0, -24));                           // child 0
        Ui.HandlerButton("Resume", t, "ui/button.png", top, new Vector2(300, 90), new Vector2(0, -114), "resume");              // child 1
        Ui.HandlerButton("Restart", t, "ui/button.png", new Vector2(0, 0), new Vector2(240, 90), new Vector2(44, 46), "restart", 30);  // child 2
        Ui.HandlerButton("Menu", t, "ui/button.png", new Vector2(1, 0), new Vector2(240, 90), new Vector2(-44, 46), "menu", 30);      // child 3
        var sound = Ui.HandlerButton("Sound", t, "ui/btn_sound_off.png", new Vector2(0, 1), new Vector2(96, 96), new Vector2(56, -289)); // child 4
        sound.GetComponent<RectTransform>().pivot = new Vector2(0, 0.5f);
        Ui.LocalisedLabel("SpeedLabel", t, "ball_speed", 30, top, new Vector2(340, 40), new Vector2(60, -228));
        var sliderObject = Ui.Node("BallSpeed", t, top, new Vector2(320, 36), new Vector2(60, -276));
        Ui.Picture(sliderObject, "ui/timer_bar.png", new Color(0.55f, 0.5f, 0.6f, 1));
        var fill = Ui.Node("Fill", sliderObject.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.GetComponent<RectTransform>().anchorMax = new Vector2(1, 1);
        Ui.Picture(fill, "ui/timer_bar.png").raycastTarget = false;
        var handle = Ui.Node("Handle", sliderObject.transform, new Vector2(1, 0.5f), new Vector2(56, 56), Vector2.Zero);
        Ui.Picture(handle, "ui/star.png").raycastTarget = false;
        // The ends of the slider say what they mean, under its two ends.
        var slow = Ui.LocalisedLabel("Slow", t, "slow", 24, top, new Vector2(170, 34), new Vector2(60 - 160, -318), TextAlignment.Left);
        slow.gameObject.GetComponent<RectTransform>().pivot = new Vector2(0, 1);
        var fast = Ui.LocalisedLabel("Fast", t, "fast", 24, top, new Vector2(170, 34), new Vector2(60 + 160, -318), TextAlignment.Right);
        fast.gameObject.GetComponent<RectTransform>().pivot = new Vector2(1, 1);
        var slider = sliderObject.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = LevelManager.SpeedForSliderPosition.Length - 1;
        slider.wholeNumbers = true;
        slider.SetValueWithoutNotify(slider.maxValue);
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = handle.GetComponent<RectTransform>();
        // Below the window, so the window keeps its children in the order the level manager counts them.
        Ui.HandlerButton("Settings", pause.transform, "ui/button.png", new Vector2(0.5f, 0), new Vector2(320, 80), new Vector2(0, 24), "settings_title", 32);
        pause.SetActive(false);
        return slider;
    }

    static void BuildPreEndScreen(Transform c)
    {
        var pre = ScreenPanel("PreEndScreen", c);
        var w = Window("Window", pre.transform, new Vector2(640, 460));
        var t = w.transform;
        Ui.LocalisedLabel("Title", t, "continue", 52, new Vector2(0.5f, 1), new Vector2(580, 80), new Vector2(0, -24));
        var revive = Ui.Node("ReviveText", t, new Vector2(0.5f, 1), new Vector2(560, 90), new Vector2(0, -110));
        var reviveText = Ui.Label(revive, PreEndScreen.VideoText, 32);
        var share = Ui.Node("ShareIcon", t, new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(0, -10));
        Ui.Picture(share, "ui/share.png");
        var video = Ui.Node("VideoIcon", t, new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(0, -10));
        Ui.Picture(video, "ui/video.png");
        var loading = Ui.LocalisedLabel("LoadingVideoText", t, "loading_video", 24, new Vector2(0.5f, 0), new Vector2(400, 36), new Vector2(0, 130)).gameObject;
        Ui.HandlerButton("Yes", t, "ui/button.png", new Vector2(0, 0), new Vector2(240, 90), new Vector2(50, 30), "yes");
        Ui.HandlerButton("No", t, "ui/button_pressed.png", new Vector2(1, 0), new Vector2(240, 90), new Vector2(-50, 30), "no");
        var screen = pre.AddComponent<PreEndScreen>();
        screen.reviveText = reviveText;
        screen.whatsappIcon = share;
        screen.videoIcon = video;
        screen.loadingVideoText = loading;
        share.SetActive(false);
        video.SetActive(false);
        loading.SetActive(false);
        pre.SetActive(false);
    }

    /// <summary>
    /// The won screen: a panel holding the title, the stars, the score and the way on. After the last level it is
    /// the campaign-complete screen: its own title and line, and no Next, since there is no level after it.
    /// </summary>
    static void BuildLevelOverPanel(Transform c, bool lastLevel)
    {
        var won = ScreenPanel("LevelOverPanel", c);
        var t = won.transform;
        var w = Window("Window", t, new Vector2(800, 560));                                                                     // child 0
        var title = Ui.LocalisedLabel("Title", w.transform, "level_complete", 64, new Vector2(0.5f, 1), new Vector2(720, 90), new Vector2(0, -26));
        var campaignTitle = Ui.LocalisedLabel("CampaignTitle", w.transform, "campaign_complete", 60, new Vector2(0.5f, 1), new Vector2(720, 90), new Vector2(0, -26));
        title.gameObject.SetActive(!lastLevel);
        campaignTitle.gameObject.SetActive(lastLevel);
        var earned = Ui.Node("EarnedStars", t, new Vector2(0.5f, 0.5f), new Vector2(480, 160), new Vector2(0, 70));              // child 1
        var slots = Ui.Fill("Slots", earned.transform);                                                                         // its child 0
        for (int i = 0; i < 3; i++)
        {
            var e = Ui.Node("Empty" + i, slots.transform, new Vector2(0.5f, 0.5f), new Vector2(130, 130), new Vector2((i - 1) * 150, i == 1 ? 20 : 0));
            Ui.Picture(e, "ui/star_empty.png");
        }
        for (int i = 0; i < 3; i++)                                                                                             // its children 1-3
        {
            var s = Ui.Node("Star" + (i + 1), earned.transform, new Vector2(0.5f, 0.5f), new Vector2(130, 130), new Vector2((i - 1) * 150, i == 1 ? 20 : 0));
            Ui.Picture(s, "ui/star.png");
            var pop = s.AddComponent<Animator>();
            var popController = new AnimatorController();
            popController.AddState("Pop", new AnimationClip("StarPop").Add("", AnimatedProperty.LocalScale, 0f, 0.2f, 0.18f, 1.25f, 0.3f, 1f));
            pop.runtimeAnimatorController = popController;
            UiAnimations.StarShine(s, new Vector2(130, 130));
            s.SetActive(false);
        }
        var score = Ui.Node("Score", t, new Vector2(0.5f, 0.5f), new Vector2(500, 80), new Vector2(0, -40));                     // child 2
        Ui.Label(score, "0", 56);
        if (lastLevel)
            Ui.LocalisedLabel("CampaignLine", t, "campaign_done", 30, new Vector2(0.5f, 0.5f), new Vector2(700, 44), new Vector2(0, -102));
        var bottom = new Vector2(0.5f, 0);
        var buttonSize = new Vector2(220, 96);
        float rowY = 110;
        Ui.HandlerButton("Menu", t, "ui/button.png", bottom, buttonSize, new Vector2(lastLevel ? -130 : -250, rowY), "menu");
        Ui.HandlerButton("Retry", t, "ui/button.png", bottom, buttonSize, new Vector2(lastLevel ? 130 : 0, rowY), "retry");
        var next = Ui.HandlerButton("Next", t, "ui/button.png", bottom, buttonSize, new Vector2(250, rowY), "next");
        if (lastLevel)
        {
            // Nothing comes after the last level: no greyed-out Next to puzzle over.
            next.GetComponent<Button>().interactable = false;
            next.SetActive(false);
        }
        EndscreenPromoSlots.Build(won);
        won.SetActive(false);
    }

    static void BuildLoseScreen(Transform c)
    {
        var lose = ScreenPanel("LoseScreen", c);
        var panel = Window("Panel", lose.transform, new Vector2(680, 420));
        var t = panel.transform;
        Ui.LocalisedLabel("Title", t, "level_failed", 52, new Vector2(0.5f, 1), new Vector2(620, 80), new Vector2(0, -30));
        var hint = Ui.LocalisedLabel("Hint", t, "skip_level", 28, new Vector2(0.5f, 0.5f), new Vector2(600, 80), new Vector2(0, 20)).gameObject;
        var keepTrying = Ui.LocalisedLabel("KeepTrying", t, "keep_trying", 28, new Vector2(0.5f, 0.5f), new Vector2(600, 80), new Vector2(0, 20)).gameObject;
        Ui.HandlerButton("Menu", t, "ui/button.png", new Vector2(0.5f, 0), new Vector2(190, 90), new Vector2(-215, 40), "menu", 30);
        Ui.HandlerButton("Retry", t, "ui/button.png", new Vector2(0.5f, 0), new Vector2(190, 90), new Vector2(0, 40), "retry", 30);
        var next = Ui.HandlerButton("Next", t, "ui/button.png", new Vector2(0.5f, 0), new Vector2(190, 90), new Vector2(215, 40), "next", 30);
        // Only the skip-level rule makes it work, and only then does the screen offer the skip.
        next.GetComponent<Button>().interactable = false;
        var offer = panel.AddComponent<SkipLevelHint>();
        offer.next = next.GetComponent<Button>();
        offer.whenOpen = hint;
        offer.whenLocked = keepTrying;
        lose.SetActive(false);
    }

    /// <summary>The first level greets the player in every interface language for a few seconds.</summary>
    static void BuildWelcome(Transform c)
    {
        var w = Ui.Node("Welcome", c, new Vector2(0.5f, 1), new Vector2(760, 150), new Vector2(0, -96));
        var panel = Ui.Picture(w, "ui/panel.png", new Color(1, 1, 1, 0.9f)).Sliced(Ui.PanelBorder);
        panel.raycastTarget = false;
        string[] greetings = { "Welcome!", "¡Bienvenido!", "Hoş geldin!", "Добро пожаловать!", "أهلاً بك!" };
        for (int i = 0; i < greetings.Length; i++)
        {
            int row = i < 3 ? 0 : 1;
            int col = row == 0 ? i : i - 3;
            int cols = row == 0 ? 3 : 2;
            float width = row == 0 ? 240 : 340;
            var g = Ui.Node("Greeting" + i, w.transform, new Vector2(0.5f, 1), new Vector2(width, 56), new Vector2((col - (cols - 1) * 0.5f) * width, -24 - row * 60));
            Ui.Label(g, greetings[i], 32).wrap = false;
        }
        var fade = w.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("Show", new AnimationClip("Welcome")
            .Add("", AnimatedProperty.Active, 0f, 1f, 6f, 0f));
        fade.runtimeAnimatorController = controller;
    }

    // ---------------------------------------------------------------- the ball's burst

    static void BuildBallPop()
    {
        var pop = new GameObject("BallPop");
        pop.transform.position = LevelManager.BallPopParking;
        var sr = pop.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get("burst.png");
        sr.sortingOrder = LevelObjects.OrderInFront + 1;
        var anim = pop.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("Idle").OnTrigger("Pop", "Pop");
        controller.AddState("Pop", new AnimationClip("Pop")
                .Add("", AnimatedProperty.LocalScale, 0f, 0.4f, 0.2f, 1.3f)
                .Add("", AnimatedProperty.Alpha, 0f, 1f, 0.2f, 0.2f))
            .OnTrigger("Pop", "Pop")
            .ThenGoTo("Idle");
        anim.runtimeAnimatorController = controller;
    }
}

/// <summary>
/// The sky behind a level or menu, on the camera's child: a vertical gradient drawn behind everything (a
/// <see cref="GradientBackground"/> on the camera) and a far layer of hills or clouds that scrolls with the ball.
/// </summary>
public sealed class Backdrop : Component
{
    /// <summary>The far layer moves at this share of the ground's speed: far enough to read as distance, near enough to see it move.</summary>
    public const float ParallaxShare = 0.15f;
    /// <summary>World units one copy of the far picture covers.</summary>
    const float FarPictureWidthUnits = 16f;

    public Color top, bottom;
    public bool dark;
    public float parallax = ParallaxShare;
    SpriteRenderer hills;
    Camera cam;

    public override void Awake()
    {
        cam = GetComponentInParent<Camera>();
        if (cam != null) GradientBackground.AddTo(cam, top, bottom);
        var hillsObject = new GameObject("Hills", transform);
        hills = hillsObject.AddComponent<SpriteRenderer>();
        hills.sprite = Sprites.Get(dark ? "bg_clouds.png" : "bg_hills.png");
        hills.sortingOrder = -900;
        hills.color = dark ? new Color(0.6f, 0.55f, 0.9f, 0.5f) : new Color(1, 1, 1, 0.9f);
        // The layer rides with the camera, so its picture must slide against the ball's way to drift like the ground.
        hillsObject.AddComponent<TextureOffset>().scrollSpeed = -parallax / FarPictureWidthUnits;
        PlaceHills();
    }

    void PlaceHills()
    {
        float hw = cam != null ? cam.HalfWidth + 0.5f : 10f;
        float hh = cam != null ? cam.orthographicSize + 0.5f : 6f;
        float w = hw * 2f;
        hills.size = new Vector2(w, 4f);
        hills.textureScale = new Vector2(w / FarPictureWidthUnits, 1f);
        // The picture's lower edge sits at the view's lower edge: no sky shows under the hills.
        hills.transform.localPosition = new Vector2(0, -hh + 2f);
    }
}

/// <summary>The long-lived managers every scene holds; the single-instance rule keeps the first of each.</summary>
public static class Managers
{
    public static void Build()
    {
        var gmObject = new GameObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gm.scores = GameData.Shared;

        var audioObject = new GameObject("AudioManager");
        var source = audioObject.AddComponent<AudioSource>();
        var audio = audioObject.AddComponent<AudioManager>();
        audio.myAudioSource = source;
        audio.reboundAudioClips = new[]
        {
            new AudioClip("sounds/level_start.wav"),
            new AudioClip("sounds/pickup1.wav"),
            new AudioClip("sounds/pickup2.wav"),
            new AudioClip("sounds/hit.wav"),
        };
        audio.clickClip = new AudioClip("sounds/click.wav");
        audio.jumpClip = new AudioClip("sounds/jump.wav");
        audio.springClip = new AudioClip("sounds/spring.wav");
        audio.checkpointClip = new AudioClip("sounds/checkpoint.wav");
        audio.exitOpenClip = new AudioClip("sounds/exit_open.wav");
        audio.winClip = new AudioClip("sounds/win.wav");
        new GameObject("MusicPlayer").AddComponent<MusicPlayer>();

        var adsObject = new GameObject("AdNetworkManager");
        adsObject.AddComponent<AdNetworkManager>().rewardedVideoId = BuildSettings.rewardedVideoId;
        new GameObject("AdMaker").AddComponent<AdMaker>();
        new GameObject("SplashAdManager").AddComponent<SplashAdManager>();
        new GameObject("SecondaryAdManager").AddComponent<SecondaryAdManager>();
        new GameObject("GameServicesManager").AddComponent<GameServicesManager>();
        PromoScene.BuildDynamicData();
        RatingPopup.Build();
    }
}
