/*
 * Checks the pickup chimes, the sound switch and the texts in each language. The sound tests and
 * the last class run a whole level through LevelFixture, while LocaliseTextTests builds a small
 * panel on the bare engine and reads the translation file directly. The audio manager and the
 * current language outlive a scene, so the order in which a test sets them and loads or opens
 * something matters.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rebound.Platform;
using Rebound.State;
using Rebound.Tests.Core;

namespace Rebound.Tests.Game;

public class PickupSoundTests
{
    // A checkpoint also sounds its flag after the chime: look at the chimes only.
    static string LastPlayed => AudioOutput.recentlyPlayed.Last(p => p.Contains("pickup"));

    [Fact]
    public void Pickups_alternate_the_two_chimes_and_a_scene_load_starts_again_with_the_first()
    {
        // The three points match the places in the array below. The last is a checkpoint, which
        // must take its turn in the alternation just as the rings do.
        var map = TestMap.Room("Level1").Point("Ring", 12f, 3f).Point("Ring", 16f, 3f).Point("SpawnPoint", 20f, 3f);
        using var f = new LevelFixture("Level1", 0, map);
        var audio = AudioManager.instance;
        audio.myAudioSource.mute = false;          // a fresh install starts with sound off
        var expected = new[] { "sounds/pickup1.wav", "sounds/pickup2.wav", "sounds/pickup1.wav" };
        float[] at = { 12f, 16f, 20f };
        for (int i = 0; i < 3; i++)
        {
            // Puts the ball just below the pickup, 2.6 against 3, and the two steps let the
            // contact be noticed.
            f.PlaceBall(new Vector2(at[i], 2.6f));
            f.Step(2);
            Assert.Equal(expected[i], LastPlayed);
        }
        // After three pickups the second chime is due. The first one after the retry therefore
        // proves a reset and not mere alternation.
        Assert.Equal(AudioManager.SecondPickupClip, audio.PickupAudioNum);

        f.Level.RetryLevel();
        f.Step(2);
        Assert.Same(audio, AudioManager.instance);  // the manager lives on across loads
        Assert.Equal(AudioManager.FirstPickupClip, audio.PickupAudioNum);
        f.PlaceBall(new Vector2(12f, 2.6f));
        f.Step(2);
        Assert.Equal("sounds/pickup1.wav", LastPlayed);
    }

    [Fact]
    public void A_fresh_install_starts_muted_and_the_sound_button_turns_it_on_and_stores_it()
    {
        using var f = new LevelFixture();
        var audio = AudioManager.instance;
        Assert.True(audio.myAudioSource.mute);
        f.Click("PauseButton");
        f.Click("PausePanel/Window/Sound");
        Assert.False(audio.myAudioSource.mute);
        // The fallback is the opposite of what is expected, here and below, so a value that was
        // never stored fails the test.
        Assert.True(SecurePrefs.GetBool(AudioManager.SoundStatusKey, false));
        f.Click("PausePanel/Window/Sound");
        Assert.True(audio.myAudioSource.mute);
        Assert.False(SecurePrefs.GetBool(AudioManager.SoundStatusKey, true));
    }
}

public class LocaliseTextTests : EngineTestBase
{
    // The language is a stored setting: keep it in a folder of the test's own.
    readonly string oldPath = Application.persistentDataPath;
    readonly string dataDir = Directory.CreateTempSubdirectory("rebound-text").FullName;

    /// <summary>
    /// Field initialisers run before this body, so oldPath already holds the earlier folder when
    /// the path is changed.
    /// </summary>
    public LocaliseTextTests() => Application.persistentDataPath = dataDir;

    public override void Dispose()
    {
        // The engine is taken down while the path still points at the test's folder. A folder that
        // cannot be deleted is left behind without failing the test.
        base.Dispose();
        Application.persistentDataPath = oldPath;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("English", "en")]
    [InlineData("Arabic", "ar")]
    [InlineData("Spanish", "es")]
    [InlineData("Russian", "ru")]
    [InlineData("Turkish", "tr")]
    [InlineData("French", "scene")]     // not one of the five: the scene's text stays
    [InlineData("english", "scene")]    // compared exactly
    public void A_text_shows_the_translation_for_the_language_each_time_it_is_shown(string language, string expected)
    {
        GameManager.LocalisedLanguage = language;
        Text text = null;
        GameObject panel = null;
        engine.Build(() =>
        {
            panel = new GameObject("Panel");
            panel.SetActive(false);
            var label = new GameObject("Label", panel.transform);
            text = label.AddComponent<Text>();
            text.text = "scene";
            var lt = label.AddComponent<LocaliseText>();
            lt.myText = text;
            lt.englishText = "en"; lt.arabicText = "ar"; lt.spanishText = "es"; lt.russianText = "ru"; lt.turkishText = "tr";
        });
        // The language was set before the panel was built, yet the text is unchanged: the
        // translation is applied on showing, not on creation.
        Assert.Equal("scene", text.text);
        panel.SetActive(true);                    // a panel opened later reads the language then
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void Every_text_id_has_all_five_languages()
    {
        var json = JsonNode.Parse(File.ReadAllText(ContentPaths.Get("texts", "translations.json")))!.AsObject();
        int ids = 0;
        foreach (var (id, node) in json)
        {
            // Entries starting with an underscore are not texts and are passed over.
            if (id.StartsWith('_')) continue;
            ids++;
            var row = Assert.IsType<JsonObject>(node);
            foreach (var language in Translations.Languages)
            {
                // A missing language gives null here, which the next line reports by id and
                // language instead of ending in an exception.
                var value = row[language]?.GetValue<string>();
                Assert.False(string.IsNullOrWhiteSpace(value), $"'{id}' has no {language} text");
            }
        }
        // Without this, a file holding no texts would pass, as the loop would have checked
        // nothing.
        Assert.True(ids > 0);
    }
}

public class LevelScreenLanguageTests
{
    [Fact]
    public void A_level_panel_opened_after_the_language_changes_shows_that_language()
    {
        using var f = new LevelFixture();
        GameManager.LocalisedLanguage = "Turkish";
        f.Click("PauseButton");
        Assert.Equal(Translations.Get("paused", "Turkish"), f.Hud("PausePanel/Window/Title").GetComponent<Text>().text);
        // If both languages had the same word, the title check above would pass even with the
        // language ignored.
        Assert.NotEqual(Translations.Get("paused", "English"), Translations.Get("paused", "Turkish"));
    }
}
