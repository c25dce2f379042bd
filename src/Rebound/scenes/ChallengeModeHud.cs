using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// The arcade's heads-up canvas: a back button, the score with the best under it, the lives, a hint for the first
/// throw, and the game-over panel (score, best, "New best!", Menu and Play again). Labels catch no pointer, so a
/// drag that starts on them still aims. While the ball is in play the arrows, stick and pad A aim and throw, so
/// the play layer runs its own keys; the game-over panel covers it and is reached by keys and pad as any screen.
/// </summary>
public static class ChallengeModeHud
{
    public sealed class Parts
    {
        public Text score, best, lives, gameOverScore, gameOverBest;
        public GameObject gameOver, newBest, hint;
    }

    public static Parts Build()
    {
        var parts = new Parts();
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>().sortingOrder = 10;
        var play = Ui.Fill("Play", canvasObject.transform);
        play.AddComponent<SelfNavigated>();
        var c = play.transform;

        var back = Ui.Node("BackButton", c, new Vector2(0, 1), new Vector2(84, 84), new Vector2(20, -16));
        var backImage = Ui.Picture(back, "ui/btn_left.png");
        back.AddComponent<RightToLeftMirror>().mirroredSprite = Sprites.Get("ui/btn_right.png");
        var backButton = back.AddComponent<Button>();
        backButton.targetGraphic = backImage;
        backButton.onClick.AddListener(() => { Click(); BallThrow.instance?.LoadMenu(); });

        Ui.LocalisedLabel("ScoreCaption", c, "score", 28, new Vector2(0.5f, 1), new Vector2(320, 40), new Vector2(0, -12));
        parts.score = Ui.Label(Ui.Node("Score", c, new Vector2(0.5f, 1), new Vector2(320, 84), new Vector2(0, -48)), "0", 72);
        // "Best 12" in one label, written with the score, so it reads the right way round in every language.
        parts.best = Ui.Label(Ui.Node("Best", c, new Vector2(0.5f, 1), new Vector2(400, 40), new Vector2(0, -134)), "", 28);

        var heart = Ui.Node("LifeIcon", c, new Vector2(1, 1), new Vector2(64, 64), new Vector2(-100, -24));
        Ui.Picture(heart, "ui/icon_life.png").raycastTarget = false;
        heart.AddComponent<RightToLeftMirror>();
        parts.lives = Ui.Label(Ui.Node("LivesText", c, new Vector2(1, 1), new Vector2(60, 64), new Vector2(-48, -24)), "3", 44);
        parts.lives.gameObject.AddComponent<RightToLeftMirror>();

        var hint = Ui.Node("Hint", c, new Vector2(0.5f, 0), new Vector2(1180, 90), new Vector2(0, 12));
        Ui.LocalisedLabel("Drag", hint.transform, "throw_hint", 28, new Vector2(0.5f, 1), new Vector2(1180, 44), Vector2.Zero);
        Ui.LocalisedLabel("Keys", hint.transform, "throw_keys_hint", 24, new Vector2(0.5f, 0), new Vector2(1180, 40), Vector2.Zero);
        parts.hint = hint;

        BuildGameOver(canvasObject.transform, parts);
        return parts;
    }

    static void BuildGameOver(Transform c, Parts parts)
    {
        var panel = Ui.Fill("GameOverPanel", c);
        Ui.Picture(panel, null, Ui.Dim);   // dims the field and keeps clicks off it
        var w = Ui.Node("Window", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(660, 500), Vector2.Zero);
        Ui.Picture(w, "ui/panel.png").Sliced(Ui.PanelBorder);
        var t = w.transform;
        Ui.LocalisedLabel("Title", t, "game_over", 60, new Vector2(0.5f, 1), new Vector2(600, 84), new Vector2(0, -26));

        // Score first and best second in reading order: mirrored for right-to-left, as the buttons below.
        Mirrored(Ui.LocalisedLabel("ScoreCaption", t, "score", 30, new Vector2(0.5f, 1), new Vector2(260, 44), new Vector2(-150, -124)).gameObject);
        parts.gameOverScore = Ui.Label(Mirrored(Ui.Node("Score", t, new Vector2(0.5f, 1), new Vector2(260, 84), new Vector2(-150, -170))), "0", 68);
        Mirrored(Ui.LocalisedLabel("BestCaption", t, "best", 30, new Vector2(0.5f, 1), new Vector2(260, 44), new Vector2(150, -124)).gameObject);
        parts.gameOverBest = Ui.Label(Mirrored(Ui.Node("Best", t, new Vector2(0.5f, 1), new Vector2(260, 84), new Vector2(150, -170))), "0", 68);

        var badge = Ui.LocalisedLabel("NewBest", t, "new_best", 36, new Vector2(0.5f, 1), new Vector2(560, 50), new Vector2(0, -262));
        badge.color = new Color(1f, 0.84f, 0.25f);
        parts.newBest = badge.gameObject;
        parts.newBest.SetActive(false);

        Mirrored(CaptionButton("Menu", t, "menu", new Vector2(-150, 40), () => BallThrow.instance?.LoadMenu()));
        var again = CaptionButton("PlayAgain", t, "play_again", new Vector2(150, 40), () => BallThrow.instance?.Reset());
        Mirrored(again);
        Navigation.Of(again).firstSelected = true;
        panel.SetActive(false);
        parts.gameOver = panel;
    }

    static GameObject CaptionButton(string name, Transform parent, string captionId, Vector2 offset, Action act)
    {
        var o = Ui.Node(name, parent, new Vector2(0.5f, 0), new Vector2(260, 96), offset);
        var img = Ui.Picture(o, "ui/button.png").Sliced(Ui.ButtonBorder);
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(() => { Click(); act(); });
        var cap = Ui.Fill("Label", o.transform);
        var text = Ui.Label(cap, Translations.Get(captionId, "English"), 34);
        var lt = cap.AddComponent<LocaliseText>();
        lt.myText = text;
        Translations.Fill(lt, captionId);
        return o;
    }

    static GameObject Mirrored(GameObject o)
    {
        o.AddComponent<RightToLeftMirror>();
        return o;
    }

    static void Click() => AudioManager.instance?.PlayClick();
}
