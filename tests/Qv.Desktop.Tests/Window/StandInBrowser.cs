namespace Qv.Desktop.Tests.Window;

/// <summary>
/// The player's browser for the real program: a small shell script that xdg-open starts through $BROWSER, as it
/// would start the system's browser. It writes each address the game opens into pages.txt and plays the page as
/// the plan says, one plan line a page: "sign-in EMAIL" sends the provider's form with the address and follows the
/// redirect back to the game at once; "later SECONDS EMAIL" does so after a while, as a player who finishes an old
/// tab; "hold" (or no line) leaves the page alone, as a tab that is ignored or closed. What the game answered the
/// browser with lands in pageN.html.
/// </summary>
internal sealed class StandInBrowser
{
    private const string Script = """
        #!/bin/sh
        dir=$(dirname "$0")
        url=$1
        n=$(( $(cat "$dir/pages.txt" 2>/dev/null | wc -l) + 1 ))
        printf '%s\n' "$url" >> "$dir/pages.txt"
        step=$(sed -n "${n}p" "$dir/plan.txt")
        play() {
            html=$(curl -s "$url") || return 1
            origin=$(printf '%s' "$url" | sed 's|^\(https*://[^/]*\).*|\1|')
            action=$(printf '%s' "$html" | sed -n 's|.*<form method="post" action="\([^"]*\)".*|\1|p')
            printf '%s' "$html" | grep -o '<input type="hidden" name="[^"]*" value="[^"]*">' \
                | sed 's|<input type="hidden" name="\([^"]*\)" value="\([^"]*\)">|\1=\2|' > "$dir/fields$n.txt"
            set -- --data-urlencode "email=$1"
            while IFS= read -r field; do set -- "$@" --data-urlencode "$field"; done < "$dir/fields$n.txt"
            back=$(curl -s -o /dev/null -w '%{redirect_url}' "$@" "$origin$action")
            curl -s "$back" > "$dir/page$n.html"
        }
        case "$step" in
            "sign-in "*) play "${step#sign-in }" ;;
            "later "*)
                rest=${step#later }
                ( sleep "${rest%% *}"; play "${rest#* }" ) > /dev/null 2>&1 &
                ;;
        esac
        exit 0
        """;

    public StandInBrowser(string folder, params string[] plan)
    {
        Folder = Directory.CreateDirectory(folder).FullName;
        Path = System.IO.Path.Combine(Folder, "browser.sh");
        File.WriteAllText(Path, Script.Replace("\r\n", "\n", StringComparison.Ordinal) + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        File.WriteAllLines(System.IO.Path.Combine(Folder, "plan.txt"), plan);
    }

    public string Folder { get; }

    /// <summary>The script, for $BROWSER.</summary>
    public string Path { get; }

    /// <summary>Whether this machine has what the stand-in needs: xdg-open (which honours $BROWSER) and curl.</summary>
    public static bool Available => OperatingSystem.IsLinux() && OnPath("xdg-open") && OnPath("curl");

    /// <summary>The addresses the game opened, in order.</summary>
    public IReadOnlyList<string> Pages =>
        File.Exists(System.IO.Path.Combine(Folder, "pages.txt")) ? File.ReadAllLines(System.IO.Path.Combine(Folder, "pages.txt")) : [];

    /// <summary>What the game answered the browser with for the page of that number (from 1); empty while none.</summary>
    public string Returned(int page)
    {
        var file = System.IO.Path.Combine(Folder, "page" + page + ".html");
        return File.Exists(file) ? File.ReadAllText(file) : string.Empty;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Any(folder => File.Exists(System.IO.Path.Combine(folder, program)));
}

/// <summary>A window test that needs <see cref="StandInBrowser"/>; skipped, saying why, where it cannot run.</summary>
public sealed class StandInBrowserFactAttribute : FactAttribute
{
    public StandInBrowserFactAttribute()
    {
        if (!DisplayFactAttribute.DisplayAvailable)
        {
            Skip = new DisplayFactAttribute().Skip;
        }
        else if (!StandInBrowser.Available)
        {
            Skip = "The stand-in browser needs Linux with xdg-open (Debian xdg-utils) and curl.";
        }
    }
}

/// <summary>A table of <see cref="StandInBrowserFactAttribute"/> cases.</summary>
public sealed class StandInBrowserTheoryAttribute : TheoryAttribute
{
    public StandInBrowserTheoryAttribute() => Skip = new StandInBrowserFactAttribute().Skip;
}
