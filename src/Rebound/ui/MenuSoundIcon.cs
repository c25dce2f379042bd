using Rebound.Platform;

namespace Rebound;

/// <summary>Keeps the menu's sound button showing the stored switch; sits after the button's handler, so it redraws after the toggle.</summary>
public sealed class MenuSoundIcon : Component, IPointerClickHandler
{
    public Image icon;
    public Sprite onSprite, offSprite;

    public override void OnEnable() => Refresh();

    public void OnPointerClick(PointerEventData e) => Refresh();

    public void Refresh()
    {
        if (icon == null) return;
        icon.sprite = SecurePrefs.GetBool(AudioManager.SoundStatusKey, false) ? onSprite : offSprite;
    }
}
