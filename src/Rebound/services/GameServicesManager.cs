using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// Sign-in, the leaderboard and the cloud copy of the progress. Nothing signs the player in at start-up: the
/// first press of a leaderboard or cloud button does. The menu's cloud buttons only raise
/// <see cref="isWritingGame"/> or <see cref="isReadingGame"/>; this manager notices the raised flag on its next
/// frame, runs the transfer with the provider's saved-game slot and lowers the flag when the transfer is over:
/// on success, on failure, and when the provider has not answered within <see cref="TransferTimeoutSeconds"/>
/// of real time (a late answer is then ignored).
/// </summary>
public class GameServicesManager : Component
{
    /// <summary>Real seconds a save or restore may take before the waiting panel is let go.</summary>
    public const float TransferTimeoutSeconds = 8f;
    /// <summary>The provider's saved-game slot that holds the cloud record.</summary>
    public const string SavedGameSlot = "progress";
    public const string NoInternetText = "Internet not available";
    public const string SaveFailedText = "Cloud save failed";
    public const string RestoreFailedText = "Cloud restore failed";

    /// <summary>The cloud game-data record: entry i of each list stands for level i + 1.</summary>
    [Serializable]
    public class DataClass
    {
        public List<int> levelStars = new();
        public List<int> levelScores = new();
        public List<int> levelsUnlocked = new();
    }

    public static GameServicesManager instance;
    public static bool isWritingGame;
    public static bool isReadingGame;
    public DataClass myDataObject;

    static int scoreReportsInFlight;
    static readonly List<Action> afterScoreReports = new();

    enum Transfer { None, Save, Restore }
    Transfer running;
    int transferTicket;
    float transferDeadline;

    static GameServicesManager() => PlatformServices.OnReset += ResetStatics;

    static void ResetStatics()
    {
        instance = null;
        isWritingGame = false;
        isReadingGame = false;
        scoreReportsInFlight = 0;
        afterScoreReports.Clear();
    }

    /// <summary>The record as the game starts it: one entry per entry of the shipped progress, level 1 unlocked.</summary>
    public static DataClass NewRecord()
    {
        var record = new DataClass();
        for (int i = 0; i < GameData.ShippedLength; i++)
        {
            record.levelStars.Add(0);
            record.levelScores.Add(0);
            record.levelsUnlocked.Add(i == 0 ? 1 : 0);
        }
        return record;
    }

    public override void Awake()
    {
        if (!ClaimSingleInstance(ref instance)) return;
        myDataObject ??= NewRecord();
    }

