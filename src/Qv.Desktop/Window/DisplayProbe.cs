using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Qv.Desktop.Window;

/// <summary>
/// Tells whether a window can be opened at all, before Raylib is asked for one: when its window system cannot
/// start, Raylib goes on with no context and the process dies of a segmentation fault.
/// On Linux Raylib's windowing speaks X11 only (under Wayland through XWayland), so DISPLAY must name an X server
/// that accepts a connection; elsewhere the desktop is assumed to be there.
/// </summary>
public static partial class DisplayProbe
{
    public const string NoDisplayMessage = "The game window could not be opened; is there a display?";

    private const int X11TcpPort = 6000;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display && XServerAnswers(display);
    }

    /// <summary>
    /// Whether the X server a DISPLAY value names ("[host]:number[.screen]") accepts a connection. Only the
    /// connection is made, no X request is sent: a named display whose server is gone (a stale DISPLAY over SSH,
    /// a stopped Xvfb) fails here instead of inside Raylib.
    /// </summary>
    public static bool XServerAnswers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 60000)
        {
            return false;
        }

        var host = display[..colon];
        if (host is "" or "unix")
        {
            // The server's socket file, or the same name in Linux's abstract namespace (where Xvfb also listens).
            var path = $"/tmp/.X11-unix/X{number}";
            if (OperatingSystem.IsLinux() && LocalSocket.Answers(path) is { } answers)
            {
                return answers;
            }

            return Connects(new UnixDomainSocketEndPoint(path), AddressFamily.Unix, ProtocolType.Unspecified)
                || (OperatingSystem.IsLinux() && Connects(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix, ProtocolType.Unspecified));
        }

        return ConnectsTcp(host, X11TcpPort + number);
    }

    private static bool Connects(System.Net.EndPoint endPoint, AddressFamily family, ProtocolType protocol)
    {
        try
        {
            using var socket = new Socket(family, SocketType.Stream, protocol);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool ConnectsTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(ConnectTimeout) && client.Connected;
        }
        catch (Exception exception) when (exception is SocketException or AggregateException)
        {
            return false;
        }
    }

    /// <summary>
    /// The connection to a local X server through the C library's own calls: the program asks this first, before
    /// anything else has started, and the runtime's sockets take far longer to get ready than the connection itself.
    /// </summary>
    private static partial class LocalSocket
    {
        private const int AddressFamilyUnix = 1;
        private const int StreamCloseOnExec = 1 | 0x80000;
        private const int PathBytes = 108;

        /// <summary>Whether the server's socket file, or the same name in the abstract namespace, accepts a connection; null when the C library's calls cannot be used.</summary>
        public static bool? Answers(string path)
        {
            try
            {
                return Connects(path, isAbstract: false) || Connects(path, isAbstract: true);
            }
            catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        private static unsafe bool Connects(string path, bool isAbstract)
        {
            // struct sockaddr_un: the family, then the path (after a zero byte in the abstract namespace).
            Span<byte> address = stackalloc byte[sizeof(ushort) + PathBytes];
            address.Clear();
            BitConverter.TryWriteBytes(address, (ushort)AddressFamilyUnix);
            var offset = sizeof(ushort) + (isAbstract ? 1 : 0);
            var written = System.Text.Encoding.UTF8.GetBytes(path, address[offset..^1]);
            var length = offset + written + (isAbstract ? 0 : 1);
            var socket = Socket(AddressFamilyUnix, StreamCloseOnExec, 0);
            if (socket < 0)
            {
                return false;
            }

            try
            {
                fixed (byte* start = address)
                {
                    return Connect(socket, start, length) == 0;
                }
            }
            finally
            {
                _ = Close(socket);
            }
        }

        [LibraryImport("libc", EntryPoint = "socket")]
        private static partial int Socket(int domain, int type, int protocol);

        [LibraryImport("libc", EntryPoint = "connect")]
        private static unsafe partial int Connect(int socket, byte* address, int length);

        [LibraryImport("libc", EntryPoint = "close")]
        private static partial int Close(int socket);
    }
}
