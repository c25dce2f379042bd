/*
 * Checks the text RequestLog writes to a stream, by logging two requests into memory and comparing
 * how each line ends.
 */
namespace Rebound.Server.Tests;

public class RequestLogTests
{
    [Fact]
    public void Each_request_is_one_line_with_method_path_status_and_time()
    {
        var output = new MemoryStream();
        using (var log = new RequestLog(output))
        {
            log.Write("PUT", "/api/players/0123456789abcdef0123456789abcdef/scores/board", 200, 1.26);
            log.Write("GET", "/Rebound/Interstitial.txt", 404, 0.04);
            log.Flush();
            var lines = System.Text.Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            // Only the end is compared, since other text comes before the method; 1.26 is written
            // as 1.3 and 0.04 as 0.0.
            Assert.EndsWith(" PUT /api/players/0123456789abcdef0123456789abcdef/scores/board 200 1.3 ms", lines[0]);
            Assert.EndsWith(" GET /Rebound/Interstitial.txt 404 0.0 ms", lines[1]);
        }
    }
}
