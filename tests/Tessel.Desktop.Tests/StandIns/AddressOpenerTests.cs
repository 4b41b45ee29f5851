// The address opener's check: the share links content builds (with & ( ) ~ ; * ! ' in them) pass whole, and what
// could make the opener or a mail program do more than open a page or draft a message is refused.
using System.Diagnostics;
using Tessel.Desktop.Device;

namespace Tessel.Desktop.Tests.StandIns;

/// <summary>
/// Runs AddressOpener.Check over one table of addresses it must accept, where it returns null, and
/// one it must refuse, where it returns a reason. The last test goes through Open, with a delegate
/// that records each ProcessStartInfo instead of starting a process, so no browser or mail program
/// appears.
/// </summary>
public sealed class AddressOpenerTests
{
    [Theory]
    [InlineData("https://twitter.com/intent/tweet?url=https://play.google.com/store/apps/details?id=com.example.ar&text=Lift-off!%20(watch%20it)&hashtags=space,rockets&related=newsroom")]
    [InlineData("https://www.facebook.com/sharer/sharer.php?u=https%3A%2F%2Fplay.google.com%2Fstore%2Fapps%2Fdetails%3Fid%3Dcom.example.ar")]
    [InlineData("https://www.reddit.com/submit?url=https://example.org/a;b=1&title=It's*here*~now")]
    [InlineData("http://127.0.0.1:8080/~user/page(1).html#top")]
    [InlineData("HTTPS://Example.org/")]
    [InlineData("http://reader@127.0.0.1:8080/x?y=1")]
    [InlineData("https://[::1]:8443/")]
    [InlineData("mailto:desk@example.org?subject=Storm%20Watch&body=Line%20one%0D%0ALine%20two&cc=a@example.org&bcc=b@example.org")]
    [InlineData("mailto:desk@example.org")]
    public void Share_links_and_plain_addresses_pass(string url) => Assert.Null(AddressOpener.Check(url));

    /// <summary>
    /// The second value is a fragment of the expected reason, matched with case. For
    /// "&amp;%61ttach=x" the reason must name "attach": %61 is an escaped a, so header names have
    /// to be decoded before they are judged.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("file:///etc/passwd", "scheme file")]
    [InlineData("javascript:alert(1)", "scheme javascript")]
    [InlineData("ftp://example.org/x", "scheme ftp")]
    [InlineData("relative/path", "not absolute")]
    [InlineData("https:///no-host", "not absolute")]
    [InlineData("https://example.org:80x/", "not absolute")]
    [InlineData("https://[::1/", "not absolute")]
    [InlineData("http:example.org", "no host")]
    [InlineData("1http://example.org/", "not absolute")]
    [InlineData("mailto:x@example.org?subject=hi&%61ttach=x&body=y", "\"attach\"")]
    [InlineData(" https://example.org/", "' '")]
    [InlineData("https://example.org/a b", "' '")]
    [InlineData("https://example.org/\n--flag", "control character U+000A")]
    [InlineData("https://example.org/\u0000", "control character U+0000")]
    [InlineData("https://example.org/\"onload", "'\"'")]
    [InlineData("https://example.org/`id`", "'`'")]
    [InlineData("https://example.org/a|b", "'|'")]
    [InlineData("mailto:x@example.org?attach=/etc/passwd", "\"attach\"")]
    [InlineData("mailto:x@example.org?subject=hi&%61ttach=/etc/passwd", "\"attach\"")]
    [InlineData("mailto:x@example.org?to=y@example.org", "\"to\"")]
    [InlineData("mailto:x@example.org?body=a&X-Header=b", "\"X-Header\"")]
    public void Addresses_that_could_do_more_than_open_a_page_are_refused(string url, string reason)
    {
        // Null would mean accepted, so it is ruled out before the text is searched.
        var why = AddressOpener.Check(url);
        Assert.NotNull(why);
        Assert.Contains(reason, why);
    }

    [Fact]
    public void The_opener_gets_the_address_as_its_one_argument_and_a_refused_one_starts_nothing()
    {
        var started = new List<ProcessStartInfo>();
        // Returning true reports a successful start, so a false from Open below can only come from
        // the refusal.
        var opener = new AddressOpener(info => { started.Add(info); return true; });
        // The ; and & would each end a command if a shell read this line, so the link shows
        // whether it arrives in one piece.
        const string link = "https://twitter.com/intent/tweet?text=a;b&hashtags=x";

        Assert.True(opener.Open(link));
        Assert.False(opener.Open("mailto:x@example.org?attach=/etc/passwd"));

        // Two calls but one recorded start: the refused address never reached the delegate.
        var info = Assert.Single(started);
        // On Windows the address itself is what gets started; elsewhere it is the single argument
        // of a program started without the shell, so nothing splits or expands it.
        if (OperatingSystem.IsWindows()) Assert.Equal(link, info.FileName);
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal([link], info.ArgumentList);
        }
    }
}