    public override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        // A transfer cannot finish without its manager: let the waiting panel go.
        if (running == Transfer.Save) isWritingGame = false;
        if (running == Transfer.Restore) isReadingGame = false;
    }

    public override void Update()
    {
        if (instance != this) return;
        if (running != Transfer.None)
        {
            if (Time.unscaledTime >= transferDeadline)
            {
                Debug.LogWarning($"game services: cloud {(running == Transfer.Save ? "save" : "restore")} timed out after {TransferTimeoutSeconds:0} s");
                Toast.Show(running == Transfer.Save ? SaveFailedText : RestoreFailedText);
                EndTransfer();
            }
            return;
        }
        if (isWritingGame) BeginSave();
        else if (isReadingGame) BeginRestore();
    }

    // ---------------------------------------------------------------- sign-in

    public static bool IsAuthenticated() => GameServices.provider.IsSignedIn;

    public void Authenticate()
    {
        if (IsAuthenticated()) return;
        try { GameServices.provider.SignIn(OnConnectionResult); }
        catch (Exception e) { Debug.LogError($"game services: sign-in: {e.Message}"); }
    }

    public void OnConnectionResult(bool result) => Debug.Log(result ? "game services: signed in" : "game services: sign-in failed");

    // ---------------------------------------------------------------- leaderboard

    /// <summary>
    /// The leaderboard button: with no network a toast; signed out, a sign-in and nothing sent (the next press
    /// sends); otherwise the score, widened to 64 bits with its sign, goes to the leaderboard.
    /// </summary>
    public void SubmitLeaderboardScore(int score)
    {
        if (!GameManager.IsInternetAvailable())
        {
            Toast.Show(NoInternetText);
            return;
        }
        if (!IsAuthenticated())
        {
            Authenticate();
            return;
        }
        scoreReportsInFlight++;
        try
        {
            GameServices.provider.ReportScore((long)score, BuildSettings.LeaderboardId, ok =>
            {
                OnScoreSubmited(ok);
                ScoreReportDone();
            });
        }
        catch (Exception e)
        {
            Debug.LogError($"game services: score report: {e.Message}");
            ScoreReportDone();
        }
    }

    public static void OnScoreSubmited(bool result) { }

    /// <summary>Runs <paramref name="action"/> once every score report already sent has been answered (at once when none is out).</summary>
    public static void AfterScoreReports(Action action)
    {
        if (action == null) return;
        if (scoreReportsInFlight <= 0) action();
        else afterScoreReports.Add(action);
    }

    static void ScoreReportDone()
    {
        if (--scoreReportsInFlight > 0) return;
        scoreReportsInFlight = 0;
        var waiting = afterScoreReports.ToArray();
        afterScoreReports.Clear();
        foreach (var a in waiting)
        {
            try { a(); }
            catch (Exception e) { Debug.LogError($"game services: after the score report: {e.Message}"); }
        }
    }

    // ---------------------------------------------------------------- the record

    /// <summary>
    /// The bytes of a record (a <see cref="DataClass"/> or the save file's <see cref="GameScore"/>) as an MS-NRBF
    /// stream from our own writer; null for null. Any other object cannot be written, and says so by throwing.
    /// </summary>
    public static byte[] ObjectToByteArray(object obj)
    {
        if (obj == null) return null;
        return obj switch
        {
            DataClass record => DataClassFormat.ToBytes(record),
            GameScore score => GameScoreFormat.ToBytes(score),
            _ => throw new NotSupportedException($"a {obj.GetType().Name} has no stored form"),
        };
    }

    /// <summary>
    /// Copies the record into the local progress, walking the local arrays: scores and stars are taken, and a
    /// level is unlocked where the record says 1. A restore never locks a level that is unlocked here, and
    /// entries the record does not have keep their local values; extra record entries are ignored.
    /// The save file is not written: the restored progress reaches it at the next save.
    /// </summary>
    public void WriteGameValues()
    {
        var record = myDataObject;
        if (record == null) return;
        var local = LocalProgress().scores;
        if (local.levelsUnlocked == null) return;
        for (int i = 0; i < local.levelsUnlocked.Length; i++)
        {
            if (local.levelScores != null && i < local.levelScores.Length && record.levelScores != null && i < record.levelScores.Count)
                local.levelScores[i] = record.levelScores[i];
            if (local.levelStars != null && i < local.levelStars.Length && record.levelStars != null && i < record.levelStars.Count)
                local.levelStars[i] = record.levelStars[i];
            if (record.levelsUnlocked != null && i < record.levelsUnlocked.Count && record.levelsUnlocked[i] == 1)
                local.levelsUnlocked[i] = true;
        }
    }

    /// <summary>Fills all three lists of the record from the local progress, so a save carries stars and scores too.</summary>
    public void FillRecordFromProgress()
    {
        myDataObject ??= new DataClass();
        var local = LocalProgress().scores;
        Fill(myDataObject.levelStars ??= new List<int>(), local.levelStars);
        Fill(myDataObject.levelScores ??= new List<int>(), local.levelScores);
        var unlocked = myDataObject.levelsUnlocked ??= new List<int>();
        unlocked.Clear();
        if (local.levelsUnlocked != null) foreach (var u in local.levelsUnlocked) unlocked.Add(u ? 1 : 0);
    }

    static void Fill(List<int> list, int[] values)
    {
        list.Clear();
        if (values != null) list.AddRange(values);
    }

    static GameData LocalProgress() => GameManager.instance?.scores ?? GameData.Shared;

    // ---------------------------------------------------------------- the cloud transfer

    void BeginSave()
    {
        int ticket = StartTransfer(Transfer.Save);
        byte[] bytes;
        try
        {
            FillRecordFromProgress();
            bytes = ObjectToByteArray(myDataObject);
        }
        catch (Exception e)
        {
            Debug.LogError($"game services: cloud save: {e.Message}");
            Toast.Show(SaveFailedText);
            EndTransfer();
            return;
        }
        try
        {
            GameServices.provider.WriteSavedGame(SavedGameSlot, bytes, ok =>
            {
                if (ticket != transferTicket) return;
                Debug.Log(ok ? "game services: cloud save done" : "game services: cloud save failed");
                if (!ok) ShowFailure(SaveFailedText);
                EndTransfer();
            });
        }
        catch (Exception e)
        {
            Debug.LogError($"game services: cloud save: {e.Message}");
            if (ticket == transferTicket) EndTransfer();
        }
    }

    void BeginRestore()
    {
        int ticket = StartTransfer(Transfer.Restore);
        try
        {
            GameServices.provider.ReadSavedGame(SavedGameSlot, bytes =>
            {
                if (ticket != transferTicket) return;
                ApplyRestoredBytes(bytes);
                EndTransfer();
            });
        }
        catch (Exception e)
        {
            Debug.LogError($"game services: cloud restore: {e.Message}");
            if (ticket == transferTicket) EndTransfer();
        }
    }

    /// <summary>Takes the bytes read from the cloud: only a record that parses whole changes the local progress.</summary>
    void ApplyRestoredBytes(byte[] bytes)
    {
        if (bytes == null)
        {
            Debug.Log("game services: cloud restore found nothing to read");
            ShowFailure(RestoreFailedText);
            return;
        }
        DataClass record;
        try { record = DataClassFormat.Read(bytes); }
        catch (Exception e)
        {
            Debug.LogError($"game services: cloud restore: the saved game is not a progress record: {e.Message}");
            Toast.Show(RestoreFailedText);
            return;
        }
        myDataObject = record;
        WriteGameValues();
        GameManager.instance?.CalculateTotalGameScore();
        Debug.Log("game services: cloud restore done");
    }

    /// <summary>A failure notice, unless the provider has just said the network is out (that notice says it already).</summary>
    static void ShowFailure(string text)
    {
        if (Toast.CurrentText != NoInternetText) Toast.Show(text);
    }

    int StartTransfer(Transfer kind)
    {
        running = kind;
        transferDeadline = Time.unscaledTime + TransferTimeoutSeconds;
        return ++transferTicket;
    }

    void EndTransfer()
    {
        if (running == Transfer.Save) isWritingGame = false;
        if (running == Transfer.Restore) isReadingGame = false;
        running = Transfer.None;
        transferTicket++;
    }
}
