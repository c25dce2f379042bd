using System.Runtime.InteropServices;
using Rebound.Platform;

namespace Rebound.State;

/// <summary>
/// Gets the progress and the preferences to the disk on every way the app can end that leaves it time to:
/// the window being closed (<see cref="Application.quitting"/>) and the termination signals SIGTERM, SIGINT
/// and SIGHUP.
///
/// <para>A signal arrives on a runtime thread while the main thread may be halfway through changing the record
/// (a win writes its score, then its stars, then the unlock). So the save is handed to the main thread: the
/// signal's thread asks for it and waits; the main thread writes at the end of its current frame, when no game
/// code is running, and says it is done; then the process ends as the signal asks. If the main thread does not
/// answer within <see cref="MainThreadWaitSeconds"/> (it is stuck), nothing is written: the file keeps the last
/// whole save (wins and skips are saved at once) rather than a record caught mid-change.</para>
///
/// <para>Without a game loop (a tool that owns its threads) the signal's thread saves itself.
/// Dispose to stop listening (a test, or a second engine in one process).</para>
/// </summary>
public sealed class ExitSave : IDisposable
{
    public const float MainThreadWaitSeconds = 3f;
    static readonly PosixSignal[] Signals = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };

    readonly GameData data;
    readonly Engine mainLoop;
    readonly List<PosixSignalRegistration> registrations = new();
    readonly Action onQuitting, onEndOfFrame;
    /// <summary>A save asked for by another thread, waiting for the main thread's end of frame; null when none.</summary>
    ManualResetEventSlim pending;
    volatile bool disposed;
    internal TimeSpan mainThreadWait = TimeSpan.FromSeconds(MainThreadWaitSeconds);

    ExitSave(GameData data, Engine mainLoop)
    {
        this.data = data;
        this.mainLoop = mainLoop;
        onQuitting = SaveNow;
        onEndOfFrame = SaveIfAsked;
    }

    /// <summary>
    /// Starts saving <paramref name="data"/> and the preferences when the app quits or is told to stop. With
    /// <paramref name="mainLoop"/>, the engine whose frames change the record, a signal's save runs on its thread.
    /// </summary>
    public static ExitSave Install(GameData data, Engine mainLoop = null)
    {
        var guard = new ExitSave(data, mainLoop);
        Application.quitting += guard.onQuitting;
        // The end of frame looks for a request only while another thread has one waiting.
        if (mainLoop != null) mainLoop.AddEndOfFrameWhenPosted(guard.onEndOfFrame);
        foreach (var signal in Signals)
        {
            try { guard.registrations.Add(PosixSignalRegistration.Create(signal, guard.OnSignal)); }
            catch (Exception e) { Debug.LogWarning($"can't save on {signal}: {e.Message}"); }
        }
        return guard;
    }

    /// <summary>Writes the progress record and every preference change now, on the calling thread.</summary>
    public void SaveNow()
    {
        if (disposed) return;
        data.SaveData();
        PlayerPrefs.Save();
    }

    void OnSignal(PosixSignalContext context)
    {
        Debug.Log($"{context.Signal}: saving progress before the app ends");
        SaveFromAnotherThread();
        context.Cancel = false; // the signal's usual ending goes ahead
    }

    /// <summary>
    /// What a signal does: has the main thread save at the end of its frame and waits for it (or saves here when
    /// there is no game loop). True when the save was made.
    /// </summary>
    internal bool SaveFromAnotherThread()
    {
        if (disposed) return false;
        if (mainLoop == null)
        {
            SaveNow();
            return true;
        }
        var done = new ManualResetEventSlim();
        mainLoop.CrossThread.Posted();
        // A request still waiting from an earlier signal is replaced, and counted as taken here.
        if (Interlocked.Exchange(ref pending, done) != null) mainLoop.CrossThread.Taken();
        if (done.Wait(mainThreadWait)) return true;
        // Withdraw the request, unless the main thread took it just now: then let it finish.
        if (Interlocked.CompareExchange(ref pending, null, done) == done) mainLoop.CrossThread.Taken();
        else if (done.Wait(mainThreadWait)) return true;
        Debug.LogError($"exit save: the main thread did not answer within {mainThreadWait.TotalSeconds:0.#} s; the last save stays on the disk");
        return false;
    }

    /// <summary>The main thread's end of frame: make a save another thread is waiting for.</summary>
    void SaveIfAsked()
    {
        if (Volatile.Read(ref pending) == null) return;
        var asked = Interlocked.Exchange(ref pending, null);
        if (asked == null) return;
        mainLoop.CrossThread.Taken();
        try { SaveNow(); }
        catch (Exception e) { Debug.LogError($"exit save: {e.GetType().Name}: {e.Message}"); }
        finally { asked.Set(); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Application.quitting -= onQuitting;
        if (mainLoop != null) mainLoop.EndOfFrame -= onEndOfFrame;
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
