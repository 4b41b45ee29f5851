// Clients that take a server's connections and give nothing back: ones that connect and never send, and ones that
// ask for a large file and never read it. Closed together at the end of a test.
using System.Net.Sockets;
using System.Text;

namespace Tessel.Desktop.Tests.Serving;

internal sealed class HeldClients(int port) : IDisposable
{
    private readonly List<Socket> _sockets = new();

    public void Idle(int count)
    {
        for (int i = 0; i < count; i++) _sockets.Add(Connect());
    }

    public void NotReading(int count, string path)
    {
        for (int i = 0; i < count; i++)
        {
            var socket = Connect();
            socket.Send(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n"));
            _sockets.Add(socket);
        }
    }

    private Socket Connect()
    {
        // A small window fills at once, so the server's writes stall as behind a client that stopped reading.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        socket.Connect("127.0.0.1", port);
        return socket;
    }

    public void Dispose()
    {
        foreach (var socket in _sockets) socket.Dispose();
    }
}
