using Microsoft.Xna.Framework.Input;
using P = Rebound.Platform;

namespace Rebound.Desktop;

/// <summary>The desktop's device services: the first gamepad's rumble and the system's address opener.</summary>
sealed class DesktopDevice : P.IDeviceServices
{
    const float RumbleStrength = 0.35f;
    DateTime rumbleUntil;
    bool rumbling;

    public void Vibrate(int milliseconds)
    {
        if (!GamePad.GetState(0).IsConnected) return;
        GamePad.SetVibration(0, RumbleStrength, RumbleStrength);
        rumbling = true;
        rumbleUntil = DateTime.UtcNow.AddMilliseconds(milliseconds);
    }

    /// <summary>Stops a rumble whose time is up; the window calls it every frame.</summary>
    public void Tick()
    {
        if (!rumbling || DateTime.UtcNow < rumbleUntil) return;
        GamePad.SetVibration(0, 0f, 0f);
        rumbling = false;
    }

    public void OpenURL(string url) => P.SystemUrlOpener.Open(url);
}
