using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Shardway.Engine.Hosting;

/// <summary>What the game may ask of the application: quit, open an outside link, collect garbage.</summary>
public interface IAppServices
{
    /// <summary>Asks the application to end.</summary>
    void Quit();

    /// <summary>Opens an absolute http or https link in the user's browser; false when refused or failed.</summary>
    bool OpenLink(string url);

    /// <summary>Asks the runtime for a full garbage collection.</summary>
    void CollectGarbage();
}

/// <summary>The real services of the desktop application.</summary>
public sealed class AppServices : IAppServices
{
    private readonly Log _log;
    private readonly Action _onQuit;

    /// <summary>Services that log to <paramref name="log"/> and call <paramref name="onQuit"/> on a quit request.</summary>
    public AppServices(Log log, Action onQuit)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(onQuit);
        _log = log;
        _onQuit = onQuit;
    }

    /// <summary>True for an absolute http or https URL with a host, no password and no blanks or control characters.</summary>
    public static bool IsOpenableLink(string url) => TryValidate(url, out _);

    /// <inheritdoc />
    public void Quit() => _onQuit();

    /// <inheritdoc />
    public bool OpenLink(string url)
    {
        if (!TryValidate(url, out var uri))
        {
            _log.Error("app", $"refused to open link {Printable(url)}");
            return false;
        }
        try
        {
            // No shell ever sees the link: it goes to the opener as one argument.
            var psi = Opener();
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(psi);
            if (process == null)
            {
                _log.Error("app", $"could not open link {uri.AbsoluteUri}: {psi.FileName} did not start");
                return false;
            }
            _log.Info("app", $"opened link {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e)
        {
            _log.Error("app", $"could not open link {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <inheritdoc />
    public void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static ProcessStartInfo Opener()
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            psi = new ProcessStartInfo("open");
        }
        else
        {
            psi = new ProcessStartInfo("xdg-open");
        }
        psi.UseShellExecute = false;
        psi.CreateNoWindow = true;
        return psi;
    }

    internal static bool TryValidate(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url)) return false;
        foreach (char c in url)
        {
            // Blanks, control and invisible formatting characters (bidi overrides) have no place in a link we hand on.
            if (char.IsWhiteSpace(c) || char.IsControl(c)
                || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        if (parsed.UserInfo.Contains(':')) return false;
        uri = parsed;
        return true;
    }

    /// <summary>A refused link as it can safely go into a one-line log entry.</summary>
    internal static string Printable(string? url)
    {
        if (url == null) return "(null)";
        url = HideUserInfo(url);
        var sb = new StringBuilder("\"");
        foreach (char c in url.Length > 200 ? url[..200] : url)
        {
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        if (url.Length > 200) sb.Append('…');
        return sb.Append('"').ToString();
    }

    // A refused link may carry a password; it must not reach the log file.
    private static string HideUserInfo(string url)
    {
        int start = url.IndexOf("://", StringComparison.Ordinal);
        start = start < 0 ? 0 : start + 3;
        int end = url.IndexOfAny(['/', '?', '#', '\\'], start);
        if (end < 0) end = url.Length;
        if (end <= start) return url;
        int at = url.LastIndexOf('@', end - 1, end - start);
        return at < 0 ? url : url[..start] + "***" + url[at..];
    }
}

/// <summary>
/// Services for headless runs and tests: records what was asked, with links checked as the real ones
/// are, and opens nothing.
/// </summary>
public sealed class RecordingAppServices : IAppServices
{
    private readonly Log? _log;
    private readonly List<string> _links = new();

    /// <summary>Recording services; refused links are logged to <paramref name="log"/> when given.</summary>
    public RecordingAppServices(Log? log = null) => _log = log;

    /// <summary>How many times quitting was asked for.</summary>
    public int QuitRequests { get; private set; }

    /// <summary>The links that passed the check, in the order asked, as given.</summary>
    public IReadOnlyList<string> OpenedLinks => _links;

    /// <summary>How many full garbage collections were asked for.</summary>
    public int GarbageCollections { get; private set; }

    /// <inheritdoc />
    public void Quit() => QuitRequests++;

    /// <inheritdoc />
    public bool OpenLink(string url)
    {
        if (!AppServices.IsOpenableLink(url))
        {
            _log?.Error("app", $"refused to open link {AppServices.Printable(url)}");
            return false;
        }
        _links.Add(url);
        return true;
    }

    /// <inheritdoc />
    public void CollectGarbage() => GarbageCollections++;
}
