/*
 * Starts the main scene under a given system language and checks both the language the game
 * reports and the text on the Play button.
 */
using Rebound.Platform;

namespace Rebound.Tests.Game;

public class FirstScreenLanguageTests
{
    [Theory]
    [InlineData("Spanish", "Jugar")]
    [InlineData("Arabic", "العب")]
    [InlineData("French", "Play")]   // not an interface language: the scene's English stays
    public void The_first_screen_of_a_fresh_install_shows_the_system_language(string system, string title)
    {
        // The setting is static, so it is set before the scene starts and restored even when an
        // assertion fails.
        var old = Application.systemLanguage;
        Application.systemLanguage = system;
        try
        {
            using var f = new LevelFixture("MainScene");
            Assert.Equal(system, Rebound.State.GameManager.LocalisedLanguage);
            Assert.Equal(title, GameObject.Find("Canvas/IntroPanel/Play/Label").GetComponent<Text>().text);
        }
        finally { Application.systemLanguage = old; }
    }
}
