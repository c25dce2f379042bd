namespace Rebound.Platform;

/// <summary>Hands advert network events to the game's main thread (see <see cref="MainThreadPump"/>).</summary>
internal sealed class AdEventPump : MainThreadPump
{
    protected override string LogPrefix => "advert event";

    /// <summary>The pump of the running engine, made on first use; null without an engine.</summary>
    internal static AdEventPump ForCurrentEngine() => Engine.HasCurrent ? Engine.Current.GetSystem<AdEventPump>() : null;
}
