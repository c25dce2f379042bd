using System.Runtime.InteropServices;
using Rebound.Platform;

namespace Rebound.State;

/// <summary>
/// Gets the progress and the preferences to the disk on every way the app can end that leaves it time to:
/// the window being closed (<see cref="Application.quitting"/>) and the termination signals SIGTERM, SIGINT
/// and SIGHUP. A signal's save runs on a runtime thread; <see cref="GameData.SaveData"/> and the preference
/// store lock their files, so a save already under way on the main thread finishes first. The process then
/// ends as the signal asks. Dispose to stop listening (a test, or a second engine in one process).
/// </summary>
public sealed class ExitSave : IDisposable
{
    static readonly PosixSignal[] Signals = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };

    readonly GameData data;
    readonly List<PosixSignalRegistration> registrations = new();
    readonly Action onQuitting;
    bool disposed;

    ExitSave(GameData data)
    {
        this.data = data;
        onQuitting = SaveNow;
    }

    /// <summary>Starts saving <paramref name="data"/> and the preferences when the app quits or is told to stop.</summary>
    public static ExitSave Install(GameData data)
    {
        var guard = new ExitSave(data);
        Application.quitting += guard.onQuitting;
        foreach (var signal in Signals)
        {
            try { guard.registrations.Add(PosixSignalRegistration.Create(signal, guard.OnSignal)); }
            catch (Exception e) { Debug.LogWarning($"can't save on {signal}: {e.Message}"); }
        }
        return guard;
    }

    /// <summary>Writes the progress record and every preference change now.</summary>
    public void SaveNow()
    {
        if (disposed) return;
        data.SaveData();
        PlayerPrefs.Save();
    }

    void OnSignal(PosixSignalContext context)
    {
        Debug.Log($"{context.Signal}: saving progress before the app ends");
        SaveNow();
        context.Cancel = false; // the signal's usual ending goes ahead
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Application.quitting -= onQuitting;
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
