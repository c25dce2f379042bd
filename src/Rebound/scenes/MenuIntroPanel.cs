/*
 * Builds the menu's front panel and wires each button to a method of the MainMenuManager or, for
 * tiles flagged byName, to a ButtonHandler that works from the tile's object name. Build lays out
 * the title, the two mode buttons, the tile row and Quit, then BuildPromoCard adds the promotion
 * card with the picture FindPromoted picks. Nothing here keeps state. The panel goes back to the
 * caller still active, while the level pages and the also-play panel are built hidden.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Scenes;

/// <summary>The menu's front panel: title, Play and Arcade, a row of icon tiles, Quit and the promoted game's card.</summary>
public static class MenuIntroPanel
{
    /// <summary>Tiles along the bottom edge, spaced so the longest caption of any language fits its tile.</summary>
    const float TileSpacingPx = 148, TileBottomPx = 26;

    public static GameObject Build(Transform canvas, MainMenuManager menu)
    {
        var panel = Ui.Fill("IntroPanel", canvas);
        var t = panel.transform;

        var title = Ui.Node("Title", t, new Vector2(0.5f, 1), new Vector2(660, 176), new Vector2(0, -18));
        Ui.Picture(title, "ui/title.png").raycastTarget = false;

        var play = MenuUi.TextButton("Play", t, new Vector2(0.5f, 0.5f), new Vector2(400, 124), new Vector2(0, 40), "play", 54, menu.ShowLevelPages);
        Navigation.Of(play).firstSelected = true;
        // One press runs both calls in this order, after the click sound that MenuUi.OnClick
        // registers first.
        MenuUi.TextButton("Arcade", t, new Vector2(0.5f, 0.5f), new Vector2(320, 96), new Vector2(0, -88), "arcade", 38, () => { menu.StartArcadeMode(); menu.StartChallengeMode(); });

        // The name becomes the object's name, and a byName tile acts through it, so renaming such
        // a tile changes what it does. Those rows pass a null click, for which IconTile adds no
        // listener; the others pass a menu method and get no ButtonHandler.
        var tiles = new (string name, string icon, string caption, Action click, bool byName)[]
        {
            ("Leaderboard", "ui/icon_leaderboard.png", "leaderboard", null, true),
            ("CloudSave", "ui/icon_cloud_save.png", "cloud_save", menu.SaveCloudGame, false),
            ("CloudRestore", "ui/icon_cloud_restore.png", "cloud_restore", menu.ReadCloudGame, false),
            ("RateBtn", "ui/icon_rate.png", "rate", null, true),
            ("Sound", "ui/btn_sound_off.png", "sound", null, true),
            ("Share", "ui/share.png", "share", null, true),
            ("MoreGames", "ui/icon_more.png", "more_games", menu.ShowAlsoPlay, false),
            ("Settings", "ui/icon_settings.png", "settings", menu.OpenSettings, false),
        };
        for (int i = 0; i < tiles.Length; i++)
        {
            var (name, icon, caption, click, byName) = tiles[i];
            // Centres the row: with eight tiles x runs from -3.5 * 148 = -518 to 518, and the 140
            // px wide tiles leave 8 px between them.
            float x = (i - (tiles.Length - 1) * 0.5f) * TileSpacingPx;
            var tile = MenuUi.IconTile(name, t, new Vector2(0.5f, 0), new Vector2(x, TileBottomPx), icon, caption, click, byName);
            MenuUi.Mirror(tile);
            if (name == "Sound")
            {
                var look = tile.AddComponent<MenuSoundIcon>();
                // Relies on IconTile naming its picture child "Icon".
                look.icon = tile.transform.Find("Icon").gameObject.GetComponent<Image>();
                look.onSprite = Sprites.Get("ui/btn_sound_on.png");
                look.offSprite = Sprites.Get("ui/btn_sound_off.png");
            }
        }

        var quit = MenuUi.IconTile("Quit", t, new Vector2(1, 1), new Vector2(-20, -16), "ui/icon_quit.png", "quit", menu.ShowExitPanel);
        MenuUi.Mirror(quit);

        BuildPromoCard(t, menu);
        return panel;
    }

    /// <summary>The promoted game's card; pressing it opens that game's store page.</summary>
    static void BuildPromoCard(Transform panel, MainMenuManager menu)
    {
        var card = Ui.Node("IntroPromoPanel", panel, new Vector2(1, 0.5f), new Vector2(260, 190), new Vector2(-34, 36));
        var frame = Ui.Picture(card, "ui/panel.png").Sliced(Ui.PanelBorder);
        var button = card.AddComponent<Button>();
        button.targetGraphic = frame;
        MenuUi.OnClick(button, menu.IntroPromoPanelClicked);
        var label = Ui.LocalisedLabel("NewGame", card.transform, "new_game", 26, new Vector2(0.5f, 1), new Vector2(240, 40), new Vector2(0, -12));
        label.raycastTarget = false;
        var pictureObject = Ui.Node("Picture", card.transform, new Vector2(0.5f, 0), new Vector2(220, 110), new Vector2(0, 22));
        // The promotion found here only supplies the picture; a press goes to the menu's own
        // handler. Without one the card stays, showing just its caption.
        var promotion = FindPromoted();
        if (promotion != null) Ui.Picture(pictureObject, promotion.picture).raycastTarget = false;
        else pictureObject.SetActive(false);
        MenuUi.Mirror(card);
    }

    /// <summary>The house promotion whose store page is the promoted game's, else the first there is.</summary>
    static HousePromotion FindPromoted()
    {
        // Takes the first exact match in list order; an empty list gives null, which the caller
        // has to handle.
        var list = HouseAds.Promotions;
        foreach (var p in list) if (p.storeUrl == BuildSettings.PromotedGameStorePageUrl) return p;
        return list.Count > 0 ? list[0] : null;
    }
}
