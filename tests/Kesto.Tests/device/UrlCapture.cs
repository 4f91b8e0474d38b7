using System.Diagnostics;
using Sdk.Bridges;

namespace Kesto.Tests;

/// <summary>Takes the place of the desktop's opener for a test, keeping what would have been started.</summary>
internal sealed class UrlCapture : IDisposable
{
    private readonly Func<ProcessStartInfo, bool> previous = UrlBridge.StartProcess;

    public UrlCapture() => UrlBridge.StartProcess = start =>
    {
        Started.Add(start);
        return true;
    };

    public List<ProcessStartInfo> Started { get; } = new();

    /// <summary>The one address started, checked to be passed as the opener's only argument, without a shell.</summary>
    public string SingleUrl()
    {
        var start = Assert.Single(Started);
        Assert.Equal(UrlBridge.OpenerName, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        return Assert.Single(start.ArgumentList);
    }

    public void Dispose() => UrlBridge.StartProcess = previous;
}
