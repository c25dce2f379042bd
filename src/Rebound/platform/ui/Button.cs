namespace Rebound.Platform;

/// <summary>
/// A pressable control. While <see cref="interactable"/> it reports pressed, released and clicked (released over
/// itself after a press on itself); while not, it ignores the pointer and shows its disabled tint. Other components
/// on the same object can take the pointer notifications themselves through the handler interfaces.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public static readonly Color DefaultPressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public static readonly Color DefaultDisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    bool interactableValue = true;
    /// <summary>The graphic tinted for the pressed and disabled looks; defaults to the graphic on this object.</summary>
    public Graphic targetGraphic;
    public Color pressedTint = DefaultPressedTint;
    public Color disabledTint = DefaultDisabledTint;

    public readonly UiEvent onClick = new("Button.onClick");
    public readonly UiEvent onPressed = new("Button.onPressed");
    public readonly UiEvent onReleased = new("Button.onReleased");

    public bool isPressed { get; private set; }

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            UiLayout.Changed();
            if (!value) isPressed = false;
            RefreshTint();
        }
    }

    public override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        RefreshTint();
    }

    public override void OnDisable() { isPressed = false; RefreshTint(); }

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactableValue) return;
        isPressed = true;
        RefreshTint();
        onPressed.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!interactableValue || !isPressed) return;
        isPressed = false;
        RefreshTint();
        onReleased.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactableValue) return;
        onClick.Invoke();
    }

    void RefreshTint()
    {
        var g = targetGraphic ?? GetComponent<Graphic>();
        if (g == null) return;
        g.stateTint = !interactableValue ? disabledTint : isPressed ? pressedTint : Color.white;
    }
}
