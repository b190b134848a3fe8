using Microsoft.AspNetCore.Http.Features;

namespace Zanfaro.Server.Storage;

/// <summary>
/// An error answer to an upload whose body may not be read to its end. Kestrel would otherwise go on
/// reading (draining) the rest to keep the connection: where nothing was read yet the body limit
/// drops to zero, so the drain stops at once and HTTP/1.1 closes the connection after the answer;
/// HTTP/2 resets the stream with NO_ERROR after the answer, which tells the client to stop sending.
/// </summary>
public sealed class UnreadBodyRefusal(IResult answer) : IResult
{
    public async Task ExecuteAsync(HttpContext httpContext)
    {
        if (httpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = 0;
        }
        var http2 = HttpProtocol.IsHttp2(httpContext.Request.Protocol) || HttpProtocol.IsHttp3(httpContext.Request.Protocol);
        if (!http2)
        {
            httpContext.Response.Headers.Connection = "close";
        }
        await answer.ExecuteAsync(httpContext);
        if (http2 && httpContext.Features.Get<IHttpResetFeature>() is { } reset)
        {
            await httpContext.Response.CompleteAsync();
            reset.Reset(0);
        }
    }
}
