/*
 * Checks that SaveNotice.ReasonOf turns the exception from a failed save into a short phrase for
 * the player.
 */
using Rebound.Platform;

namespace Rebound.Tests.Storage;

public sealed class SaveNoticeTests
{
    /// <summary>
    /// The two coded IOException rows (28 and 30) need different phrases.
    /// DirectoryNotFoundException derives from IOException yet has its own. An unmatched
    /// 200-character message is cut to 60 characters plus an ellipsis.
    /// </summary>
    public static IEnumerable<object[]> Failures() => new[]
    {
        new object[] { new IOException("No space left on device", 28), "the disk is full" },
        new object[] { new UnauthorizedAccessException("Access to the path is denied."), "the data folder can't be written to" },
        new object[] { new IOException("Read-only file system", 30), "the data folder is read-only" },
        new object[] { new DirectoryNotFoundException("Could not find a part of the path"), "the data folder can't be made" },
        new object[] { new IOException(new string('x', 200)), new string('x', 60) + "…" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void The_notice_names_the_reason_in_a_few_words(Exception failure, string reason) =>
        Assert.Equal(reason, SaveNotice.ReasonOf(failure));
}
