/*
 * Describes the sprites as data: a file name, a pixel size and the method that draws it, with an
 * optional border, tileset and note. Nothing is drawn here; the methods are held as delegates and
 * run when Renderer.Render calls them. Program renders the entries in list order and hands the
 * same list to SpriteManifest, so a new entry gets both its PNG and its manifest record with no
 * other change. ScenePreview asks for some of these file names literally, so renaming one must be
 * matched there. No entry sets a pivot, so the default centre of 0.5, 0.5 applies to them all.
 */
namespace Rebound.ArtGen;

/// <summary>Every image the game ships, with its size in pixels at 128 px per world unit.</summary>
public static class SpriteCatalog
{
    /// <summary>
    /// Sprites sized by their place in the world are given in multiples of U: the platform, 3 * U
    /// by U / 2, is 384×64 px, or 3 by 0.5 units. Taking the value from SpriteManifest keeps these
    /// sizes in step with the scale written to the manifest. The divisions are integer ones, so U *
    /// 5 / 4 multiplies first to reach 160.
    /// </summary>
    const int U = SpriteManifest.PixelsPerUnit;

    /// <summary>
    /// Builds a new list on each call. File names must be unique: a repeated one would overwrite
    /// the earlier PNG and replace its image in Program's preview lookup, yet leave two records in
    /// the manifest. A folder in the name, such as "ui/", needs no setup, because Renderer.WritePng
    /// creates it, and it stays part of the sprite's manifest name.
    /// </summary>
    public static List<SpriteDef> All() => new()
    {
        new("tiles.png", Tiles.Columns * Tiles.TilePx, 2 * Tiles.TilePx, Tiles.Sheet)
        {
            // This makes SpriteManifest add the tile size, column count and names to the entry. A
            // tile's id follows from its position in Names, so inserting a name in the middle
            // shifts the ids of those after it; the drawing order in the sheet has to match. The
            // image is two rows high, which leaves room for 2 * Tiles.Columns tiles.
            Tileset = new TilesetInfo(Tiles.TilePx, Tiles.TilePx, Tiles.Columns, Tiles.Names),
            Note = "entry n of 'tiles' (counting from 1) is Tiled tile id n-1, i.e. gid n with firstgid 1; row-major, no spacing or margin",
        },

        new("ball.png", U, U, Ball.Small),
        new("ball_big.png", 2 * U, 2 * U, Ball.Big),

        new("ring_back.png", U, 2 * U, Pickups.RingBack) { Note = "upper half, drawn behind the ball" },
        new("ring_front.png", U, 2 * U, Pickups.RingFront) { Note = "lower half, drawn in front of the ball" },
        new("ring_back_passed.png", U, 2 * U, Pickups.RingBackPassed),
        new("ring_front_passed.png", U, 2 * U, Pickups.RingFrontPassed),
        new("checkpoint.png", U, 2 * U, Pickups.Checkpoint),
        new("checkpoint_reached.png", U, 2 * U, Pickups.CheckpointReached),
        new("life_bubble.png", U, U, Pickups.LifeBubble),
        new("exit_frame.png", 2 * U, 3 * U, Pickups.ExitFrame),
        new("exit_bars.png", 2 * U, 3 * U, Pickups.ExitBars) { Note = "same canvas as exit_frame; slides up to open" },
        new("exit_open.png", 2 * U, 3 * U, Pickups.ExitOpen) { Note = "same canvas as exit_frame; the lit doorway" },

        new("spike.png", U, U, Hazards.Spike),
        new("thorn.png", U, U, Hazards.Thorn),
        new("saw.png", 2 * U, 2 * U, Hazards.Saw),
        new("laser_emitter.png", U, U, Hazards.LaserEmitter) { Note = "faces right (+x)" },
        new("laser_beam.png", U, U / 2, Hazards.LaserBeam) { Note = "tiles horizontally" },
        new("acid.png", U, U, Hazards.Acid) { Note = "tiles horizontally; surface at the top" },
        new("void.png", 2 * U, 2 * U, Hazards.Void),

        new("water.png", U, U, Gadgets.Water) { Note = "tiles both ways" },
        new("water_surface.png", U, U / 4, Gadgets.WaterSurface) { Note = "tiles horizontally; sits on the water's top edge" },
        new("inflater.png", U, U, Gadgets.Inflater),
        new("deflater.png", U, U, Gadgets.Deflater),
        new("fast_move.png", U, U, Gadgets.FastMove),
        new("floater.png", U, U, Gadgets.Floater),
        new("gravity_switch.png", U, U, Gadgets.GravitySwitch),
        new("platform.png", 3 * U, U / 2, Gadgets.Platform),
        new("rotator.png", 4 * U, U / 2, Gadgets.Rotator) { Note = "pivot at the hub" },

        new("aim_dot.png", U / 4, U / 4, Arcade.AimDot),
        new("throw_stand.png", U, U * 5 / 4, Arcade.Stand) { Note = "the ball rests on the cup at the top edge" },

        new("bg_hills.png", 2048, 512, Backdrop.Hills) { Note = "tiles horizontally" },
        new("bg_clouds.png", 2048, 512, Backdrop.Clouds) { Note = "tiles horizontally" },
        new("glow.png", 256, 256, Backdrop.Glow),
        new("burst.png", 256, 256, Ball.Burst),

        new("ui/panel.png", 256, 256, Interface.Panel) { Border = Uniform(Interface.PanelBorderPx) },
        new("ui/button.png", 384, 128, Interface.Button) { Border = Uniform(Interface.ButtonBorderPx) },
        new("ui/button_pressed.png", 384, 128, Interface.ButtonPressed) { Border = Uniform(Interface.ButtonBorderPx) },
        new("ui/btn_left.png", 192, 192, Interface.BtnLeft),
        new("ui/btn_right.png", 192, 192, Interface.BtnRight),
        new("ui/btn_up.png", 192, 192, Interface.BtnUp),
        new("ui/btn_pause.png", 128, 128, Interface.BtnPause),
        new("ui/btn_sound_on.png", 128, 128, Interface.BtnSoundOn),
        new("ui/btn_sound_off.png", 128, 128, Interface.BtnSoundOff),
        new("ui/star.png", 128, 128, Interface.Star),
        new("ui/star_empty.png", 128, 128, Interface.StarEmpty),
        new("ui/icon_life.png", 96, 96, Interface.IconLife),
        new("ui/icon_ring.png", 96, 96, Interface.IconRing),
        new("ui/icon_ring_done.png", 96, 96, Interface.IconRingDone),
        new("ui/lock.png", 96, 96, Interface.Lock),
        new("ui/level_button.png", 192, 192, Interface.LevelButton) { Border = Uniform(44) },
        new("ui/level_button_locked.png", 192, 192, Interface.LevelButtonLocked) { Border = Uniform(44) },
        new("ui/timer_bar.png", 512, 48, Interface.TimerBar) { Border = new[] { Interface.TimerBorderPx, 0, Interface.TimerBorderPx, 0 } },
        new("ui/fade.png", 4, 4, Interface.Fade),
        new("ui/close.png", 96, 96, Interface.Close),
        new("ui/video.png", 128, 128, Interface.Video),
        new("ui/share.png", 128, 128, Interface.Share),
        new("ui/title.png", 1200, 320, Menu.Title) { Note = "the menu's title" },
        new("ui/icon_leaderboard.png", 128, 128, Menu.Leaderboard),
        new("ui/icon_cloud_save.png", 128, 128, Menu.CloudSave),
        new("ui/icon_cloud_restore.png", 128, 128, Menu.CloudRestore),
        new("ui/icon_rate.png", 128, 128, Menu.Rate),
        new("ui/icon_more.png", 128, 128, Menu.More),
        new("ui/icon_settings.png", 128, 128, Menu.Settings),
        new("ui/icon_quit.png", 128, 128, Menu.Quit),
        new("ui/dot.png", 48, 48, Menu.Dot),
        new("ui/focus_ring.png", 128, 128, Menu.FocusRing) { Border = Uniform(Menu.FocusRingBorderPx), Note = "the keyboard focus and hover ring, tinted by the game" },
        new("ui/ad_ring.png", 128, 128, Promo.AdRing) { Note = "the house advert's countdown; filled radially by the game" },

        new("promo/skyhop.png", 1024, 512, Promo.SkyHop) { Note = "house advert picture" },
        new("promo/tidedrift.png", 1024, 512, Promo.TideDrift) { Note = "house advert picture" },
    };

    /// <summary>
    /// Gives the same inset on all four sides. Uniform(44) on a 192 px image leaves a middle of 192
    /// - 88 = 104 px to stretch. The timer bar builds its own array because its top and bottom
    /// insets are 0.
    /// </summary>
    static int[] Uniform(int px) => new[] { px, px, px, px };
}
