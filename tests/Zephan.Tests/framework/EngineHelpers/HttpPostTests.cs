/*
 * Checks that HttpPost only prepares a form request, and that Send delivers it. A loopback server
 * records what arrives, so the exact body can be compared.
 */
using Platform;
using Platform.Testing;

namespace Zephan.Tests.Framework.EngineHelpers;

public class HttpPostTests : ZephanTestBase
{
    [Fact]
    public void FormFieldsGoInDictionaryOrderAndNothingIsSentUntilAsked()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response.Text(200, "ok"));
        // The key b comes before a to show that fields are not sorted, and the space must arrive
        // as a plus sign.
        var request = Extensions.HttpPost(server.BaseUrl + "/form", new Dictionary<string, string> { ["b"] = "2", ["a"] = "x y" });
        Assert.Equal(HttpRequest.METHOD_POST, request.Method);
        Assert.Empty(server.Requests);

        request.Send();
        CompleteTransfers();

        Assert.True(request.IsDone);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("b=2&a=x+y", server.Requests.Single().BodyText);
        request.Dispose();
    }

    /// <summary>
    /// Waits for the transfer itself, failing after 20 seconds instead of hanging, and then runs
    /// one frame before the test reads the result.
    /// </summary>
    private static void CompleteTransfers()
    {
        Assert.True(HttpRequest.WhenTransfersEnded().Wait(TimeSpan.FromSeconds(20)));
        Frame();
    }
}
