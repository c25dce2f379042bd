/*
 * Exercises keyboard, pad and hover navigation by running whole frames on scripted input. Player
 * holds the keys, pad buttons and pointer position, and Rig installs it as Input.source beside a
 * fixture and a canvas. Tests place controls, often with Layout, change Player or the controls,
 * and let Step or Tap run frames before reading FocusNavigator's static state. The first direction
 * or Tab press shows the ring without moving the focus, which is why many tests begin with one
 * extra tap. A Rig must be disposed, since the input source it sets is static.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Ui;

/// <summary>Keys, pad and mouse hover reaching controls through the input layer, as a player's would.</summary>
public class FocusNavigationTests
{
    /// <summary>Keys, pad buttons and the mouse, held from frame to frame until changed.</summary>
    sealed class Player : IInputSource
    {
        public readonly HashSet<Key> keys = new();
        public readonly HashSet<PadButton> pad = new();
        /// <summary>
        /// Starts off the screen, so nothing is hovered until a test moves it.
        /// </summary>
        public Vector2 pointer = new(-100, -100);
        public void Poll(InputState s)
        {
            // Writes true and never false, so letting a key go relies on Poll being handed a state
            // in which everything is up.
            foreach (var k in keys) s.keys[(int)k] = true;
            foreach (var b in pad) s.pad[(int)b] = true;
            s.pointerPosition = pointer;
        }
    }

    sealed class Rig : IDisposable
    {
        public readonly UiFixture ui = new();
        public readonly Player player = new();
        public readonly Canvas canvas;
        public Rig() { canvas = ui.MakeCanvas(); Input.source = player; }
        /// <summary>
        /// One step is a frame of 0.02 s, so 50 steps make a second.
        /// </summary>
        public void Step(int n = 1) { for (int i = 0; i < n; i++) ui.engine.Frame(0.02f); }
        /// <summary>
        /// Takes two frames, one with the key down and one with it up. The release is seen before
        /// the method returns, so a second tap of the same key counts as a new press.
        /// </summary>
        public void Tap(Key k) { player.keys.Add(k); Step(); player.keys.Remove(k); Step(); }
        public void TapPad(PadButton b) { player.pad.Add(b); Step(); player.pad.Remove(b); Step(); }
        /// <summary>
        /// Takes the player out of the static input source first, so that nothing polls it once the
        /// fixture is gone.
        /// </summary>
        public void Dispose() { Input.source = null; ui.Dispose(); }
    }

    /// <summary>A row of three buttons and one below the middle one.</summary>
    static (Button left, Button middle, Button right, Button below) Layout(Rig r)
    {
        // Y grows upwards, so 200 is beneath the row at 400. Below is 20 units across from Middle
        // but 280 from Right and 320 from Left, which makes Middle its nearest neighbour upwards.
        // The order of creation is also the reading order.
        var t = r.canvas.transform;
        return (r.ui.MakeButton(t, "Left", new Vector2(300, 400), new Vector2(100, 60)),
                r.ui.MakeButton(t, "Middle", new Vector2(600, 400), new Vector2(100, 60)),
                r.ui.MakeButton(t, "Right", new Vector2(900, 400), new Vector2(100, 60)),
                r.ui.MakeButton(t, "Below", new Vector2(620, 200), new Vector2(100, 60)));
    }

    [Fact]
    public void The_first_key_shows_the_ring_on_the_first_control_then_arrows_move_to_the_nearest_that_way()
    {
        using var r = new Rig();
        var (left, middle, right, below) = Layout(r);
        r.Step();
        Assert.False(FocusNavigator.ringShown);
        // This press is spent on showing the ring: the focus stays on Left instead of moving on to
        // Middle.
        r.Tap(Key.Right);
        Assert.True(FocusNavigator.ringShown);
        Assert.Same(left.gameObject, FocusNavigator.focused);
        r.Tap(Key.Right);
        Assert.Same(middle.gameObject, FocusNavigator.focused);
        r.Tap(Key.Down);
        Assert.Same(below.gameObject, FocusNavigator.focused);
        r.TapPad(PadButton.DPadUp);
        Assert.Same(middle.gameObject, FocusNavigator.focused);
        r.Tap(Key.Right);
        Assert.Same(right.gameObject, FocusNavigator.focused);
        r.Tap(Key.Right);   // nothing further right: stays
        Assert.Same(right.gameObject, FocusNavigator.focused);
    }

    [Fact]
    public void Controls_shown_hidden_moved_switched_off_or_destroyed_between_frames_are_in_reach_as_they_now_are()
    {
        using var r = new Rig();
        var (left, middle, right, below) = Layout(r);
        r.Tap(Key.Right);
        Assert.Same(left.gameObject, FocusNavigator.focused);

        // Hidden: the arrow goes past it.
        middle.gameObject.SetActive(false);
        r.Tap(Key.Right);
        Assert.Same(right.gameObject, FocusNavigator.focused);
        middle.gameObject.SetActive(true);
        // Shown again, Middle is 300 units from Right, against 600 for Left, so it is the nearer
        // stop.
        r.Tap(Key.Left);
        Assert.Same(middle.gameObject, FocusNavigator.focused);

        // Its button switched off, then destroyed: the focus moves to a control still in reach.
        middle.enabled = false;
        r.Tap(Key.Left);
        Assert.Same(left.gameObject, FocusNavigator.focused);
        middle.enabled = true;
        GameObject.Destroy(right.gameObject);
        r.Tap(Key.Right);
        Assert.Same(middle.gameObject, FocusNavigator.focused);
        // Below's centre is at x 620 and Middle's at 600. Those 20 units are enough for it to
        // count as lying to the right.
        r.Tap(Key.Right);
        Assert.Same(below.gameObject, FocusNavigator.focused);   // the nearest that way, now the right one is gone

        // A control made later, and one moved under a hidden panel.
        var late = r.ui.MakeButton(r.canvas.transform, "Late", new Vector2(1100, 400), new Vector2(100, 60));
        r.Tap(Key.Right);
        Assert.Same(late.gameObject, FocusNavigator.focused);
        var panel = new GameObject("Panel", r.canvas.transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.SetActive(false);
        // Late's own active flag is untouched; being under a hidden parent is what takes it out of
        // reach.
        late.transform.SetParent(panel.transform, false);
        r.Tap(Key.Right);
        Assert.NotSame(late.gameObject, FocusNavigator.focused);

        // A screen with its own keys shown over the rest takes every control out of reach.
        var own = new GameObject("OwnKeys", r.canvas.transform);
        own.AddComponent<RectTransform>().Stretch();
        own.AddComponent<SelfNavigated>();
        r.Tap(Key.Left);
        // Null means that no control is in reach, which differs from a focus whose ring is merely
        // not shown.
        Assert.Null(FocusNavigator.focused);
        GameObject.Destroy(own);
        r.Tap(Key.Left);
        Assert.NotNull(FocusNavigator.focused);
    }

    [Fact]
    public void Controls_greyed_moved_excluded_or_covered_in_play_are_in_reach_as_they_now_are()
    {
        using var r = new Rig();
        var (left, middle, right, below) = Layout(r);
        r.Tap(Key.Right);
        r.Tap(Key.Right);
        Assert.Same(middle.gameObject, FocusNavigator.focused);

        // Greyed after it was found: the focus leaves it and the arrows pass it by; usable again, it is back.
        middle.interactable = false;
        // No key is pressed: a plain frame is enough to move the focus off a greyed control. Left
        // is both the first control and the one focused before Middle; Below is closer, so
        // nearness does not decide here.
        r.Step();
        Assert.Same(left.gameObject, FocusNavigator.focused);
        r.Tap(Key.Right);
        Assert.Same(right.gameObject, FocusNavigator.focused);
        middle.interactable = true;
        r.Tap(Key.Left);
        Assert.Same(middle.gameObject, FocusNavigator.focused);

        // Moved below the lower button: up from its new place leads to that button.
        middle.GetComponent<RectTransform>().anchoredPosition = new Vector2(600, 100);
        // From (600, 100) Below is 100 up and 20 across, while the row is 300 up. No frame ran
        // after the move, so the tap itself must work from the new position.
        r.Tap(Key.Up);
        Assert.Same(below.gameObject, FocusNavigator.focused);

        // Kept away from the keys: the focus moves off it.
        Navigation.Of(below.gameObject).mode = NavigationMode.None;
        r.Step();
        Assert.NotSame(below.gameObject, FocusNavigator.focused);
        Assert.NotNull(FocusNavigator.focused);

        // A backing that grows (by scale, then by size) to cover the screen takes every control beneath out of
        // reach; one that stops catching the pointer, or that the screen outgrows, gives them back.
        var backing = new GameObject("Backing", r.canvas.transform);
        var rect = backing.AddComponent<RectTransform>().Stretch();
        backing.AddComponent<Image>();
        // At half scale the backing spans half the screen's width and height, so it does not count
        // as covering the screen.
        backing.transform.localScale = new Vector2(0.5f, 0.5f);
        r.Step();
        Assert.NotNull(FocusNavigator.focused);
        backing.transform.localScale = Vector2.One;
        r.Step();
        Assert.Null(FocusNavigator.focused);
        // The picture still covers the screen but lets the pointer through, and that frees the
        // controls beneath.
        backing.GetComponent<Image>().raycastTarget = false;
        r.Step();
        Assert.NotNull(FocusNavigator.focused);
        backing.GetComponent<Image>().raycastTarget = true;
        // Shrunk to a 100 unit square before the next frame, so that catching the pointer again
        // does not cover the screen.
        rect.Place(Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        r.Step();
        Assert.NotNull(FocusNavigator.focused);
        rect.sizeDelta = Canvas.DefaultReferenceResolution;
        // With anchor, position and pivot all at the bottom-left corner, a size equal to the
        // reference resolution fills the screen exactly.
        rect.pivot = Vector2.Zero;
        r.Step();
        Assert.Null(FocusNavigator.focused);
        // Doubling the width alone raises the scale factor by the square root of 2, about 1.41.
        // The backing grows to about 1810 pixels, short of 2560, so part of the screen is
        // uncovered.
        Screen.width = 2560;
        r.Step();
        Assert.NotNull(FocusNavigator.focused);
        // Back to the screen it covers, then its picture switched off: no longer a backing.
        Screen.width = 1280;
        r.Step();
        Assert.Null(FocusNavigator.focused);
        backing.GetComponent<Image>().enabled = false;
        r.Step();
        Assert.NotNull(FocusNavigator.focused);
    }

    [Fact]
    public void Enter_and_the_pads_A_press_the_focused_control_through_the_event_system()
    {
        using var r = new Rig();
        var (left, middle, _, _) = Layout(r);
        var log = new ButtonLog(middle);
        r.Tap(Key.Tab);        // shows the ring on the first control
        r.Tap(Key.Tab);
        Assert.Same(middle.gameObject, FocusNavigator.focused);
        // Added by hand instead of tapped, so that the state can be read between the press and the
        // release.
        r.player.keys.Add(Key.Enter);
        r.Step();
        Assert.True(middle.isPressed, "held Enter holds the press, as a held mouse button would");
        Assert.Equal((1, 0, 0), (log.pressed, log.released, log.clicked));
        r.player.keys.Remove(Key.Enter);
        r.Step();
        Assert.Equal((1, 1, 1), (log.pressed, log.released, log.clicked));
        r.TapPad(PadButton.A);
        Assert.Equal(2, log.clicked);
        // Alt+Enter belongs to the window (fullscreen), not to the button.
        r.player.keys.Add(Key.LeftAlt);
        // Alt stays in the held set through both frames of the tap, so Enter goes down and comes
        // up with it held, and the count stays at 2.
        r.Tap(Key.Enter);
        Assert.Equal(2, log.clicked);
    }

    [Fact]
    public void A_greyed_control_is_passed_over_and_can_never_be_pressed()
    {
        using var r = new Rig();
        var (left, middle, right, _) = Layout(r);
        middle.interactable = false;
        var greyed = new ButtonLog(middle);
        r.Tap(Key.Right);
        Assert.Same(left.gameObject, FocusNavigator.focused);
        r.Tap(Key.Right);
        Assert.Same(right.gameObject, FocusNavigator.focused);
        // Named as a neighbour it is skipped to its own neighbour that way.
        Navigation.Of(left.gameObject).selectOnRight = middle.gameObject;
        Navigation.Of(middle.gameObject).selectOnRight = right.gameObject;
        // The first tap goes from Right past the greyed Middle to Left; the second finds nothing
        // further and stays.
        r.Tap(Key.Left);
        r.Tap(Key.Left);
        Assert.Same(left.gameObject, FocusNavigator.focused);
        // Left names Middle, which is greyed, so the search goes on to the neighbour Middle names
        // on its right and ends at Right.
        r.Tap(Key.Right);
        Assert.Same(right.gameObject, FocusNavigator.focused);
        // Focus moved onto it by code still presses nothing.
        FocusNavigator.Focus(middle.gameObject);
        r.Tap(Key.Enter);
        // The rule is pinned on the log, not on where the focus ended up: whatever Focus did,
        // Enter must not reach the greyed button.
        Assert.Equal((0, 0, 0), (greyed.pressed, greyed.released, greyed.clicked));
    }

    [Fact]
    public void An_explicit_neighbour_wins_over_the_nearest_and_explicit_mode_stays_without_one()
    {
        using var r = new Rig();
        var (left, middle, right, below) = Layout(r);
        var nav = Navigation.Of(left.gameObject);
        nav.mode = NavigationMode.Explicit;
        nav.selectOnRight = right.gameObject;
        r.Tap(Key.Right);
        // The first tap showed the ring on Left. This one follows the named neighbour to Right,
        // passing Middle although it is nearer.
        r.Tap(Key.Right);
        Assert.Same(right.gameObject, FocusNavigator.focused);
        FocusNavigator.Focus(left.gameObject);
        // Below lies lower on the screen, but Left names no neighbour downwards, and explicit mode
        // does not search for one.
        r.Tap(Key.Down);
        Assert.Same(left.gameObject, FocusNavigator.focused);
    }

    [Fact]
    public void A_popup_over_a_dimmed_screen_keeps_the_focus_and_gives_it_back_when_it_closes()
    {
        using var r = new Rig();
        var (left, middle, _, _) = Layout(r);
        r.Tap(Key.Right);
        r.Tap(Key.Right);
        Assert.Same(middle.gameObject, FocusNavigator.focused);
        var popup = new GameObject("Popup", r.canvas.transform);
        popup.AddComponent<RectTransform>().Stretch();
        // The stretched image is what puts the row beneath out of reach. The popup's own buttons
        // are its children, drawn above it, and stay reachable.
        popup.AddComponent<Image>();
        var yes = r.ui.MakeButton(popup.transform, "Yes", new Vector2(500, 300), new Vector2(100, 60));
        var no = r.ui.MakeButton(popup.transform, "No", new Vector2(700, 300), new Vector2(100, 60));
        // Without this mark Yes would come first in reading order; the mark makes No take the
        // focus when the popup appears.
        Navigation.Of(no.gameObject).firstSelected = true;
        r.Step();
        Assert.Same(no.gameObject, FocusNavigator.focused);
        r.Tap(Key.Left);
        Assert.Same(yes.gameObject, FocusNavigator.focused);
        // The row at 400 is above the popup's buttons at 300, so Up would reach it if it were not
        // covered.
        r.Tap(Key.Up);     // the buttons beneath are out of reach
        Assert.Same(yes.gameObject, FocusNavigator.focused);
        popup.SetActive(false);
        // The focus returns to Middle, which held it before the popup, and not to the first
        // control.
        r.Step();
        Assert.Same(middle.gameObject, FocusNavigator.focused);
    }

    [Fact]
    public void Tab_walks_in_reading_order_and_Shift_Tab_back_wrapping_at_the_ends()
    {
        using var r = new Rig();
        var (left, middle, right, below) = Layout(r);
        r.Tap(Key.Tab);
        var seen = new List<string>();
        // Each name is read before the next Tab, so the fifth, Left again, shows the wrap after
        // Below. The loop's last Tab then leaves the focus on Middle.
        for (int i = 0; i < 5; i++) { seen.Add(FocusNavigator.focused.name); r.Tap(Key.Tab); }
        Assert.Equal(new[] { "Left", "Middle", "Right", "Below", "Left" }, seen);
        r.player.keys.Add(Key.LeftShift);
        r.Tap(Key.Tab);                                 // from Middle back to Left, then round to the last
        Assert.Equal("Left", FocusNavigator.focused.name);
        r.Tap(Key.Tab);
        Assert.Equal("Below", FocusNavigator.focused.name);
        // Reading a row from right to left puts Left after Middle, where Tab would otherwise go on
        // to Right. The flag is static, so the finally block restores it for other tests.
        FocusNavigator.rightToLeft = true;
        try
        {
            FocusNavigator.Focus(middle.gameObject);
            r.player.keys.Remove(Key.LeftShift);
            r.Tap(Key.Tab);
            Assert.Equal("Left", FocusNavigator.focused.name);
        }
        finally { FocusNavigator.rightToLeft = false; }
    }

    [Fact]
    public void The_mouse_over_a_control_hovers_it_and_takes_the_focus_without_the_ring()
    {
        using var r = new Rig();
        var (left, middle, _, _) = Layout(r);
        middle.interactable = false;
        r.Tap(Key.Right);
        Assert.True(FocusNavigator.ringShown);
        // This is Left's centre. Moving the mouse there hides the ring that the key had shown.
        r.player.pointer = new Vector2(300, 400);
        r.Step();
        Assert.Same(left.gameObject, FocusNavigator.hovered);
        Assert.False(FocusNavigator.ringShown);
        r.player.pointer = new Vector2(600, 400);   // greyed: no hover
        r.Step();
        Assert.Null(FocusNavigator.hovered);
    }

    [Fact]
    public void Held_directions_repeat_after_a_pause_and_a_slider_takes_left_and_right()
    {
        using var r = new Rig();
        var t = r.canvas.transform;
        var buttons = new Button[5];
        for (int i = 0; i < 5; i++) buttons[i] = r.ui.MakeButton(t, "B" + i, new Vector2(100 + i * 200, 500), new Vector2(80, 60));
        var sliderObject = new GameObject("Slider", t);
        sliderObject.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(300, 40), new Vector2(600, 200)).pivot = new Vector2(0.5f, 0.5f);
        sliderObject.AddComponent<Image>();
        var slider = sliderObject.AddComponent<Slider>();
        // The maximum is set before the value, so 2 is within it when assigned. Whole numbers make
        // each key press change the value by 1.
        slider.maxValue = 4; slider.wholeNumbers = true; slider.value = 2;
        r.Tap(Key.Right);
        r.player.keys.Add(Key.Right);
        r.Step();                                         // first move at once
        Assert.Same(buttons[1].gameObject, FocusNavigator.focused);
        // Stops about two frames short of the delay counted from the first move. If the delay were
        // 0.4 s, or 20 frames, this would run 18.
        r.Step((int)(FocusNavigator.RepeatDelaySeconds / 0.02f) - 2);
        Assert.Same(buttons[1].gameObject, FocusNavigator.focused);
        // Three more frames pass the delay by about one, enough for a single repeat: the focus is
        // on the third button, not the fourth.
        r.Step(3);                                        // then it repeats
        Assert.Same(buttons[2].gameObject, FocusNavigator.focused);
        r.player.keys.Remove(Key.Right);
        r.Tap(Key.Down);
        Assert.Same(sliderObject, FocusNavigator.focused);
        // On a slider, left and right change the value instead of moving the focus: 2 to 3 here,
        // then two taps back to 1.
        r.Tap(Key.Right);
        Assert.Equal(3, slider.value);
        r.Tap(Key.Left);
        r.Tap(Key.Left);
        Assert.Equal(1, slider.value);
    }

    [Fact]
    public void A_direction_held_from_play_when_a_screen_opens_waits_to_be_let_go()
    {
        using var r = new Rig();
        // Held before any control exists, so the press begins with nothing on screen to navigate.
        r.player.keys.Add(Key.Right);                      // steering the ball into the exit
        r.Step(30);
        var (left, middle, _, _) = Layout(r);              // the won screen's buttons appear
        // In 1.2 s of holding, the old press neither shows the ring nor moves the focus, which
        // rests on the first control.
        r.Step(60);
        Assert.False(FocusNavigator.ringShown);
        Assert.Same(left.gameObject, FocusNavigator.focused);
        r.player.keys.Remove(Key.Right);
        // A frame with the key up ends the old press, so the taps that follow count as new: one
        // shows the ring, the next moves to Middle.
        r.Step();
        r.Tap(Key.Right);
        r.Tap(Key.Right);
        Assert.Same(middle.gameObject, FocusNavigator.focused);
    }
}
