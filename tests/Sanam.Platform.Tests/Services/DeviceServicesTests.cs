/*
 * Tests the small services around the game: opening web addresses, the clock and
 * regular-expression replacement. Address rules are checked first as a pure function and then
 * through an opener that logs refusals. Clock and opener are swapped on a TestWorld, and the
 * static Application calls made inside its callback must use the replacements. TextReplace must
 * return its input unchanged when a pattern is invalid or takes too long.
 */
using Sanam.Platform;

namespace Sanam.Platform.Tests.Services;

public class DeviceServicesTests
{
    /// <summary>
    /// The scheme is compared without regard to case and a space in the query is tolerated.
    /// Relative text, local paths, option-like text and an address without a host are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/policy", true)]
    [InlineData("http://example.org/a?b=c d", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    [InlineData("--help", false)]
    public void Only_absolute_http_and_https_addresses_may_be_opened(string url, bool allowed) =>
        Assert.Equal(allowed, SystemUrlOpener.IsAllowed(url));

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("sanam-custom://run")]
    public void A_refused_address_is_logged_and_nothing_is_started(string url)
    {
        using var t = new TestWorld();
        var opener = new SystemUrlOpener(t.Log);
        // A refusal is a false result and a log entry, not an exception.
        Assert.False(opener.Open(url));
        Assert.True(t.Log.Contains("refused to open address"));
    }

    [Fact]
    public void The_clock_and_the_opener_are_per_world_and_replaceable()
    {
        using var t = new TestWorld();
        var when = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        t.World.Clock = new FixedClock(when);
        var opened = new List<string>();
        t.World.UrlOpener = new ListOpener(opened);
        // The static calls find their world through this callback, so they have to run inside it.
        t.In(() =>
        {
            Assert.Equal(when, Application.UtcNow);
            Assert.True(Application.OpenURL("https://example.org"));
        });
        Assert.Equal(["https://example.org"], opened);
        Assert.Equal(DateTimeKind.Utc, SystemClock.Instance.UtcNow.Kind);
    }

    /// <summary>
    /// Stores the address instead of starting a browser, and reports success.
    /// </summary>
    private sealed class ListOpener(List<string> opened) : IUrlOpener
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }

    /// <summary>
    /// The search text is a regular expression: [^0-9] with an empty replacement strips all but the
    /// digits, so Monster3 becomes 3.
    /// </summary>
    [Theory]
    [InlineData("Monster3", "[^0-9]", "", "3")]
    [InlineData("Support5", "[^0-9]", "", "5")]
    [InlineData("\"deck1\"", "[\"]", "", "deck1")]
    [InlineData("a\"b\"c", "[\"]", "", "abc")]
    [InlineData("มอนสเตอร์ 12", "[^0-9]", "", "12")]
    [InlineData("x-y-z", "-", "+", "x+y+z")]
    public void TextReplace_replaces_every_match(string input, string pattern, string replacement, string expected) =>
        Assert.Equal(expected, TextReplace.Replace(input, pattern, replacement));

    [Fact]
    public void A_bad_pattern_leaves_the_text_unchanged_and_is_logged()
    {
        using var t = new TestWorld();
        t.In(() => Assert.Equal("Monster3", TextReplace.Replace("Monster3", "[0-9", "")));
        Assert.True(t.Log.Contains("bad pattern"));
    }

    [Fact]
    public void A_runaway_pattern_is_cut_off_and_leaves_the_text_unchanged()
    {
        using var t = new TestWorld();
        // The nested repeats can split forty letters in a huge number of ways, and the final
        // exclamation mark makes each of them fail, so the match would run practically forever
        // without a time limit.
        var input = new string('a', 40) + "!";
        t.In(() => Assert.Equal(input, TextReplace.Replace(input, "^(a+)+$", "")));
        Assert.True(t.Log.Contains("timed out"));
    }
}
