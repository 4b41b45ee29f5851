// A temporary folder to serve, with a sibling outside it that holds a secret, and links inside pointing both ways.
namespace Tessel.Desktop.Tests.Serving;

internal sealed class ServedFolder : IDisposable
{
    public const string Secret = "SECRET-OUTSIDE-THE-ROOT";

    public ServedFolder()
    {
        baseDirectory = Directory.CreateTempSubdirectory("tessel-serve-").FullName;
        root = Path.Combine(baseDirectory, "root");
        outside = Path.Combine(baseDirectory, "outside");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), Secret);
        Write("sub/deep.txt", "deep inside");
        Write(".hidden.json", "{}");
        Write(".git/config", "[core]");
        File.CreateSymbolicLink(Path.Combine(root, "link-out.txt"), Path.Combine(outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(root, "link-up.txt"), Path.Combine("..", "outside", "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "dir-out"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "link-in.txt"), Path.Combine("sub", "deep.txt"));
        // A link inside the root whose target passes through a link leading out.
        File.CreateSymbolicLink(Path.Combine(root, "sub", "via.txt"), Path.Combine("..", "dir-out", "secret.txt"));
    }

    public string baseDirectory { get; }
    public string root { get; }
    public string outside { get; }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Noise(int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        try { Directory.Delete(baseDirectory, recursive: true); }
        catch (IOException) { } // a leftover temp folder is not worth failing a test over
    }
}
