namespace Rebound.Platform;

/// <summary>Hands game-services and download completions to the game's main thread (see <see cref="MainThreadPump"/>).</summary>
internal sealed class ServiceEventPump : MainThreadPump
{
    const string Prefix = "game services";

    protected override string LogPrefix => Prefix;

    /// <summary>The pump of the running engine, made on first use; null without an engine.</summary>
    internal static ServiceEventPump ForCurrentEngine() => Engine.HasCurrent ? Engine.Current.GetSystem<ServiceEventPump>() : null;

    /// <summary>Delivers through <paramref name="pump"/>, or at once where there is no engine (tools, tests without one).</summary>
    internal static void Deliver(ServiceEventPump pump, Action deliver, string what)
    {
        if (pump != null) pump.Post(deliver, what);
        else Run(Prefix, deliver, what);
    }
}
