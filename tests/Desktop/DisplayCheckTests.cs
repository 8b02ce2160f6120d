/*
 * Checks how a DISPLAY value is parsed and when the server behind it counts as a display.
 * FakeServer listens on the Unix socket that belongs to a display number, takes one client, keeps
 * its opening request and answers with a chosen status byte. The tests run the probe against it
 * and then read the kept bytes at the offsets of the X11 connection setup. Those that need the
 * fake server return at once on anything but Linux.
 */
using System.Net.Sockets;
using System.Text;
using Upright.Desktop.Hosting;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop;

/// <summary>A set DISPLAY counts only when its X server takes a client, as the window library would be one.</summary>
public sealed class DisplayCheckTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":12.0", "", 12)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("example.org:7.1", "example.org", 7)]
    public void A_display_names_a_host_and_a_number(string display, string host, int number)
    {
        Assert.True(XDisplayProbe.TryParse(display, out var h, out var n));
        Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData("")]
    [InlineData("nonsense")]
    [InlineData(":x")]
    public void A_malformed_display_is_no_display(string display) => Assert.False(XDisplayProbe.TryParse(display, out _, out _));

    /// <summary>A local X server on a socket of its own that answers the opening request with <paramref name="answer"/>.</summary>
    private sealed class FakeServer : IDisposable
    {
        private readonly Socket listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        /// <summary>
        /// Hands the request, or the socket's exception, from the server thread to the test.
        /// </summary>
        private readonly TaskCompletionSource<byte[]> received = new();

        public FakeServer(byte answer)
        {
            Directory.CreateDirectory("/tmp/.X11-unix");
            // Gives 20000 to 39999, far from the low numbers of real displays, whose socket files
            // the delete below would otherwise remove.
            Number = 20000 + Random.Shared.Next(20000);
            Path = $"/tmp/.X11-unix/X{Number}";
            // Bind fails on a path that exists, so a leftover socket file has to go first.
            File.Delete(Path);
            listener.Bind(new UnixDomainSocketEndPoint(Path));
            listener.Listen(1);
            // A thread of its own: the test pool may be busy with the rest of the suite.
            new Thread(() =>
            {
                try
                {
                    using var client = listener.Accept();
                    var buffer = new byte[256];
                    int n = client.Receive(buffer);
                    // Eight bytes are the fixed head of a setup reply. The first is the status: 1
                    // takes the client, 0 refuses it, 2 asks for more authentication.
                    client.Send([answer, 0, 0, 0, 0, 0, 0, 0]);
                    received.SetResult(buffer[..n]);
                }
                catch (SocketException e)
                {
                    received.TrySetException(e);
                }
                catch (ObjectDisposedException e)
                {
                    received.TrySetException(e);
                }
            }) { IsBackground = true }.Start();
        }

        public int Number { get; }

        public string Path { get; }

        /// <summary>
        /// Waits up to five seconds for the server thread. If no request came the array is empty,
        /// and a test that indexes it fails there.
        /// </summary>
        public byte[] Request => received.Task.Wait(5000) ? received.Task.Result : [];

        public void Dispose()
        {
            // Also ends an Accept still waiting because no client came; its exception goes into
            // the task.
            listener.Dispose();
            File.Delete(Path);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void A_local_server_counts_only_when_it_takes_the_client(byte answer, bool counts)
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var server = new FakeServer(answer);
        // XAUTHORITY points into the test's own folder, which keeps the user's cookies out, and
        // WAYLAND_DISPLAY is unset so that DISPLAY alone decides.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = $":{server.Number}", ["XAUTHORITY"] = folder.File("none"), ["WAYLAND_DISPLAY"] = null };

        Assert.Equal(counts, DisplayCheck.HasDisplay(k => env.GetValueOrDefault(k)));
        var request = server.Request;
        // 'l' announces little-endian numbers, so the protocol version after it is read low byte
        // first: 11, then 0, is 11.
        Assert.Equal((byte)'l', request[0]);
        Assert.Equal(11, request[2] | request[3] << 8);
    }

    [Fact]
    public void The_cookie_of_the_display_from_the_authority_file_goes_with_the_request()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var server = new FakeServer(1);
        var cookie = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        var authority = folder.File("Xauthority");
        // The entry for display 1 comes first as a decoy. The server's number is at least 20000,
        // so the probe must pass over it and take the second.
        File.WriteAllBytes(authority, [.. Entry(256, "somehost", "1", [9, 9]), .. Entry(256, "somehost", server.Number.ToString(), cookie)]);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = $":{server.Number}", ["XAUTHORITY"] = authority };

        Assert.True(XDisplayProbe.Answers($":{server.Number}", k => env.GetValueOrDefault(k)));
        var request = server.Request;
        // The request has a 12-byte head with the name's length at 6 and the data's at 8. The
        // 18-byte name starts at 12 and is padded to 20, so the cookie fills bytes 32 to 47.
        Assert.Equal(18, request[6] | request[7] << 8);
        Assert.Equal(16, request[8] | request[9] << 8);
        Assert.Equal("MIT-MAGIC-COOKIE-1", Encoding.ASCII.GetString(request, 12, 18));
        Assert.Equal(cookie, request[32..48]);
    }

    [Fact]
    public void No_server_on_the_socket_is_no_display()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":39999", ["WAYLAND_DISPLAY"] = null };
        File.Delete("/tmp/.X11-unix/X39999");
        Assert.False(DisplayCheck.HasDisplay(k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// Builds one authority file entry: the family, then address, display number, name and data,
    /// each after its 16-bit length. These numbers are high byte first, unlike those in the
    /// request: "1" becomes 0, 1, 49.
    /// </summary>
    private static byte[] Entry(ushort family, string address, string display, byte[] data)
    {
        var bytes = new List<byte> { (byte)(family >> 8), (byte)family };
        foreach (var field in new[] { Encoding.ASCII.GetBytes(address), Encoding.ASCII.GetBytes(display), Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"), data })
        {
            bytes.Add((byte)(field.Length >> 8));
            bytes.Add((byte)field.Length);
            bytes.AddRange(field);
        }
        return bytes.ToArray();
    }
}
