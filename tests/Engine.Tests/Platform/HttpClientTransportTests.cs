using System.Net;
using System.Net.Sockets;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>Requests over the network fail with an error text, never an exception, whether or not the client was made yet.</summary>
public class HttpClientTransportTests
{
    /// <summary>A loopback port where nothing listens.</summary>
    private static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    [Theory]
    [InlineData(false, "Cannot connect to destination host")]
    [InlineData(true, "Cannot access a disposed object.")]
    public void A_post_that_cannot_go_out_completes_with_an_error(bool disposeFirst, string errorStart)
    {
        var transport = new HttpClientTransport(TimeSpan.FromSeconds(30));
        if (disposeFirst) transport.Dispose();
        var request = transport.PostForm($"http://127.0.0.1:{ClosedPort()}/tracker/initialize", [new("a", "1")], timeoutSeconds: 30, chunked: false);

        Assert.True(request.Poll());
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith(errorStart, request.Error);
        transport.Dispose();
    }
}
