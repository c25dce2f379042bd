namespace Rebound.Platform;

/// <summary>How the keyboard and gamepad leave a control (see <see cref="FocusNavigator"/>).</summary>
public enum NavigationMode
{
    /// <summary>The nearest control in the direction pressed; an explicit neighbour set anyway wins.</summary>
    Automatic,
    /// <summary>Only the neighbours named here; a direction without one stays put.</summary>
    Explicit,
    /// <summary>Never focused by keys or pad (a control the keys already work another way, like the movement buttons).</summary>
    None,
}

/// <summary>
/// Optional beside a <see cref="Button"/> or <see cref="Slider"/>: its neighbours for the arrow keys, d-pad and
/// stick, and whether it is the control a screen opens focused on. Controls without one navigate automatically.
/// </summary>
public sealed class Navigation : Component
{
    public NavigationMode mode { get => modeValue; set { if (modeValue != value) { modeValue = value; UiLayout.Changed(); } } }
    NavigationMode modeValue = NavigationMode.Automatic;
    public GameObject selectOnUp, selectOnDown, selectOnLeft, selectOnRight;
    /// <summary>The control focused first when its screen opens.</summary>
    public bool firstSelected;

    public GameObject Neighbour(NavigationDirection d) => d switch
    {
        NavigationDirection.Up => selectOnUp,
        NavigationDirection.Down => selectOnDown,
        NavigationDirection.Left => selectOnLeft,
        _ => selectOnRight,
    };

    /// <summary>Keeps keys and pad away from a control.</summary>
    public static void Exclude(GameObject control)
    {
        if (control == null) return;
        (control.GetComponent<Navigation>() ?? control.AddComponent<Navigation>()).mode = NavigationMode.None;
    }

    /// <summary>The control's navigation settings, added when it has none yet.</summary>
    public static Navigation Of(GameObject control) => control.GetComponent<Navigation>() ?? control.AddComponent<Navigation>();
}

public enum NavigationDirection { Up, Down, Left, Right }
