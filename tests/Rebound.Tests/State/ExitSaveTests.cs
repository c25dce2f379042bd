/*
 * Checks that progress reaches the disk when the application quits and when a thread other than
 * the main one asks for a save. Each test installs an ExitSave over a GameData, triggers it, and
 * reads the file back on its own, so what is compared comes from disk and not from the record in
 * memory. In the two signal tests a worker thread makes the request while the test thread stands
 * in for the main thread, so the request is answered only by the frames the test runs.
 */
using Rebound.Platform;
using Rebound.State;
using Rebound.Tests.Storage;

namespace Rebound.Tests.State;

public class ExitSaveTests
{
    [Fact]
    public void QuittingSavesProgressAndPreferences_UntilDisposed()
    {
        using var folder = new DataFolder();
        var data = new GameData();
        data.scores.levelScores[2] = 800;
        PlayerPrefs.SetInt("CurrentLevel", 3);

        var exitSave = ExitSave.Install(data);
        Application.RaiseQuitting();
        folder.Restart();
        var read = new GameData();
        read.LoadData();
        Assert.Equal(800, read.scores.levelScores[2]);
        Assert.Equal(3, PlayerPrefs.GetInt("CurrentLevel"));

        exitSave.Dispose();
        // The quit handler went with Dispose, so this 900 stays in memory and the file still reads
        // 800.
        data.scores.levelScores[2] = 900;
        Application.RaiseQuitting();
        read.LoadData();
        Assert.Equal(800, read.scores.levelScores[2]);
    }

    /// <summary>Play changing the record a field at a time, as a win does (score, then stars, then the unlock).</summary>
    sealed class BusyPlay : Component
    {
        public GameData data;
        public int generation;
        public override void Update()
        {
            generation++;
            var s = data.scores;
            for (int i = 0; i < s.levelScores.Length; i++)
            {
                // Score and stars are set apart in time, entry by entry, so a save taken during
                // Update would mix two generations.
                s.levelScores[i] = generation;
                Thread.SpinWait(200);
                s.levelStars[i] = generation % 4;
            }
        }
    }

    [Fact]
    public void A_signals_save_is_written_by_the_main_thread_between_frames_and_is_never_half_updated()
    {
        using var folder = new DataFolder();
        var engine = Engine.Current;
        var data = new GameData();
        BusyPlay play = null;
        engine.Build(() => play = new GameObject("Play").AddComponent<BusyPlay>());
        // Must be set before the first frame, because Update reads it without a null check.
        play.data = data;
        using var exitSave = ExitSave.Install(data, engine);

        for (int round = 0; round < 5; round++)
        {
            // The worker blocks until a frame serves it, so frames have to run while it waits.
            var signal = Task.Run(() => exitSave.SaveFromAnotherThread());
            while (!signal.IsCompleted) engine.Frame(Time.FixedStepSeconds);
            Assert.True(signal.Result);

            Assert.True(GameData.TryParse(File.ReadAllBytes(DataFiles.GetPath(GameData.SaveFileName)), out var saved, out var reason), reason);
            // Entry 0 tells which generation was saved: if it is 6, each score must be 6 and each
            // star count 2.
            int g = saved.levelScores[0];
            Assert.InRange(g, 1, play.generation);
            Assert.All(saved.levelScores, v => Assert.Equal(g, v));
            Assert.All(saved.levelStars, v => Assert.Equal(g % 4, v));
        }
    }

    [Fact]
    public void A_signals_save_writes_nothing_when_the_main_thread_does_not_answer()
    {
        using var folder = new DataFolder();
        var data = new GameData();
        data.scores.levelScores[0] = 500;
        data.SaveData();
        using var exitSave = ExitSave.Install(data, Engine.Current);
        exitSave.mainThreadWait = TimeSpan.FromMilliseconds(150);

        data.scores.levelScores[0] = 700;            // changed, and no frame runs to save it
        // Result blocks the thread that would run frames, so the wait of 150 ms runs out and the
        // call returns false.
        Assert.False(Task.Run(() => exitSave.SaveFromAnotherThread()).Result);
        Assert.True(folder.Logged("did not answer"));
        var read = new GameData();
        read.LoadData();
        Assert.Equal(500, read.scores.levelScores[0]);

        // The withdrawn request is not made later by a frame that comes after all.
        Engine.Current.Frame(Time.FixedStepSeconds);
        read.LoadData();
        Assert.Equal(500, read.scores.levelScores[0]);
    }
}
