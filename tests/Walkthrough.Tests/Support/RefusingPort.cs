using System.Net;
using System.Net.Sockets;

namespace Walkthrough.Tests.Support;

/// <summary>
/// A port on 127.0.0.1 where every connection is refused: a socket is bound to it and never listens, and it stays
/// bound until disposed, so nothing else can start serving there while a test expects a refusal.
/// </summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>The address of this port's root.</summary>
    public string Url => $"http://127.0.0.1:{Port}/";

    public void Dispose() => socket.Dispose();
}
