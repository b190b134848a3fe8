using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Services.Providers;

/// <summary>What a provider button says while its provider is not wired in.</summary>
internal static class ProviderNotice
{
    public static void NotAvailableYet()
    {
        if (MainUiUtils.HasInstance)
        {
            MainUiUtils.Instance.ShowSoonPopup();
        }
    }
}
