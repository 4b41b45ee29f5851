// Share buttons for three social networks: each builds a link to the app's store page from the content's settings
// and hands it to the device, which opens it in the browser.
using System.Text;
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class SocialShare : Component
{
    [Serializable]
    public sealed class TwitterParams
    {
        public string tweetText = "";
        public string hashtags = "";
        public string related = "";
    }

    // --- Authoring settings ---

    public string m_appStoreVantirURL = "";
    public string m_androidStoreVantirURL = "";
    public string m_facebookURL = "";
    public string m_redditURL = "";
    public string m_twitterURL = "";
    public TwitterParams m_twitterParams = new();

    public void postToFacebook() => OpenURL(FacebookLink());

    public void postToReddit() => OpenURL(RedditLink());

    public void postToTwitter() => OpenURL(TwitterLink());

    // The store page goes in as content gives it: it is an address already, and encoding it would break it.
    public string FacebookLink() => m_facebookURL + m_androidStoreVantirURL;

    public string RedditLink() => m_redditURL + m_androidStoreVantirURL;

    public string TwitterLink()
    {
        var p = m_twitterParams ?? new TwitterParams();
        return m_twitterURL + "?url=" + m_androidStoreVantirURL
            + CheckText("&text=", p.tweetText) + CheckText("&hashtags=", p.hashtags) + CheckText("&related=", p.related);
    }

    internal void OpenURL(string url) => LinkOpening.Open(url);

    /// <summary>The key and its value encoded for a query, or nothing at all for an empty value.</summary>
    internal static string CheckText(string key, string? value) =>
        string.IsNullOrEmpty(value) ? "" : key + EscapeQueryValue(value);

    /// <summary>UTF-8 bytes, a space as "+", every byte but letters, digits and "-._~" as a percent escape in
    /// lower-case hexadecimal.</summary>
    public static string EscapeQueryValue(string value)
    {
        var output = new StringBuilder(value.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (c == ' ') output.Append('+');
            else if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '.' or '_' or '~') output.Append(c);
            else output.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
        }
        return output.ToString();
    }

    private const string Hex = "0123456789abcdef";
}
