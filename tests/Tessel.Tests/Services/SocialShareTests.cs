// The share links exactly as they go to the device: the store page as given, the Twitter texts encoded (a space as
// "+", reserved and non-ASCII bytes as lower-case percent escapes), and empty texts left out with their keys.
using Tessel.Testing;

namespace Tessel.Tests.Services;

/// <summary>
/// Each case fills a share component with fixed addresses, calls its post methods and compares what
/// the fake device recorded, in call order. xUnit builds a new instance for each case, so the
/// recorded list starts fresh and the expected arrays hold only that case's links.
/// </summary>
public sealed class SocialShareTests : IDisposable
{
    private readonly FakeDevice _device = new();
    private readonly TestWorld _tw = new();

    public SocialShareTests()
    {
        ProcessState.Reset();
        Platform.SetDevice(_device);
        _tw.world.MakeCurrent();
    }

    public void Dispose() => ProcessState.Reset();

    private SocialShare Share(string text, string tags, string related)
    {
        var share = _tw.Add<SocialShare>("Share");
        share.m_androidStoreVantirURL = "https://play.example.com/store/apps/details?id=news.tessel&hl=en";
        share.m_appStoreVantirURL = "https://apps.example.com/app/id1";
        share.m_facebookURL = "https://www.facebook.com/sharer/sharer.php?u=";
        share.m_redditURL = "https://www.reddit.com/submit?url=";
        share.m_twitterURL = "https://twitter.com/intent/tweet";
        share.m_twitterParams = new SocialShare.TwitterParams { tweetText = text, hashtags = tags, related = related };
        return share;
    }

    /// <summary>
    /// Must match the Android address set in Share. The App Store address there differs, so a link
    /// built from it would fail the comparisons.
    /// </summary>
    private const string Store = "https://play.example.com/store/apps/details?id=news.tessel&hl=en";

    /// <summary>
    /// The query column starts with "&amp;" because url= already comes first; text, hashtags and
    /// related then follow in that order. In the "Café" row, é is two UTF-8 bytes and so becomes
    /// %c3%a9, "!" and the parentheses are escaped, and "~", "_", "-" and "." stay.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "")]
    [InlineData("Storm & rain", "", "", "&text=Storm+%26+rain")]
    [InlineData("", "wx,storm", "newsdesk", "&hashtags=wx%2cstorm&related=newsdesk")]
    [InlineData("Café: 100% (live)! ~ok_-.", "a b", "", "&text=Caf%c3%a9%3a+100%25+%28live%29%21+~ok_-.&hashtags=a+b")]
    [InlineData("#1 'quote' \"dq\" /?=+", "", "x", "&text=%231+%27quote%27+%22dq%22+%2f%3f%3d%2b&related=x")]
    public void The_twitter_link_encodes_only_its_texts_and_leaves_out_empty_ones(string text, string tags, string related, string query)
    {
        Share(text, tags, related).postToTwitter();
        Assert.Equal(new[] { "https://twitter.com/intent/tweet?url=" + Store + query }, _device.openedAddresses);
    }

    [Fact]
    public void Facebook_and_reddit_get_the_store_page_as_it_stands()
    {
        // The text is non-empty on purpose: if it leaked into either link, the exact comparison
        // would fail.
        var share = Share("ignored", "", "");
        share.postToFacebook();
        share.postToReddit();
        Assert.Equal(new[]
        {
            "https://www.facebook.com/sharer/sharer.php?u=" + Store,
            "https://www.reddit.com/submit?url=" + Store,
        }, _device.openedAddresses);
    }
}
