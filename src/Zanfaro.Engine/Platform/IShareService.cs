/*
 * Contract for handing a ShareRequest over, answered synchronously with a ShareResult.
 */
namespace Zanfaro.Engine.Platform;

public interface IShareService
{
    ShareResult Share(ShareRequest request);
}
