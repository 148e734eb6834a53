/*
 * Hands DesktopBrowser strings that are not web addresses and checks that each is refused with
 * exactly one log line naming it.
 */
using Haulvex.Desktop;
using Haulvex.Engine;

namespace Haulvex.Tests.Desktop;

public sealed class DesktopBrowserTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("not an address")]
    public void OnlyWebAddressesAreHandedToTheDesktop(string url)
    {
        var lines = new List<string>();
        void Listen(string message, string stackTrace, LogType type) => lines.Add(message);
        // The log event is shared, so the listener is removed even when OpenUrl throws.
        Log.MessageReceived += Listen;
        try
        {
            new DesktopBrowser().OpenUrl(url);
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }

        Assert.Equal([$"Not opening {url}: only web addresses are opened"], lines);
    }
}
