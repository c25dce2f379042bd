/*
 * Writes a one-promotion JSON file to the temp folder, reads it back through HouseAds.Read and
 * checks which tagline a player of a given language is shown.
 */
using Rebound.Platform;

namespace Rebound.Tests.Ads;

public class HousePromotionFileTests
{
    [Theory]
    [InlineData("\"Jump!\"", "Russian", "Jump!")]                                            // one text for every language
    [InlineData("{\"English\":\"Jump!\",\"Russian\":\"Прыгай!\"}", "Russian", "Прыгай!")]
    [InlineData("{\"English\":\"Jump!\",\"Russian\":\"Прыгай!\"}", "Turkish", "Jump!")]    // not in that language: English
    [InlineData("{\"English\":\"Jump!\",\"Russian\":\"\"}", "Russian", "Jump!")]            // an empty text is no text
    public void A_promotions_line_is_read_in_the_players_language_with_English_to_fall_back_on(string tagline, string language, string shown)
    {
        var path = Path.Combine(Path.GetTempPath(), $"house-{Guid.NewGuid():N}.json");
        // The tagline goes in as raw JSON, so each case brings its own quotes or braces.
        File.WriteAllText(path, "{\"promotions\":[{\"name\":\"Sky Hop\",\"picture\":\"promo/skyhop.png\",\"storeUrl\":\"https://x\",\"tagline\":" + tagline + "}]}");
        try
        {
            var p = Assert.Single(HouseAds.Read(path));
            Assert.Equal(shown, p.TaglineIn(language));
            // The plain field holds the English text in all four cases, whatever language was
            // asked for.
            Assert.Equal("Jump!", p.tagline);
        }
        finally { File.Delete(path); }
    }
}
