using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Upright.Desktop.Hosting;

/// <summary>
/// Asks the X server that a DISPLAY value names whether it would take a client: it connects
/// and sends the protocol's opening request, with the cookie from the authority file when
/// there is one, the way a window library does, and reads the first byte of the answer. Done
/// in managed code, so nothing of the X libraries is loaded or left behind in the process
/// before the window library opens its own connection.
/// </summary>
internal static class XDisplayProbe
{
    private const int TimeoutMilliseconds = 2000;
    private const string CookieName = "MIT-MAGIC-COOKIE-1";

    // Address families of the authority file.
    private const ushort FamilyInternet = 0;
    private const ushort FamilyLocal = 256;
    private const ushort FamilyWild = 65535;

    /// <summary>True when the server answers the opening request with success.</summary>
    public static bool Answers(string display, Func<string, string?> environment)
    {
        if (!TryParse(display, out var host, out int number))
            return false;
        try
        {
            using var socket = Connect(host, number);
            if (socket is null)
                return false;
            var cookie = FindCookie(environment, host, number);
            socket.Send(OpeningRequest(cookie));
            var answer = new byte[1];
            return socket.Receive(answer) == 1 && answer[0] == 1;
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>"[host]:number[.screen]"; an empty host or "unix" is this machine's local socket.</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }

    private static Socket? Connect(string host, int number)
    {
        if (host.Length == 0 || host == "unix")
        {
            // The usual socket first, then the same name in the abstract namespace.
            foreach (var path in new[] { $"/tmp/.X11-unix/X{number}", $"\0/tmp/.X11-unix/X{number}" })
            {
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    socket.Connect(new UnixDomainSocketEndPoint(path));
                    Prepare(socket);
                    return socket;
                }
                catch (SocketException)
                {
                    socket.Dispose();
                }
            }
            if (host == "unix")
                return null;
            host = "localhost";
        }
        var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            var connecting = tcp.ConnectAsync(host, 6000 + number);
            if (!connecting.Wait(TimeoutMilliseconds))
            {
                tcp.Dispose();
                return null;
            }
            Prepare(tcp);
            return tcp;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            tcp.Dispose();
            return null;
        }
    }

    private static void Prepare(Socket socket)
    {
        socket.ReceiveTimeout = TimeoutMilliseconds;
        socket.SendTimeout = TimeoutMilliseconds;
    }

    // Byte order, protocol 11.0, then the authorisation's name and data, each padded to four bytes.
    private static byte[] OpeningRequest(byte[]? cookie)
    {
        var name = cookie is null ? [] : Encoding.ASCII.GetBytes(CookieName);
        var data = cookie ?? [];
        var request = new byte[12 + Padded(name.Length) + Padded(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Padded(name.Length));
        return request;
    }

    private static int Padded(int n) => (n + 3) & ~3;

    /// <summary>The cookie for the display in the authority file ($XAUTHORITY, else ~/.Xauthority), if any.</summary>
    internal static byte[]? FindCookie(Func<string, string?> environment, string host, int number)
    {
        var file = environment("XAUTHORITY");
        if (string.IsNullOrEmpty(file))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home))
                return null;
            file = Path.Combine(home, ".Xauthority");
        }
        if (!File.Exists(file))
            return null;
        bool local = host.Length == 0 || host == "unix" || host == "localhost";
        var bytes = File.ReadAllBytes(file);
        var reader = new EntryReader(bytes);
        while (reader.Next(out ushort family, out var address, out var displayNumber, out var name, out var data))
        {
            if (name != CookieName || (displayNumber.Length > 0 && displayNumber != number.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                continue;
            bool matches = family == FamilyWild
                || (family == FamilyLocal && local)
                || (family == FamilyInternet && !local);
            if (matches)
                return data;
        }
        return null;
    }

    // An authority file: entries of family (2 bytes, big-endian) then four counted fields.
    private ref struct EntryReader(byte[] bytes)
    {
        private int at;

        public bool Next(out ushort family, out string address, out string display, out string name, out byte[] data)
        {
            family = 0;
            address = display = name = "";
            data = [];
            if (at + 2 > bytes.Length)
                return false;
            family = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
            at += 2;
            if (!Field(out var a) || !Field(out var d) || !Field(out var n) || !Field(out data))
                return false;
            address = Encoding.ASCII.GetString(a);
            display = Encoding.ASCII.GetString(d);
            name = Encoding.ASCII.GetString(n);
            return true;
        }

        private bool Field(out byte[] field)
        {
            field = [];
            if (at + 2 > bytes.Length)
                return false;
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
            at += 2;
            if (at + length > bytes.Length)
                return false;
            field = bytes.AsSpan(at, length).ToArray();
            at += length;
            return true;
        }
    }
}
